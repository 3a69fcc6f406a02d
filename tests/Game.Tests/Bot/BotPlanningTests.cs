using System.Numerics;

namespace Game.Tests.Bot;

/// <summary>The bot's choice of what to do next and its walking, on a small level built in code.</summary>
public sealed class BotPlanningTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(-135f)]
    public void CollectsAndPlacesByTheControlsNearestFirstWhateverTheCameraYaw(float yaw)
    {
        var f = new BotFixture(cameraYaw: yaw);
        f.AddPickup("far coin", new Vector3(5f, 0f, 3f));
        f.AddPickup("key", new Vector3(-2f, 0f, -2f));
        f.AddSocket("lock", new Vector3(3f, 0f, -3f), needs: "key");
        f.AddPad("pad", new Vector3(-4f, 0f, 3.5f));

        Assert.NotNull(f.Play());
        // From (-5, 0) the key is nearest, then the pad; from the pad the coin (9 m) beats the
        // lock (9.5 m) that the key made a target.
        Assert.Equal(["key", "pad", "far coin", "lock"], f.Done);
    }

    [Fact]
    public void StepsOutAndBackInWhenAnItemWasPickedUpInsideThePlaceForIt()
    {
        var f = new BotFixture();
        // The key lies inside the lock's volume: entering for the key binds nothing to the lock.
        f.AddPickup("key", new Vector3(2f, 0f, 0f));
        f.AddSocket("lock", new Vector3(2.3f, 0f, 0f), needs: "key");

        Assert.NotNull(f.Play(seconds: 30f));
        Assert.Equal(["key", "lock"], f.Done);
    }

    [Fact]
    public void WalksAroundAWallToATargetBehindIt()
    {
        var f = new BotFixture();
        // A wall across the room with a gap at its top end.
        f.Wall(new Vector3(0f, 0f, -1f), new Vector3(0.2f, 2f, 8f));
        f.AddPickup("behind the wall", new Vector3(2f, 0f, 0f));

        Assert.NotNull(f.Play());
        Assert.Equal(["behind the wall"], f.Done);
    }

    [Fact]
    public void LeavesATargetBehindALockedDoorUntilNothingElseIsLeft()
    {
        var f = new BotFixture();
        f.Wall(new Vector3(0f, 0f, -2.5f), new Vector3(0.2f, 2f, 5f));
        f.Wall(new Vector3(0f, 0f, 3.5f), new Vector3(0.2f, 2f, 3f));
        // The only way to the east half is the doorway at z = 1, and its door is locked.
        f.AddLockedDoor(new Vector3(0f, 0f, 1f), new Vector3(1f, 2f, 2f));
        f.AddPickup("past the door", new Vector3(1.5f, 0f, 1f));
        f.AddPickup("far this side", new Vector3(-5f, 0f, -4f));

        Assert.NotNull(f.Play());
        Assert.Equal(["far this side", "past the door"], f.Done);
    }

    [Fact]
    public void SetsAsideWhatItCannotReachAndGoesOnWithTheRest()
    {
        var f = new BotFixture();
        // A closed box of walls round one pick-up: the surface has no way in.
        f.Wall(new Vector3(4f, 0f, -2f), new Vector3(2f, 2f, 0.2f));
        f.Wall(new Vector3(4f, 0f, 0f), new Vector3(2f, 2f, 0.2f));
        f.Wall(new Vector3(3f, 0f, -1f), new Vector3(0.2f, 2f, 2f));
        f.Wall(new Vector3(5f, 0f, -1f), new Vector3(0.2f, 2f, 2f));
        f.AddPickup("walled in", new Vector3(4f, 0f, -1f));
        f.AddPickup("reachable", new Vector3(2f, 0f, 3f));

        Assert.Null(f.Play(seconds: 30f));
        Assert.Equal(["reachable"], f.Done);
    }

    [Fact]
    public void TheSameSeedReplaysToTheSameFrame()
    {
        static double? Run()
        {
            var f = new BotFixture();
            f.Wall(new Vector3(0f, 0f, -1f), new Vector3(0.2f, 2f, 8f));
            f.AddPickup("a", new Vector3(3f, 0f, -3f));
            f.AddPickup("b", new Vector3(-3f, 0f, 4f));
            return f.Play(seed: 3);
        }

        var first = Run();
        Assert.NotNull(first);
        Assert.Equal(first, Run());
    }
}
