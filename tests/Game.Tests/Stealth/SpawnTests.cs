/*
 * Starts every level headless with three seeds and leaves the player untouched for half a minute
 * of game time, so a level whose resident grows suspicious of someone at the spawn fails. The
 * theory data supplies the pairs of level and seed. The test runs frames, closes the tutorial
 * panel whenever it stops the clock, and keeps the highest suspicion reached for the checks at the
 * end.
 */
using Engine.Hosting;
using Game.Boot;
using Game.Core;
using Game.Stealth;

namespace Game.Tests.Stealth;

/// <summary>A new player who stands at the spawn reading the first instruction is left alone by the resident.</summary>
public sealed class SpawnTests
{
    public static TheoryData<int, int> LevelsAndSeeds()
    {
        var data = new TheoryData<int, int>();
        for (var level = 0; level < Constant.totalNumberOfLevels; level++)
            for (var seed = 1; seed <= 3; seed++) data.Add(level, seed);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndSeeds))]
    public void StandingStillAtTheSpawnForHalfAMinuteIsNeverSpotted(int level, int seed)
    {
        using var session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = seed });
        var host = new HeadlessHost(session.World);
        Assert.True(session.StartLevel(level, out var problem), problem);
        var world = session.World;
        Watcher? watcher = null;
        var highest = 0f;
        // The limit is game time, not a number of frames, so a panel left open would hold the
        // clock still and the loop would never end.
        while (world.Clock.Time < 30.0)
        {
            // The how-to-play panel stops the clock until it is read and closed.
            if (world.Clock.TimeScale == 0f) LevelManager.Instance?.player?.GetComponent<PlayerCheck>()?.HideTutorialPanel();
            host.RunFrame();
            watcher ??= world.Objects.FindComponent<Watcher>();
            if (watcher != null) highest = MathF.Max(highest, watcher.SuspicionLevel);
        }

        Assert.NotNull(watcher);
        Assert.False(LevelManager.Instance!.IsLevelOver, "the level ended while the player stood at the spawn");
        Assert.Equal(0, watcher!.TimesSpotted);
        Assert.NotEqual(WatchState.Chasing, watcher.State);
        Assert.True(highest < watcher.lookAt, $"her suspicion reached {highest:0.00}, enough to come and look");
    }
}
