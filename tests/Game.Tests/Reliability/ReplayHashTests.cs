using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Hosting;
using Game.Boot;
using Game.Playtest.Bot;

namespace Game.Tests.Reliability;

/// <summary>Every level the content holds replays to the same world hash from the same seed.</summary>
public sealed class ReplayHashTests
{
    /// <summary>The levels with a descriptor in the game's content, so a level added later is covered without a change here.</summary>
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(GameSession.DefaultContentRoot, "Levels"), "Level *.yaml").Order(StringComparer.Ordinal))
        {
            var m = Regex.Match(Path.GetFileName(file), @"^Level (\d+)\.yaml$");
            if (m.Success) data.Add(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        }
        return data;
    }

    private static (string Hash, AutoplayRun Run, float Counted) Play(int level, int seed)
    {
        using var session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = seed });
        Assert.True(session.CheckLevel(level, out var problem), problem);
        Assert.True(session.StartLevel(level, out problem), problem);
        var host = new HeadlessHost(session.World);
        var run = new AutoplayRun(session.World, new GameLevelView(session.World), seed);
        // As --autoplay plays it, to its end or the bot's limit.
        while (!run.AfterFrame()) host.RunFrame();
        Assert.Null(session.StartProblem);
        Assert.Equal(0, session.World.Failures.Count);
        var timer = session.World.Objects.FindComponent<Game.UI.Timer>(includeInactive: true);
        return (session.WorldHash(), run, timer?.Counted ?? float.NaN);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Two_runs_with_the_same_seed_give_the_same_world_hash(int level)
    {
        var first = Play(level, seed: 3);
        var second = Play(level, seed: 3);
        Assert.Matches("^[0-9a-f]{16}$", first.Hash);
        Assert.Equal(first.Hash, second.Hash);
        Assert.Equal(first.Run.Report(level), second.Run.Report(level));
        // The time the bot reports is the time the level's own clock counted.
        Assert.Equal(first.Counted, (float)first.Run.ReportedTime, 3);
        if (first.Run.Won) Assert.Contains(" " + Game.Records.LevelRecord.Seconds(first.Counted) + " s", first.Run.Report(level));
    }

    [Fact]
    public void Another_seed_gives_another_hash()
    {
        Assert.NotEqual(Play(0, seed: 3).Hash, Play(0, seed: 4).Hash);
    }
}
