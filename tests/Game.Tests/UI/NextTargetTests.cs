using System.Numerics;
using Engine.Core;
using Game.Core;
using Game.Interaction;
using Game.Npc;

namespace Game.Tests.UI;

/// <summary>What the framing keeps clear: the nearest live guide marker or object of the step the shown instruction asks for.</summary>
public sealed class NextTargetTests : GameRig
{
    [Fact]
    public void The_target_is_the_nearest_marker_or_object_of_the_shown_step_and_never_a_door()
    {
        BuildGameplay();
        var level = RunningLevel("Open the door", "Take the cake", "Well done");
        PlacePlayer(Vector3.Zero);
        var marker = Volume("Marker", new Vector3(0f, 0f, -3f));
        marker.AddComponent<WaypointCollider>();
        var cake = Interactable<Collectables>("Cake", new Vector3(5f, 0f, -5f));
        cake.StepNum = 1;
        var band = Volume("Into the kitchen", new Vector3(4f, 1f, -4f)).AddComponent<Game.Interaction.Interaction>();
        band.stepNum = 0;
        // Nearer than anything, and of the shown step by its number: still only on the way.
        Interactable<DoorManual>("Kitchen door", new Vector3(0f, 0f, -1f)).StepNum = 0;
        var lamp = Interactable<Collectables>("Lamp of step 0, switched off", new Vector3(0f, 0f, -2f));
        lamp.SceneObject.SetActive(false);
        Host.RunFrame();
        var finder = new NextTarget();

        Assert.True(finder.Find(World, Player.Transform.Position, out var target));
        Assert.Same(marker, target);
        marker.SetActive(false);
        Assert.True(finder.Find(World, Player.Transform.Position, out target));
        Assert.Same(band.SceneObject, target);

        level.OnStepComp(0);
        Assert.Equal(1, level.CurrentInstruction);
        Assert.True(finder.Find(World, Player.Transform.Position, out target));
        Assert.Same(cake.SceneObject, target);

        cake.SceneObject.SetActive(false);
        Assert.False(finder.Find(World, Player.Transform.Position, out target));
        Assert.Null(target);
    }
}
