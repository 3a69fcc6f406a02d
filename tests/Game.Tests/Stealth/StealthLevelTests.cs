using Engine.Hosting;
using Game.Boot;
using Game.Core;
using Game.Playtest.Bot;
using Game.Stealth;

namespace Game.Tests.Stealth;

/// <summary>The real levels with the resident watching: a careless player is caught; the bot, playing carefully, wins.</summary>
public sealed class StealthLevelTests : IDisposable
{
    private GameSession? session;

    public void Dispose() => session?.Dispose();

    private HeadlessHost Start(int level, int seed)
    {
        session?.Dispose();
        session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = seed });
        var host = new HeadlessHost(session.World);
        session.StartLevel(level);
        return host;
    }

    [Fact]
    public void APlayerWhoWalksStraightIntoHerHallIsCaught()
    {
        var host = Start(0, seed: 1);
        host.RunFrames(2);
        var world = session!.World;
        var caught = CarelessPlayer.RunUpAndDownTheHall(world, host);

        Assert.True(caught.Shown, "she never caught the player");
        var hud = GameManager.Instance!.mhud!;
        Assert.True(hud.levelFailScreen!.ActiveInHierarchy);
        Assert.Equal("You were caught!", caught.failTitle!.Content);
        Assert.True(world.Objects.FindComponent<Watcher>()!.TimesSpotted >= 1);
    }

    public static TheoryData<int, int> LevelsAndSeeds()
    {
        var data = new TheoryData<int, int>();
        foreach (var level in new[] { 0, 6 })
            for (var seed = 1; seed <= 5; seed++) data.Add(level, seed);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndSeeds))]
    public void TheBotWinsWithHerWatching(int level, int seed)
    {
        var host = Start(level, seed);
        var run = new AutoplayRun(session!.World, new GameLevelView(session.World), seed);
        while (!run.AfterFrame()) host.RunFrame();

        Assert.True(run.Won, run.Report(level));
        Assert.Matches(@"^level \d: won in [\d.]+ s of game time \(spotted \d+ times?\)$", run.Report(level));
        Assert.True(session.World.Objects.FindComponent<Watcher>()!.Enabled);
    }
}
