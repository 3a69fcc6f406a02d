/*
 * Checks the suspicion meter at two depths. The rig tests place or move a player in front of a
 * standing resident and watch her level and state as frames run; the others set up a bare
 * Suspicion with round numbers and check its arithmetic without a world. The distance test builds
 * a new rig for each measurement instead of using the shared one.
 */
using System.Numerics;
using Game.Stealth;

namespace Game.Tests.Stealth;

/// <summary>How quickly she is sure: faster close up, slower far off, draining once the player is out of sight.</summary>
public sealed class SuspicionTests : IDisposable
{
    private readonly StealthRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void SheComesToLookAtHalfAndGivesChaseAtFullSoonerTheCloserHeIs()
    {
        var near = SecondsToChase(1.5f, out var nearLooked);
        var far = SecondsToChase(7f, out var farLooked);

        Assert.True(nearLooked && farLooked, "she gave chase without coming to look first");
        Assert.InRange(near, 0.6f, 1.6f);
        Assert.InRange(far, 1.6f, 3.2f);
        Assert.True(near < far);
    }

    private static float SecondsToChase(float distance, out bool lookedFirst)
    {
        // A rig of its own for each distance, so that the second measurement starts with an empty
        // meter and a calm resident.
        using var fresh = new StealthRig();
        var watcher = fresh.StandingResident(Vector3.Zero, yaw: 0f, watching: true);
        fresh.PlacePlayer(new Vector3(0, 0, -distance));
        var looked = false;
        // The condition also records what it sees on the way: Searching is over by the time
        // Chasing ends the wait, so it has to be remembered when it happens.
        var seconds = fresh.SecondsUntil(() =>
        {
            looked |= watcher.State == WatchState.Searching;
            return watcher.State == WatchState.Chasing;
        }, fresh.Now, maxSeconds: 6f);
        lookedFirst = looked;
        Assert.Equal(1, watcher.TimesSpotted);
        return (float)seconds;
    }

    // Seconds to fill the meter: far 3, near 0.8; twice as long at the edge of her view, a third quicker running.
    [Theory]
    [InlineData(0f, 1f, false, 3f)]
    [InlineData(1f, 1f, false, 0.8f)]
    [InlineData(0.5f, 1f, false, 1.9f)]
    [InlineData(0f, 0f, false, 6f)]
    [InlineData(1f, 0.5f, false, 1.2f)]
    [InlineData(0f, 1f, true, 2f)]
    [InlineData(0f, 0f, true, 4f)]
    public void TheMeterFillsFasterNearInTheMiddleOfHerViewAndWhenHeRuns(float closeness, float centred, bool running, float seconds)
    {
        // Halfway near gives 3 - 0.5 * 2.2 = 1.9 s. Near but half off centre gives 0.8 * 1.5 = 1.2
        // s. Far, at the edge and running gives 3 * 2 / 1.5 = 4 s.
        var meter = new Suspicion { SecondsToSpotFar = 3f, SecondsToSpotNear = 0.8f, EdgeSlowdown = 2f, RunningSpeedup = 1.5f };

        Assert.Equal(seconds, meter.SecondsToSpot(closeness, centred, running), 3);
    }

    [Fact]
    public void SuspicionDrainsOnceThePlayerSlipsOutOfView()
    {
        var watcher = rig.StandingResident(Vector3.Zero, yaw: 0f, watching: true);
        rig.PlacePlayer(new Vector3(0, 0, -7f));
        rig.Host.RunSeconds(0.6f);
        var raised = watcher.SuspicionLevel;
        // The meter has to be partly full here: at 0 there is nothing to drain, and at 1 she would
        // already be chasing.
        Assert.InRange(raised, 0.2f, 0.6f);

        rig.MovePlayer(new Vector3(0, 0, 6f));
        rig.Host.RunSeconds(0.5f);
        Assert.True(watcher.SuspicionLevel < raised);
        rig.Host.RunSeconds(3f);
        Assert.Equal(0f, watcher.SuspicionLevel);
        Assert.Equal(WatchState.Calm, watcher.State);
    }

    [Fact]
    public void TheMeterRisesAndFallsAtItsRates()
    {
        var meter = new Suspicion { SecondsToSpotFar = 2f, SecondsToSpotNear = 0.5f, SecondsToForget = 4f };
        // One second of the two needed far off adds 0.5; a quarter of the half second needed close
        // up adds the other 0.5; two of the four seconds to forget take 0.5 away again.
        meter.Step(1f, seen: true, closeness: 0f);
        Assert.Equal(0.5f, meter.Level, 3);
        meter.Step(0.25f, seen: true, closeness: 1f);
        Assert.Equal(1f, meter.Level, 3);
        Assert.True(meter.IsSpotted);
        meter.Step(2f, seen: false, closeness: 0f);
        Assert.Equal(0.5f, meter.Level, 3);

        // A noise she hears lifts a low meter to its floor and never lowers a higher one.
        meter.AtLeast(0.25f);
        Assert.Equal(0.5f, meter.Level, 3);
        // This drains the remaining 0.5 to 0, so the 0.25 read below comes from the floor alone.
        meter.Step(2f, seen: false, closeness: 0f);
        meter.AtLeast(0.25f);
        Assert.Equal(0.25f, meter.Level, 3);
    }
}
