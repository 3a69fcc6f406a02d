using Engine.Hosting;
using Game.Boot;
using Game.Playtest.Bot;

namespace Game.Tests.Bot;

/// <summary>The bot plays the real levels headless, from the game's own content, as the command line's --autoplay does.</summary>
public sealed class BotLevelTests : IDisposable
{
    private GameSession? session;

    public void Dispose()
    {
        session?.Dispose();
    }

    private AutoplayRun Play(int level, int seed) => Play(level, seed, out _, out _);

    /// <summary>Plays the level to its result; <paramref name="clock"/> is what its timer started from, <paramref name="left"/> what it showed at the end.</summary>
    private AutoplayRun Play(int level, int seed, out float clock, out float left)
    {
        session?.Dispose();
        session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = seed });
        Assert.True(session.CheckLevel(level, out var problem), problem);
        var host = new HeadlessHost(session.World);
        session.StartLevel(level);
        // The level comes in with the scene's first frame.
        host.RunFrame();
        var timer = session.World.Objects.FindComponent<Game.UI.Timer>(includeInactive: true);
        clock = timer?.timeRemaining ?? 0f;
        var run = new AutoplayRun(session.World, new GameLevelView(session.World), seed);
        while (!run.AfterFrame()) host.RunFrame();
        left = timer?.timeRemaining ?? 0f;
        return run;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void WinsTheLevel(int level)
    {
        var run = Play(level, seed: 1);

        Assert.True(run.Won, run.Report(level));
        Assert.True(run.Bot.TargetsDone >= 3, $"only {run.Bot.TargetsDone} targets done in {run.Report(level)}");
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(6, 13)]
    public void AReplayWithTheSameSeedTakesTheSameGameTime(int level, int seed)
    {
        var first = Play(level, seed);
        var firstFrames = session!.World.Clock.FrameCount;
        var second = Play(level, seed);

        Assert.True(first.Won, first.Report(level));
        Assert.Equal(first.GameTime, second.GameTime);
        Assert.Equal(firstFrames, session.World.Clock.FrameCount);
        Assert.Equal(first.Bot.Presses, second.Bot.Presses);
    }

    /// <summary>The house levels after the tutorial: a clock sized for a person, which the bot beats with time to spare but not with most of it.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void WinsAHouseLevelWithAThirdToThreeQuartersOfTheClockLeft(int level)
    {
        var run = Play(level, seed: 1, out var clock, out var left);

        Assert.True(run.Won, run.Report(level));
        Assert.InRange(left / clock, 0.30f, 0.75f);
    }
}
