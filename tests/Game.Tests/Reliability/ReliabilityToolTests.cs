using Game.Boot;
using Reliability;

namespace Game.Tests.Reliability;

// CI's share of the bench's reliability figures: a few hundred content mutations and some dozens
// of kills, enough to catch a loader or store that lets a fault through, in well under a minute.
// One class per tool, so the three run side by side.

/// <summary>The content fuzzer's share.</summary>
public sealed class ContentFuzzToolTests
{
    [Fact]
    public void Three_hundred_content_mutations_crash_nothing_and_hang_nothing()
    {
        using var fuzz = new ContentFuzz(GameSession.DefaultContentRoot);
        var result = fuzz.Run(300, seed: 2);
        var bad = result.Cases.Where(c => c.Outcome is ContentFuzz.Outcome.Crash or ContentFuzz.Outcome.Hang)
            .Select(c => $"{c.Index} {c.Outcome} {c.File}: {c.Mutation}: {c.Detail}");
        Assert.Empty(bad);
        // The mutations reach the loader's checks at both levels: inside objects and outside them.
        Assert.True(result.Count(ContentFuzz.Outcome.RejectedAtField) > 0 && result.Count(ContentFuzz.Outcome.RejectedAtLine) > 0, result.Breakdown);
    }
}

/// <summary>The preference kill loop's share.</summary>
public sealed class PrefsKillToolTests
{
    [Fact]
    public void A_character_whose_body_has_no_width_is_refused_at_load_not_failed_every_frame()
    {
        // What the fuzzer once found: the player's capsule with radius 0, kept as a reproducer and replayed.
        var scene = Path.Combine(GameSession.DefaultContentRoot, "Scenes", "Gameplay.yaml");
        var body = "- CapsuleCollider: { Radius: 0.3, Height: 1.8, Center: [0, 0.9, 0] }";
        var text = File.ReadAllText(scene);
        Assert.Contains(body, text);
        var reproducer = Path.GetTempFileName();
        try
        {
            File.WriteAllText(reproducer, text.Replace(body, body.Replace("Radius: 0.3", "Radius: 0", StringComparison.Ordinal), StringComparison.Ordinal));
            using var fuzz = new ContentFuzz(GameSession.DefaultContentRoot);
            var found = fuzz.Replay("Scenes/Gameplay.yaml", reproducer);
            Assert.Equal(ContentFuzz.Outcome.RejectedAtField, found.Outcome);
            Assert.Contains("object player 'Player': ThirdPersonCharacter", found.Detail);
            Assert.Contains("a character needs a body with some width", found.Detail);
        }
        finally
        {
            File.Delete(reproducer);
        }
    }

    [Fact]
    public void Fifty_kills_of_a_writer_lose_nothing_and_leave_the_store_readable()
    {
        var folder = Directory.CreateTempSubdirectory("prefs-kill-").FullName;
        try
        {
            var result = PrefsKill.Run(50, folder, seed: 3);
            Assert.Equal("prefs.kill9: 50 kills, 0 lost, 0 unreadable", result.Figure);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

/// <summary>The soak's share.</summary>
public sealed class SoakToolTests
{
    [Fact]
    public void The_soak_holds_for_ten_minutes_of_game_time()
    {
        var result = Soak.Run(600, armEvery: 120);
        Assert.Equal(0, result.Exceptions);
    }
}
