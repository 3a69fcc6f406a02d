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
