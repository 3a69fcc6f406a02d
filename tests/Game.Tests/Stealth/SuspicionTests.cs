/*
 * Tests suspicion at two levels: in the scene, by placing and moving a player before a standing
 * resident, and on a bare Suspicion meter stepped by hand. The scene tests use ranges because
 * sight and frame timing blur the exact moment, while the meter test checks exact values.
 */
using System.Numerics;
using Game.Stealth;

namespace Game.Tests.Stealth;

/// <summary>How quickly she is sure: faster close up, slower far off, draining once the player is out of sight.</summary>
public sealed class SuspicionTests : IDisposable
{
    private readonly StealthRig rig = new();

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(1.5f, 0.2f, 0.75f)]
    [InlineData(7f, 1.2f, 1.75f)]
    public void SheSpotsAPlayerInViewSoonerTheCloserHeIs(float distance, float atLeast, float atMost)
    {
        var watcher = rig.StandingResident(Vector3.Zero, yaw: 0f, watching: true);
        rig.PlacePlayer(new Vector3(0, 0, -distance));
        // Timing starts once the player is placed, so the rig's settling time is not counted.
        var since = rig.Now;

        var seconds = rig.SecondsUntil(() => watcher.State == WatchState.Chasing, since, maxSeconds: 5f);

        Assert.InRange(seconds, atLeast, atMost);
        Assert.Equal(1, watcher.TimesSpotted);
    }

    [Fact]
    public void SuspicionDrainsOnceThePlayerSlipsOutOfView()
    {
        var watcher = rig.StandingResident(Vector3.Zero, yaw: 0f, watching: true);
        rig.PlacePlayer(new Vector3(0, 0, -7f));
        rig.Host.RunSeconds(0.6f);
        var raised = watcher.SuspicionLevel;
        Assert.InRange(raised, 0.2f, 0.6f);

        // She faces -z, so z 6 is behind her and outside her cone.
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
        // Far off, 1 s of 2 s gives 0.5; close up, 0.25 s of 0.5 s adds 0.5 and reaches 1; unseen,
        // 2 s of 4 s takes 0.5 away.
        var meter = new Suspicion { SecondsToSpotFar = 2f, SecondsToSpotNear = 0.5f, SecondsToForget = 4f };
        meter.Step(1f, seen: true, closeness: 0f);
        Assert.Equal(0.5f, meter.Level, 3);
        meter.Step(0.25f, seen: true, closeness: 1f);
        Assert.Equal(1f, meter.Level, 3);
        Assert.True(meter.IsSpotted);
        meter.Step(2f, seen: false, closeness: 0f);
        Assert.Equal(0.5f, meter.Level, 3);
    }
}
