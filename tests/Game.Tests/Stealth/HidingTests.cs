/*
 * Checks that ToggleHide moves the player into a hiding place and back out, and leaves him alone
 * elsewhere. Each test builds a hiding place, puts him inside or outside it, runs a few frames and
 * then toggles.
 */
using System.Numerics;
using Engine.Rendering;
using Game.Core;
using Game.Stealth;

namespace Game.Tests.Stealth;

/// <summary>H in a hiding place: to the hiding position, body hidden, <see cref="GameState.HIDE"/>; H again steps out.</summary>
public sealed class HidingTests : IDisposable
{
    private readonly StealthRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void HidesAtTheHidingPositionAndStepsOutWhereHeStood()
    {
        rig.HidingPlace(new Vector3(3f, 0, 3f), hideAt: new Vector3(3.5f, 0, 3.6f));
        // Added here so the test can see hiding switch the character off and stepping out switch
        // it on again.
        var character = rig.Player.AddComponent<Engine.Character.ThirdPersonCharacter>();
        // Differs from both the place's centre and its hiding position, so returning here shows
        // that his own spot was remembered.
        var standing = new Vector3(2.6f, 0, 2.7f);
        rig.PlacePlayer(standing);
        rig.Host.RunFrames(3);
        var torso = rig.Player.GetComponentInChildren<ShapeRenderer>()!;

        rig.Hiding.ToggleHide();

        Assert.Equal(GameState.HIDE, rig.Hiding.state);
        Assert.Equal(new Vector3(3.5f, 0, 3.6f), rig.Player.Transform.Position);
        Assert.False(torso.Enabled);
        Assert.False(character.Enabled);

        rig.Host.RunSeconds(1f);
        rig.Hiding.ToggleHide();

        Assert.Equal(GameState.UNHIDE, rig.Hiding.state);
        Assert.True(rig.Flat(rig.Player.Transform.Position, standing) < 0.01f);
        Assert.True(torso.Enabled);
        Assert.True(character.Enabled);
    }

    [Fact]
    public void OutsideAHidingPlaceHDoesNothing()
    {
        rig.HidingPlace(new Vector3(3f, 0, 3f), hideAt: new Vector3(3.5f, 0, 3.6f));
        rig.PlacePlayer(new Vector3(-3f, 0, -3f));
        rig.Host.RunFrames(3);

        rig.Hiding.ToggleHide();

        Assert.Equal(GameState.UNHIDE, rig.Hiding.state);
        // Compared exactly, since a refused toggle must not move him at all.
        Assert.Equal(new Vector3(-3f, 0, -3f), rig.Player.Transform.Position);
    }
}
