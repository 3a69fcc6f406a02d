using System.Numerics;
using Game.Stealth;

namespace Game.Tests.Stealth;

/// <summary>What the resident sees: her cone, a clear line through the physics world, a hidden player, her point's flags.</summary>
public sealed class SightTests : IDisposable
{
    private readonly StealthRig rig = new();

    public void Dispose() => rig.Dispose();

    public enum Between
    {
        Nothing,
        Wall,
        ClosedDoorLeaf,
        LowTable,
    }

    // She stands at the origin looking north (-z): 100 degrees, 8 m.
    [Theory]
    [InlineData(0f, -5f, Between.Nothing, true)]
    [InlineData(2.5f, -4f, Between.Nothing, true)]
    [InlineData(0f, -7.8f, Between.Nothing, true)]
    [InlineData(0f, -8.5f, Between.Nothing, false)]
    [InlineData(5f, -2f, Between.Nothing, false)]
    [InlineData(0f, 4f, Between.Nothing, false)]
    [InlineData(0f, -5f, Between.Wall, false)]
    [InlineData(0f, -5f, Between.ClosedDoorLeaf, false)]
    [InlineData(0f, -5f, Between.LowTable, true)]
    public void SeesInHerConeThroughAClearLineOnly(float x, float z, Between between, bool seen)
    {
        switch (between)
        {
            case Between.Wall:
                rig.Solid("Wall", new Vector3(0, 0, -2.5f), new Vector3(4f, 2.5f, 0.2f));
                break;
            case Between.ClosedDoorLeaf:
                // A leaf on its own object (no tag, no door code): its solid box is what blocks.
                rig.Solid("Door leaf", new Vector3(0, 0, -2.5f), new Vector3(1f, 2.1f, 0.06f));
                break;
            case Between.LowTable:
                rig.Solid("Table", new Vector3(0, 0, -2.5f), new Vector3(1.2f, 0.75f, 0.8f));
                break;
        }
        var watcher = rig.StandingResident(Vector3.Zero, yaw: 0f, watching: true);
        rig.PlacePlayer(new Vector3(x, 0, z));
        rig.Host.RunFrames(3);

        Assert.True(watcher.DetectionOn);
        Assert.Equal(seen, watcher.SeesPlayer);
    }

    [Fact]
    public void NeverSeesAHiddenPlayer()
    {
        rig.HidingPlace(new Vector3(0, 0, -4f), hideAt: new Vector3(0.3f, 0, -4.2f));
        var watcher = rig.StandingResident(Vector3.Zero, yaw: 0f, watching: true);
        rig.PlacePlayer(new Vector3(0, 0, -4f));
        rig.Host.RunFrames(3);
        Assert.True(watcher.SeesPlayer);

        rig.Hiding.ToggleHide();
        rig.Host.RunSeconds(3f);

        Assert.True(rig.Hiding.IsHidden);
        Assert.False(watcher.SeesPlayer, $"{watcher.State} {watcher.SuspicionLevel} {rig.Player.Transform.Position}");
        Assert.Equal(0f, watcher.SuspicionLevel);
    }

    [Fact]
    public void SeesNothingWhileHerPointSaysSo()
    {
        var watcher = rig.StandingResident(Vector3.Zero, yaw: 0f, watching: false);
        rig.PlacePlayer(new Vector3(0, 0, -2f));
        rig.Host.RunSeconds(4f);

        Assert.False(watcher.DetectionOn);
        Assert.False(watcher.SeesPlayer);
        Assert.Equal(WatchState.Calm, watcher.State);
    }

    [Fact]
    public void WatchesOnTheWayOrAtThePointAsEachPointSays()
    {
        // Out on the way with eyes open, then blind at the point: the flags of the point she walks to.
        var far = rig.Task("Far", new Vector3(0, 0, -6f), watchOnTheWay: true, watchThere: false, stay: 60f);
        var watcher = rig.Resident(new Vector3(0, 0, 4f), yaw: 0f, far);
        rig.PlacePlayer(new Vector3(12f, 0, 12f));
        rig.Host.RunSeconds(1.5f);
        Assert.True(rig.Agent.HasPath);
        Assert.True(watcher.DetectionOn);

        rig.SecondsUntil(() => !rig.Agent.HasPath, rig.Now, maxSeconds: 15f);
        rig.Host.RunFrames(2);
        Assert.False(watcher.DetectionOn);
    }

    [Fact]
    public void ARunningPlayerBehindHerIsHeardAndSheTurnsToLook()
    {
        var watcher = rig.StandingResident(Vector3.Zero, yaw: 0f, watching: false);
        var character = rig.Player.AddComponent<Engine.Character.ThirdPersonCharacter>();
        var input = new Engine.Character.BotCharacterInput();
        character.Input = input;
        rig.PlacePlayer(new Vector3(-1.5f, 0, 2.5f));
        // Walking past behind her is quiet.
        input.Move = new Vector2(1f, 0f);
        input.Walk = true;
        rig.Host.RunSeconds(0.5f);
        Assert.False(watcher.DetectionOn);

        input.Walk = false;
        rig.Host.RunSeconds(0.4f);
        input.Move = Vector2.Zero;
        rig.Host.RunSeconds(0.3f);

        Assert.True(watcher.DetectionOn);
        // Her body turned round towards the noise: the player, south of her, is now in front
        // (and in her view her meter fills, so she may already be on her way over to look).
        Assert.True(Vector3.Dot(watcher.LookDirection, Vector3.UnitZ) > 0.5f, $"she looks along {watcher.LookDirection}");
    }
}
