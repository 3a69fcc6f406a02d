/*
 * Checks how a resident's agent treats a player who carries a NavObstacle. The doorway tests build
 * a wall, then let WalkThrough place the player, send her to the far side and report her closest
 * approach and whether she arrived. The chase test shows that the same obstacle does not keep her
 * from catching him. All of them act on the one StealthRig, whose host advances the world frame by
 * frame.
 */
using System.Numerics;
using Engine.Navigation;
using Game.Stealth;

namespace Game.Tests.Stealth;

/// <summary>The resident's body and the player's: her agent goes round him, never through him.</summary>
public sealed class BodiesTests : IDisposable
{
    private readonly StealthRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>A wall across the floor at z = 0 with a doorway from x = -width/2 to width/2.</summary>
    private void WallWithDoorway(float width)
    {
        // Each wall is 10 long, so its centre sits 5 plus half the doorway from x = 0. With width
        // 2.2 the west wall is centred on -6.1 and ends at -1.1.
        rig.Solid("Wall west", new Vector3(-5f - width / 2f, 0, 0), new Vector3(10f, 2.5f, 0.2f));
        rig.Solid("Wall east", new Vector3(5f + width / 2f, 0, 0), new Vector3(10f, 2.5f, 0.2f));
    }

    /// <summary>
    /// Build the wall before calling this, as she starts walking here. Distances are measured on
    /// every frame, since a pass through him midway would not show in her final position. Arrival
    /// means ending within 0.3 of the target.
    /// </summary>
    private (float Closest, bool Arrived) WalkThrough(Vector3 player, Vector3 from, Vector3 to, float seconds)
    {
        rig.PlacePlayer(player);
        rig.Player.AddComponent<NavObstacle>().Radius = 0.3f;
        var task = rig.Task("Beyond", to, watchOnTheWay: false, watchThere: false, stay: 60f);
        rig.Resident(from, 0f, task);
        rig.Agent.Speed = 1.5f;
        var closest = float.MaxValue;
        // Counts 60 frames to the second, so 15 seconds gives 900 frames.
        var frames = (int)(seconds * 60);
        for (var f = 0; f < frames; f++)
        {
            rig.Host.RunFrame();
            closest = MathF.Min(closest, rig.Flat(rig.Npc.Transform.Position, rig.Player.Transform.Position));
        }
        return (closest, rig.Flat(rig.Npc.Transform.Position, to) < 0.3f);
    }

    [Fact]
    public void HerPathGoesRoundAPlayerWhoStandsInTheDoorway()
    {
        WallWithDoorway(width: 2.2f);
        // Just off the middle of the doorway, where her straight path would run through him.
        var (closest, arrived) = WalkThrough(new Vector3(-0.2f, 0, 0), from: new Vector3(0, 0, 5f), to: new Vector3(0, 0, -5f), seconds: 15f);

        Assert.True(arrived, "she never got past him");
        Assert.True(closest >= 0.58f, $"she came within {closest:0.00} m of his centre");
    }

    [Fact]
    public void SheWaitsWhileHeFillsANarrowDoorwayAndGoesOnOnceHeStepsAside()
    {
        WallWithDoorway(width: 1.1f);
        var (closest, arrived) = WalkThrough(new Vector3(0, 0, 0), from: new Vector3(0, 0, 5f), to: new Vector3(0, 0, -5f), seconds: 10f);
        // Not arriving is not enough by itself: IsBlocked shows that she is held up by him, and
        // the distance that she did not push into him while waiting.
        Assert.False(arrived);
        Assert.True(rig.Agent.IsBlocked);
        Assert.True(closest >= 0.58f, $"she came within {closest:0.00} m of his centre");

        rig.MovePlayer(new Vector3(3f, 0, 2f));
        // No assert follows: reaching the far side within ten seconds is what this last wait
        // checks.
        rig.SecondsUntil(() => rig.Flat(rig.Npc.Transform.Position, new Vector3(0, 0, -5f)) < 0.3f, rig.Now, maxSeconds: 10f);
    }

    [Fact]
    public void SheStillReachesAPlayerSheIsChasing()
    {
        // The same 0.3 radius as in the doorway tests, so here the spot she runs to is itself
        // inside an obstacle.
        rig.Player.AddComponent<NavObstacle>().Radius = 0.3f;
        var watcher = rig.StandingResident(Vector3.Zero, yaw: 0f, watching: true);
        rig.PlacePlayer(new Vector3(0, 0, -4f));
        rig.SecondsUntil(() => rig.FailShown, rig.Now, maxSeconds: 8f);
        Assert.Equal(WatchState.Caught, watcher.State);
    }
}
