/*
 * Checks that a stretch of ordinary frames allocates nothing while the resident is looking at the
 * player and her mark is on screen. The test builds the camera, mark and prompt by hand on top of
 * the rig, runs frames until everything is active, and only then measures.
 */
using System.Numerics;
using Engine.Physics;
using Engine.UI;
using Game.Stealth;

namespace Game.Tests.Stealth;

/// <summary>Her eyes, her mark and the prompt run every frame; in steady play they allocate nothing.</summary>
public sealed class StealthAllocationTests : IDisposable
{
    private readonly StealthRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Frames_with_her_looking_and_the_mark_showing_allocate_nothing()
    {
        var camera = rig.World.CreateObject("Camera");
        camera.Transform.Position = new Vector3(0f, 8f, 6f);
        camera.Transform.EulerAngles = new Vector3(-50f, 0f, 0f);
        camera.AddComponent<Engine.Rendering.Camera>();
        var canvas = rig.Hud.SceneObject.AddComponent<Canvas>();
        var markObject = rig.World.CreateObject("Mark", rig.Hud.Transform);
        markObject.AddComponent<UIRect>();
        var marker = markObject.AddComponent<SuspicionMarker>();
        marker.label = rig.World.CreateObject("Text", markObject.Transform).AddComponent<Text>();
        var promptObject = rig.World.CreateObject("Prompt", rig.Hud.Transform);
        promptObject.AddComponent<UIRect>();
        var prompt = promptObject.AddComponent<InteractionPrompt>();
        prompt.label = rig.World.CreateObject("Text", promptObject.Transform).AddComponent<Text>();
        // The prompt needs the player's trigger sphere, so solid spheres are passed over and
        // inactive children are searched too.
        var ranges = new List<SphereCollider>();
        rig.Player.GetComponentsInChildren(ranges, includeInactive: true);
        prompt.range = ranges.Find(r => r.IsTrigger);
        var watcher = rig.StandingResident(Vector3.Zero, yaw: 0f, watching: true);
        // Thirty seconds at both distances lets suspicion rise without reaching a spotting, which
        // would change her state in mid-measurement.
        watcher.secondsToSpotFar = 30f;
        watcher.secondsToSpotNear = 30f;
        rig.PlacePlayer(new Vector3(0.5f, 0, -6f));
        rig.Host.RunFrames(30);
        Assert.True(watcher.SeesPlayer);
        Assert.True(marker.label.SceneObject.ActiveSelf);
        GC.KeepAlive(canvas);

        var allocated = SteadyAllocations.LeastPerWindow(() => rig.Host.RunFrames(15), 1);

        // Calm with suspicion above zero shows that the measured frames were the watching kind and
        // not idle ones.
        Assert.Equal(WatchState.Calm, watcher.State);
        Assert.True(watcher.SuspicionLevel > 0f);
        Assert.Equal(0, allocated);
    }
}
