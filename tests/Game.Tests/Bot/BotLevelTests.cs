using Engine.Hosting;
using Game.Boot;
using Game.Desktop.Bot;

namespace Game.Tests.Bot;

/// <summary>The bot plays the real levels headless, from the game's own content, as the command line's --autoplay does.</summary>
public sealed class BotLevelTests : IDisposable
{
    private GameSession? session;

    public void Dispose()
    {
        session?.Dispose();
    }

    private AutoplayRun Play(int level, int seed)
    {
        session?.Dispose();
        session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = seed });
        Assert.True(session.CheckLevel(level, out var problem), problem);
        var host = new HeadlessHost(session.World);
        session.StartLevel(level);
        var run = new AutoplayRun(session.World, new GameLevelView(session.World), seed);
        while (!run.AfterFrame()) host.RunFrame();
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
    [InlineData(6, 11)]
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
}
