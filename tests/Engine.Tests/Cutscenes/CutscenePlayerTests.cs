/*
 * Tests CutscenePlayer by switching on the inactive object that holds it and stepping the world a
 * quarter of a second at a time. Holder builds that object asleep, so that a test can add
 * activation clips, camera moves and signals before playback starts. Time 0 is applied inside the
 * SetActive call itself; each frame after that moves the cut-scene on by 0.25 s while the time
 * scale is 1. Recorder notes the world's time for each mark, which differs from the cut-scene's
 * own time once it is replayed.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Cutscenes;
using Engine.Events;
using Engine.Rendering;

namespace Engine.Tests.Cutscenes;

public class CutscenePlayerTests
{
    /// <summary>
    /// 0.25 has an exact binary form, so the added-up times are exact and clip edges such as 0.5 or
    /// 1.5 fall right on a frame.
    /// </summary>
    private static TestWorld NewWorld() => new(step: 0.25f);

    /// <summary>An inactive holder whose activation plays the cut-scene, as level content does.</summary>
    private static CutscenePlayer Holder(TestWorld t, float duration)
    {
        var holder = t.Create("sequence", active: false);
        var player = new CutscenePlayer { Duration = duration };
        holder.AttachComponent(player);
        return player;
    }

    [Fact]
    public void Activation_clips_switch_objects_between_their_times_then_restore_or_keep()
    {
        var t = NewWorld();
        var door = t.Create("door", active: false);
        var nurse = t.Create("nurse");
        var player = t.Create("player");
        var cut = Holder(t, 2f);
        cut.Activations.Add(new ActivationClip { Target = door, Start = 0.5f, End = 1.5f, RestoreAfter = true });
        // The nurse is on before the cut-scene, yet the clip holds her off from time 0 until her
        // start at 1.
        cut.Activations.Add(new ActivationClip { Target = nurse, Start = 1f, End = 2f, RestoreAfter = false });
        // Start counts as inside the clip and End as outside: the player is already off in the
        // look at 0.75. It comes back when the cut-scene ends at 2, because RestoreAfter returns
        // the state held before playback.
        cut.Activations.Add(new ActivationClip { Target = player, Start = 0f, End = 0.75f, RestoreAfter = true });

        var seen = new List<string>();
        void Look() => seen.Add($"{(door.ActiveSelf ? "D" : "-")}{(nurse.ActiveSelf ? "N" : "-")}{(player.ActiveSelf ? "P" : "-")}");

        cut.SceneObject.SetActive(true);
        Look();
        // Eight frames reach the end at 2 s; the ninth shows that the final state stays.
        for (var i = 0; i < 9; i++)
        {
            t.Host.RunFrame();
            Look();
        }
        // t = 0, 0.25, ... 2 (the end), then after the end.
        Assert.Equal(new[] { "--P", "--P", "D-P", "D--", "DN-", "DN-", "-N-", "-N-", "-NP", "-NP" }, seen);
        Assert.False(cut.IsPlaying);
    }

    [Fact]
    public void A_camera_move_blends_between_keyed_poses_and_holds_the_last()
    {
        var t = NewWorld();
        var cameraObject = t.Create("main camera");
        cameraObject.AddComponent<Camera>();
        cameraObject.Transform.Position = new Vector3(0, 5, 0);
        var cut = Holder(t, 2f);
        cut.CameraMoves.Add(new CameraMove
        {
            Keys =
            {
                new() { Time = 0.5f, Position = Vector3.Zero, Rotation = Vector3.Zero },
                new() { Time = 1.5f, Position = new Vector3(10, 0, 0), Rotation = new Vector3(0, 90, 0) },
            },
        });

        cut.SceneObject.SetActive(true);
        t.Host.RunFrame();
        // Before its first key the move leaves the camera alone.
        Assert.Equal(new Vector3(0, 5, 0), cameraObject.Transform.Position);
        // Now at 1.0 s, which is (1.0 - 0.5) / (1.5 - 0.5) = half way between the keys: X is 5 and
        // the yaw 45.
        t.Host.RunFrames(3);
        Assert.Equal(5f, cameraObject.Transform.Position.X, 4);
        Assert.Equal(45f, cameraObject.Transform.EulerAngles.Y, 2);
        // This passes the 2 s end, and without RestoreAfter the last pose remains.
        t.Host.RunFrames(5);
        Assert.Equal(new Vector3(10, 0, 0), cameraObject.Transform.Position);
        Assert.Equal(90f, cameraObject.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void Signals_fire_at_their_times_and_replay_from_the_start_on_each_activation()
    {
        var t = NewWorld();
        var receiver = t.Create("level").AddComponent<Recorder>();
        var cut = Holder(t, 1f);
        foreach (var (time, mark) in new[] { (0.5f, "mid"), (0f, "begin"), (1f, "end") })
        {
            var signal = new CutsceneSignal { Time = time };
            signal.Event.AddPersistent(new EventCall(receiver.SceneObject, "", nameof(Recorder.Mark), mark));
            cut.Signals.Add(signal);
        }
        cut.Finished.AddListener(() => receiver.Mark("finished"));
        cut.Stopped.AddListener(() => receiver.Mark("stopped"));

        cut.SceneObject.SetActive(true);
        // The begin signal has already fired during SetActive, at clock 0. The cut-scene ends at 1
        // s and the frames up to 1.5 s add nothing, so the replay starts at clock 1.5.
        t.Host.RunFrames(6);
        Assert.Equal(new[] { "begin@0", "mid@0.5", "end@1", "finished@1", "stopped@1" }, receiver.Marks);

        receiver.Marks.Clear();
        // Playback had already ended, so this deactivation raises no second stopped.
        cut.SceneObject.SetActive(false);
        cut.SceneObject.SetActive(true);
        t.Host.RunFrames(2);
        Assert.Equal(new[] { "begin@1.5", "mid@2" }, receiver.Marks);

        // Deactivated midway: stopped, not finished, and the rest never fires.
        t.Host.RunFrame();
        cut.SceneObject.SetActive(false);
        t.Host.RunFrames(4);
        Assert.Equal(new[] { "begin@1.5", "mid@2", "stopped@2.25" }, receiver.Marks);
    }

    [Fact]
    public void Time_scale_0_holds_playback()
    {
        var t = NewWorld();
        var receiver = t.Create("level").AddComponent<Recorder>();
        var cut = Holder(t, 1f);
        var signal = new CutsceneSignal { Time = 0.5f };
        signal.Event.AddListener(() => receiver.Mark("mid"));
        cut.Signals.Add(signal);

        cut.SceneObject.SetActive(true);
        t.Host.RunFrame();
        t.World.Clock.TimeScale = 0f;
        t.Host.RunFrames(8);
        // Held at 0.25 over eight frames, so a single frame at scale 1 brings the cut-scene to the
        // signal at 0.5.
        Assert.Equal(0.25f, cut.Time);
        Assert.Empty(receiver.Marks);
        t.World.Clock.TimeScale = 1f;
        t.Host.RunFrame();
        Assert.Equal(new[] { "mid@0.5" }, receiver.Marks);
    }

    [Fact]
    public void A_camera_move_can_put_the_camera_back_and_the_length_can_come_from_the_tracks()
    {
        var t = NewWorld();
        var rig = t.Create("rig");
        rig.Transform.Position = new Vector3(1, 2, 3);
        var cut = Holder(t, 0f);
        cut.CameraMoves.Add(new CameraMove
        {
            Target = rig.Transform,
            RestoreAfter = true,
            Keys = { new() { Time = 0f, Position = Vector3.Zero }, new() { Time = 0.5f, Position = Vector3.UnitX } },
        });
        // With a Duration of 0 the length comes from the last key, at 0.5 s.
        Assert.Equal(0.5f, cut.Length);

        cut.SceneObject.SetActive(true);
        Assert.Equal(Vector3.Zero, rig.Transform.Position);
        t.Host.RunFrame();
        Assert.Equal(0.5f, rig.Transform.Position.X, 4);
        t.Host.RunFrame();
        Assert.False(cut.IsPlaying);
        // On the frame that reaches the end the restore wins over the last key, so the pose (1, 0,
        // 0) isn't left behind.
        Assert.Equal(new Vector3(1, 2, 3), rig.Transform.Position);
    }

    [Fact]
    public void Tracks_that_cannot_play_say_why()
    {
        var t = NewWorld();
        var room = t.Create("room");
        var holder = t.Create("sequence", room.Transform, active: false);
        var cut = new CutscenePlayer { Duration = 1f };
        holder.AttachComponent(cut);
        // The holder sits under room, so switching room off would also switch off the player
        // running the clip.
        cut.Activations.Add(new ActivationClip { Target = room, Start = 0f, End = 1f });
        var own = t.HookFailure<InvalidOperationException>(() => holder.SetActive(true));
        Assert.Contains("Cut-scene on 'sequence': activation clip 0 switches 'room', which holds the cut-scene itself", own.Message);

        var t2 = NewWorld();
        var lone = Holder(t2, 1f);
        lone.CameraMoves.Add(new CameraMove { Keys = { new() { Time = 0f } } });
        var noCamera = t2.HookFailure<InvalidOperationException>(() => lone.SceneObject.SetActive(true));
        Assert.Contains("camera move 0 names no object and there is no main camera", noCamera.Message);
    }

    private sealed class Recorder : Component
    {
        public List<string> Marks { get; } = new();

        public void Mark(string what) => Marks.Add($"{what}@{World.Clock.Time.ToString(CultureInfo.InvariantCulture)}");
    }
}
