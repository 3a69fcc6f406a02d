/*
 * Starts tweens on objects in a TestWorld, steps it by quarter-second frames and checks where the
 * transforms stand. A TweenArgs table describes the tween, a Tween call starts it on an object,
 * and the running frames advance it through the world's TweenSystem until it lands, is replaced,
 * is stopped or loses its object. Expected positions follow from the frame count: a linear
 * one-second move covers a quarter of its way per frame. The last tests cover how argument tables
 * are read and which errors they raise.
 */
using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenTests
{
    // Quarter-second frames add up exactly, so times land on the frame boundaries.
    private static TestWorld NewWorld() => new(step: 0.25f);

    /// <summary>
    /// Gives only the target; the start is wherever the object stands when the tween begins. The
    /// initializer calls Add for each pair.
    /// </summary>
    private static TweenArgs LinearMove(float x, float time = 1f) =>
        new() { { "position", new Vector3(x, 0, 0) }, { "time", time }, { "easetype", EaseType.Linear } };

    [Fact]
    public void A_move_takes_its_time_and_lands_exactly_on_the_target()
    {
        var t = NewWorld();
        var obj = t.Create();
        Tween.MoveTo(obj, LinearMove(10f, 1f));

        t.Host.RunFrame();
        // One frame of four: 10 x 0.25 = 2.5.
        Assert.Equal(2.5f, obj.Transform.Position.X, 4);
        t.Host.RunFrames(2);
        Assert.Equal(7.5f, obj.Transform.Position.X, 4);
        t.Host.RunFrame();
        // Compared without tolerance, so the last step must set the target itself and not a
        // rounded interpolation.
        Assert.Equal(new Vector3(10, 0, 0), obj.Transform.Position);
        Assert.False(Tween.IsTweening(obj));
    }

    [Fact]
    public void Defaults_are_one_second_of_out_exponential()
    {
        var t = NewWorld();
        var obj = t.Create();
        // Neither time nor easetype is given, so both defaults are at work.
        Tween.MoveTo(obj, new TweenArgs { { "position", new Vector3(0, 0, -8) } });

        t.Host.RunFrames(2);
        // Two frames are half of the default second, where OutExpo gives 0.96875, so Z is about
        // -7.75.
        Assert.Equal(-8f * Easing.Evaluate(EaseType.OutExpo, 0.5f), obj.Transform.Position.Z, 4);
        t.Host.RunFrames(2);
        Assert.Equal(-8f, obj.Transform.Position.Z);
    }

    [Fact]
    public void A_tween_begun_during_a_frame_counts_its_time_from_the_next_frame()
    {
        var t = NewWorld();
        var starter = t.Add<TweenOnFirstUpdate>();
        // If the starting frame counted as well, X would be 5 here instead of 2.5.
        t.Host.RunFrames(2);
        // Started in the first frame's update: one quarter-second step by the end of the second frame.
        Assert.Equal(2.5f, starter.Transform.Position.X, 4);
    }

    [Fact]
    public void A_new_tween_of_the_same_kind_replaces_the_running_one_from_where_the_object_is()
    {
        var t = NewWorld();
        var obj = t.Create();
        Tween.MoveTo(obj, LinearMove(10f));
        Tween.ScaleTo(obj, new TweenArgs { { "scale", new Vector3(3) }, { "time", 1f }, { "easetype", "linear" } });
        t.Host.RunFrames(2);
        Assert.Equal(5f, obj.Transform.Position.X, 4);

        // Starts from 5 with a full second of its own, so two frames bring it to 2.5. Had the
        // first move gone on as well, it would still be pulling towards 10.
        Tween.MoveTo(obj, LinearMove(0f));
        t.Host.RunFrames(2);
        Assert.Equal(2.5f, obj.Transform.Position.X, 4);
        // The scale tween is another kind and went on undisturbed.
        Assert.Equal(new Vector3(3), obj.Transform.LocalScale);
        t.Host.RunFrames(2);
        Assert.Equal(0f, obj.Transform.Position.X);
    }

    [Fact]
    public void The_one_axis_form_leaves_the_other_axes_alone()
    {
        var t = NewWorld();
        var obj = t.Create();
        obj.Transform.Position = new Vector3(1, 2, 3);
        // Half a second is two frames, which leaves one frame boundary at which to disturb X.
        Tween.MoveTo(obj, new TweenArgs { { "y", 3.3f }, { "time", 0.5f } });

        t.Host.RunFrame();
        // Something else moves the object sideways while the height tween runs.
        obj.Transform.Position = obj.Transform.Position with { X = 7 };
        t.Host.RunFrame();
        // A tween that wrote the whole vector would have put X back to 1.
        Assert.Equal(new Vector3(7, 3.3f, 3), obj.Transform.Position);

        // A time of 0 is valid: one frame must reach the target, with no division by the duration.
        Tween.ScaleTo(obj, new TweenArgs { { "z", 4f }, { "time", 0f } });
        t.Host.RunFrame();
        Assert.Equal(new Vector3(1, 1, 4), obj.Transform.LocalScale);
    }

    [Fact]
    public void Rotation_goes_the_short_way_round_and_ends_on_the_angles_given()
    {
        var t = NewWorld();
        var obj = t.Create();
        obj.Transform.EulerAngles = new Vector3(0, 350, 0);
        // From 350 to 10 the short way is +20, or 5 degrees a frame: 355, 0, 5, 10. The long way
        // round would stand at 265 after the first frame.
        Tween.RotateTo(obj, new TweenArgs { { "rotation", new Vector3(0, 10, 0) }, { "time", 1f }, { "easetype", EaseType.Linear } });

        t.Host.RunFrame();
        // Measured as a difference because 0 and 360 are one angle and either may be read back.
        Assert.Equal(0f, Angles.DeltaAngle(355f, obj.Transform.EulerAngles.Y), 2);
        t.Host.RunFrame();
        Assert.Equal(0f, Angles.DeltaAngle(0f, obj.Transform.EulerAngles.Y), 2);
        t.Host.RunFrames(2);
        // Exact equality requires the last step to use the angles given, not an accumulated 350 +
        // 20 = 370.
        Assert.Equal(Angles.FromEuler(0, 10, 0), obj.Transform.Rotation);
    }

    [Fact]
    public void Local_rotation_and_relative_turns_work_in_the_parents_space()
    {
        var t = NewWorld();
        var parent = t.Create("parent");
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var leaf = t.Create("leaf", parent.Transform);
        Tween.RotateTo(leaf, new TweenArgs { { "rotation", new Vector3(0, 80, 0) }, { "time", 0.5f }, { "islocal", true } });
        t.Host.RunFrames(2);
        // The 80 is measured against the parent, which is turned by 90, so the world angle below
        // is 170. A world-space target would have left the local angle at -10.
        Assert.Equal(80f, leaf.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(170f, leaf.Transform.EulerAngles.Y, 3);

        // A By turn is not folded into the short way: 360 degrees is a full spin.
        Tween.RotateBy(leaf, new TweenArgs { { "y", 360f }, { "time", 1f }, { "easetype", EaseType.Linear }, { "islocal", true } });
        t.Host.RunFrames(2);
        // Halfway through the spin: 80 + 180 = 260. This is the telling check, since a full turn
        // ends at 80, just where it began.
        Assert.Equal(260f, leaf.Transform.LocalEulerAngles.Y, 2);
        t.Host.RunFrames(2);
        Assert.Equal(80f, leaf.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Move_by_in_world_and_in_local_space()
    {
        var t = NewWorld();
        var parent = t.Create("parent");
        parent.Transform.LocalScale = new Vector3(2);
        var child = t.Create("child", parent.Transform);
        // World space: the child moves one world unit although its parent is scaled by 2.
        Tween.MoveBy(child, new TweenArgs { { "amount", new Vector3(1, 0, 0) }, { "time", 0.25f } });
        t.Host.RunFrame();
        Assert.Equal(new Vector3(1, 0, 0), child.Transform.Position);

        // Local space: one unit under a parent scaled by 2 is two world units, so X goes from 1 to
        // 3. MoveBy takes its distance under "position" as well as "amount".
        Tween.MoveBy(child, new TweenArgs { { "position", new Vector3(1, 0, 0) }, { "time", 0.25f }, { "islocal", true } });
        t.Host.RunFrame();
        Assert.Equal(new Vector3(3, 0, 0), child.Transform.Position);
    }

    [Fact]
    public void Stop_all_freezes_every_tween_where_it_stands_without_callbacks()
    {
        var t = NewWorld();
        var a = t.Create("a");
        var b = t.Create("b");
        var completions = 0;
        // No time is given, so the default second applies and one frame brings X to 4 x 0.25 = 1.
        Tween.MoveTo(a, new TweenArgs { { "x", 4f }, { "easetype", EaseType.Linear }, { "oncomplete", () => completions++ } });
        Tween.RotateTo(b, new TweenArgs { { "y", 90f }, { "easetype", EaseType.Linear } });
        t.Host.RunFrame();

        Tween.StopAll(t.World);
        // Read after the stop, so the check for (1, 0, 0) also shows that stopping does not jump
        // to the target.
        var aAt = a.Transform.Position;
        var bAt = b.Transform.Rotation;
        // Eight frames are two seconds, twice the duration, so a tween still alive would have
        // finished and called back.
        t.Host.RunFrames(8);
        Assert.Equal(new Vector3(1, 0, 0), aAt);
        Assert.Equal(aAt, a.Transform.Position);
        Assert.Equal(bAt, b.Transform.Rotation);
        // Stopped tweens are removed, not paused.
        Assert.Equal(0, t.World.GetSystem<TweenSystem>().RunningCount);
        Assert.Equal(0, completions);
    }

    [Fact]
    public void Time_scale_0_freezes_tweens_and_their_delays()
    {
        var t = NewWorld();
        var obj = t.Create();
        // The delay takes two frames, the first of which runs before the clock is stopped.
        Tween.MoveTo(obj, new TweenArgs { { "x", 4f }, { "time", 1f }, { "delay", 0.5f }, { "easetype", EaseType.Linear } });
        t.Host.RunFrame();
        t.World.Clock.TimeScale = 0f;
        // Ten frames would be 2.5 seconds at normal scale, more than delay and move together.
        t.Host.RunFrames(10);
        Assert.Equal(0f, obj.Transform.Position.X);

        t.World.Clock.TimeScale = 1f;
        // Uses up the second half of the delay, so X is still 0 afterwards; the two frames that
        // follow are half the move.
        t.Host.RunFrame();
        Assert.Equal(0f, obj.Transform.Position.X);
        t.Host.RunFrames(2);
        Assert.Equal(2f, obj.Transform.Position.X, 4);
    }

    [Fact]
    public void Completion_runs_once_after_the_last_step_and_may_chain_a_tween()
    {
        var t = NewWorld();
        var obj = t.Create();
        var calls = new List<float>();
        Tween.MoveTo(obj, new TweenArgs
        {
            { "x", 1f }, { "time", 0.5f },
            { "oncomplete", () =>
                {
                    // Records where the object is at the moment of the call: 1 proves that the
                    // last step was applied first.
                    calls.Add(obj.Transform.Position.X);
                    // Starts a tween of the same kind from inside the callback, so the finished
                    // one must not block or overwrite it.
                    Tween.MoveTo(obj, new TweenArgs { { "x", 0f }, { "time", 0.25f } });
                } },
        });
        t.Host.RunFrames(2);
        Assert.Equal(new[] { 1f }, calls);
        // One frame more than the chained tween needs at most, so a repeated completion would show
        // up in the list.
        t.Host.RunFrames(3);
        Assert.Equal(new[] { 1f }, calls);
        Assert.Equal(0f, obj.Transform.Position.X);
    }

    [Fact]
    public void Tweens_wait_on_inactive_objects_and_are_dropped_with_destroyed_ones()
    {
        var t = NewWorld();
        var obj = t.Create();
        Tween.MoveTo(obj, LinearMove(4f));
        t.Host.RunFrame();
        // Progress is held while the object is inactive: the three frames do not count, and the
        // move resumes from 1 to 2 instead of jumping ahead.
        obj.SetActive(false);
        t.Host.RunFrames(3);
        Assert.Equal(1f, obj.Transform.Position.X, 4);
        obj.SetActive(true);
        t.Host.RunFrame();
        Assert.Equal(2f, obj.Transform.Position.X, 4);

        // Destroyed halfway through its move; the next frame must drop the tween rather than touch
        // a dead object.
        t.World.Destroy(obj);
        t.Host.RunFrame();
        Assert.Equal(0, t.World.GetSystem<TweenSystem>().RunningCount);
    }

    [Fact]
    public void Argument_tables_from_dictionaries_read_the_same_keys()
    {
        // Keys in mixed case, an int for the time and a name for the ease: a loosely typed table
        // must read like one built in code.
        var table = new Dictionary<string, object> { ["Scale"] = Vector3.One, ["time"] = 2, ["EaseType"] = "easeOutElastic", ["isLocal"] = true };
        var args = TweenArgs.From(table);
        Assert.Equal(2f, args.Time);
        Assert.Equal(EaseType.OutElastic, args.Ease);
        Assert.True(args.IsLocal);
        Assert.Equal(4, args.Count());
    }

    [Fact]
    public void Bad_arguments_say_what_was_wrong()
    {
        // Thrown by Add while the table is being built, before any tween is started; the next two
        // cases fail at the same point.
        var unknown = Assert.Throws<ArgumentException>(() => new TweenArgs { { "speed", 2f } });
        Assert.Contains("'speed' is not a tween argument", unknown.Message);

        var wrongType = Assert.Throws<ArgumentException>(() => new TweenArgs { { "time", Vector3.One } });
        Assert.Contains("'time' does not take a Vector3", wrongType.Message);

        var negative = Assert.Throws<ArgumentException>(() => new TweenArgs { { "time", -1f } });
        Assert.Contains("'time' is 0 or more seconds", negative.Message);

        var t = NewWorld();
        var door = t.Create("door");
        // "position" is a valid key, so the table itself builds. RotateTo is the first to know
        // that its own value is missing, and it names the object.
        var missing = Assert.Throws<ArgumentException>(() => Tween.RotateTo(door, new TweenArgs { { "position", Vector3.One } }));
        Assert.Contains("RotateTo of 'door' needs 'rotation'", missing.Message);
    }

    /// <summary>
    /// Begins a tween from within a frame's update, which a test body cannot do between frames.
    /// </summary>
    private sealed class TweenOnFirstUpdate : Component
    {
        private bool done;

        protected internal override void OnUpdate()
        {
            // Without this guard every update would replace the running move with a new one.
            if (done) return;
            done = true;
            Tween.MoveTo(SceneObject, LinearMove(10f));
        }
    }
}
