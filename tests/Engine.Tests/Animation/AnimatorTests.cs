/*
 * Drives the animator through frames of a small test world, then checks its state, parameters,
 * poses and events. Most tests build a controller in code, assign it, set parameters and run
 * frames, in that order. TwoStates serves the transition tests, while ArmSwing and TwoPoses make
 * clips for the object tree that Rig builds. Expected numbers follow from the quarter-second
 * frame: the default state has already advanced 0.25 s after the first frame, but a state entered
 * by a transition is still at time 0 at the end of the frame that enters it.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;

namespace Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// A quarter second is exact in binary, so summed frame times carry no rounding error and event
    /// times can be compared as text.
    /// </summary>
    private static TestWorld NewWorld() => new(step: 0.25f);

    private static AnimatorController TwoStates(AnimatorParameter parameter, params AnimatorCondition[] conditions)
    {
        var c = new AnimatorController();
        c.Parameters.Add(parameter);
        // No DefaultState is given, so the animator starts in the state added first; swapping
        // these two lines would start it in "Hit".
        c.States.Add(new AnimatorState { Name = "Idle" });
        c.States.Add(new AnimatorState { Name = "Hit" });
        var t = new AnimatorTransition { From = "Idle", To = "Hit" };
        t.Conditions.AddRange(conditions);
        c.Transitions.Add(t);
        return c;
    }

    private static void Set(Animator a, AnimatorParameterKind kind, float value)
    {
        // One float stands for a value of any kind so that the theory rows stay uniform: it is cut
        // to an int, compared with zero for a bool, and for a trigger non-zero sets it and zero
        // resets it.
        switch (kind)
        {
            case AnimatorParameterKind.Int: a.SetInteger("p", (int)value); break;
            case AnimatorParameterKind.Float: a.SetFloat("p", value); break;
            case AnimatorParameterKind.Bool: a.SetBool("p", value != 0f); break;
            default:
                if (value != 0f) a.SetTrigger("p");
                else a.ResetTrigger("p");
                break;
        }
    }

    /// <summary>
    /// The columns after the mode are threshold, failing value and passing value. In the Greater
    /// and Less rows the failing value equals the threshold, which pins both comparisons as strict.
    /// The Bool and Trigger rows carry 0 as a filler threshold.
    /// </summary>
    [Theory]
    [InlineData(AnimatorParameterKind.Int, ConditionMode.Equals, 2f, 1f, 2f)]
    [InlineData(AnimatorParameterKind.Int, ConditionMode.NotEquals, 0f, 0f, 3f)]
    [InlineData(AnimatorParameterKind.Int, ConditionMode.Greater, 1f, 1f, 2f)]
    [InlineData(AnimatorParameterKind.Int, ConditionMode.Less, 0f, 0f, -1f)]
    [InlineData(AnimatorParameterKind.Float, ConditionMode.Greater, 0.5f, 0.5f, 0.6f)]
    [InlineData(AnimatorParameterKind.Float, ConditionMode.Less, 0.5f, 0.5f, 0.4f)]
    [InlineData(AnimatorParameterKind.Bool, ConditionMode.True, 0f, 0f, 1f)]
    [InlineData(AnimatorParameterKind.Bool, ConditionMode.False, 0f, 1f, 0f)]
    [InlineData(AnimatorParameterKind.Trigger, ConditionMode.Trigger, 0f, 0f, 1f)]
    public void A_transition_fires_when_its_condition_holds_and_not_before(
        AnimatorParameterKind kind, ConditionMode mode, float threshold, float failing, float passing)
    {
        var t = NewWorld();
        var animator = t.Add<Animator>("npc");
        animator.Controller = TwoStates(
            new AnimatorParameter { Name = "p", Kind = kind, DefaultBool = true },
            new AnimatorCondition { Parameter = "p", Mode = mode, Threshold = threshold });

        // Set before the first frame, so the declared default never decides. In the True row
        // DefaultBool would otherwise satisfy the condition at once and the animator would leave
        // "Idle" too early.
        Set(animator, kind, failing);
        t.Host.RunFrames(3);
        Assert.Equal("Idle", animator.CurrentState);

        Set(animator, kind, passing);
        t.Host.RunFrame();
        Assert.Equal("Hit", animator.CurrentState);
        // Taking the transition uses the trigger up; the other kinds keep their value.
        if (kind == AnimatorParameterKind.Trigger) Assert.False(animator.IsTriggerSet("p"));
    }

    [Fact]
    public void A_trigger_waits_set_until_a_transition_that_tests_it_fires()
    {
        var t = NewWorld();
        var animator = t.Add<Animator>();
        var c = new AnimatorController();
        c.Parameters.Add(new AnimatorParameter { Name = "Go", Kind = AnimatorParameterKind.Trigger });
        c.Parameters.Add(new AnimatorParameter { Name = "Ready", Kind = AnimatorParameterKind.Bool });
        c.States.Add(new AnimatorState { Name = "Wait" });
        c.States.Add(new AnimatorState { Name = "Armed" });
        c.States.Add(new AnimatorState { Name = "Gone" });
        // This transition tests only Ready, so passing through it must leave Go set for the next
        // one.
        c.Transitions.Add(new AnimatorTransition { From = "Wait", To = "Armed", Conditions = { new() { Parameter = "Ready", Mode = ConditionMode.True } } });
        c.Transitions.Add(new AnimatorTransition { From = "Armed", To = "Gone", Conditions = { new() { Parameter = "Go", Mode = ConditionMode.Trigger } } });
        animator.Controller = c;

        // Go is set while no transition out of "Wait" tests it, so two frames pass without it
        // being used or dropped.
        animator.SetTrigger("Go");
        t.Host.RunFrames(2);
        Assert.Equal("Wait", animator.CurrentState);
        Assert.True(animator.IsTriggerSet("Go"));

        animator.SetBool("Ready", true);
        t.Host.RunFrame();
        Assert.Equal("Armed", animator.CurrentState);
        // One transition per frame: the waiting trigger is used on the next one.
        t.Host.RunFrame();
        Assert.Equal("Gone", animator.CurrentState);
        Assert.False(animator.IsTriggerSet("Go"));
    }

    [Fact]
    public void Any_state_transitions_follow_an_integer_without_restarting_the_state_they_are_in()
    {
        var t = NewWorld();
        var animator = t.Add<Animator>();
        var c = new AnimatorController();
        c.Parameters.Add(new AnimatorParameter { Name = "State", Kind = AnimatorParameterKind.Int });
        string[] names = { "Idle", "Walk", "Run" };
        for (var i = 0; i < names.Length; i++)
        {
            c.States.Add(new AnimatorState { Name = names[i] });
            // The condition of the current state goes on holding frame after frame. If the
            // transition into that same state were taken again, StateTime would fall back to 0
            // each frame and the 0.75 check below would fail.
            c.Transitions.Add(new AnimatorTransition
            {
                FromAnyState = true,
                To = names[i],
                Conditions = { new() { Parameter = "State", Mode = ConditionMode.Equals, Threshold = i } },
            });
        }
        animator.Controller = c;

        animator.Speed = 1.5f;
        animator.SetInteger("State", 2);
        t.Host.RunFrames(3);
        Assert.Equal("Run", animator.CurrentState);
        Assert.Equal(1.5f, animator.Speed);
        Assert.Equal(2, animator.GetInteger("State"));
        // Entered on the first frame, then two frames at one and a half times a quarter second.
        Assert.Equal(0.75f, animator.StateTime, 4);

        animator.SetInteger("State", 1);
        t.Host.RunFrame();
        Assert.Equal("Walk", animator.CurrentState);
    }

    [Fact]
    public void An_exit_time_transition_waits_for_the_clip_to_play_out()
    {
        var t = NewWorld();
        var animator = t.Add<Animator>();
        // DefaultState overrides the order of the list: "Idle" is added first, yet playback starts
        // in "Open".
        var c = new AnimatorController { DefaultState = "Open" };
        c.Clips.Add(new AnimationClip { Name = "open", Length = 1f });
        c.States.Add(new AnimatorState { Name = "Idle" });
        c.States.Add(new AnimatorState { Name = "Open", Clip = "open", Loop = false });
        // With no conditions, the exit time alone decides. It is counted in clip lengths, so 1
        // means the clip has played through once.
        c.Transitions.Add(new AnimatorTransition { From = "Open", To = "Idle", HasExitTime = true, ExitTime = 1f });
        animator.Controller = c;

        t.Host.RunFrames(3);
        Assert.Equal("Open", animator.CurrentState);
        Assert.Equal(0.75f, animator.NormalizedTime, 4);
        // The frame that brings it to the end of its clip also takes the transition.
        t.Host.RunFrame();
        Assert.Equal("Idle", animator.CurrentState);
    }

    /// <summary>
    /// One clip whose tracks have keys over different spans. Position moves 4 units in the second,
    /// so x grows by 1 a frame at speed 1. Rotation has its last key at 0.5 and holds 90 degrees
    /// after it; scale has its first key at 0.5 and holds that value before it.
    /// </summary>
    private static AnimatorController ArmSwing(bool loop, float speed = 1f)
    {
        var clip = new AnimationClip { Name = "swing", Length = 1f };
        clip.Tracks.Add(new AnimationTrack
        {
            Path = "Body/Arm",
            Property = AnimatedProperty.Position,
            Keys = { new() { Time = 0f, Value = Vector3.Zero }, new() { Time = 1f, Value = new Vector3(4, 0, 0) } },
        });
        clip.Tracks.Add(new AnimationTrack
        {
            Path = "Body/Arm",
            Property = AnimatedProperty.Rotation,
            Keys = { new() { Time = 0f, Value = Vector3.Zero }, new() { Time = 0.5f, Value = new Vector3(0, 90, 0) } },
        });
        clip.Tracks.Add(new AnimationTrack
        {
            Path = "Body",
            Property = AnimatedProperty.Scale,
            Keys = { new() { Time = 0.5f, Value = Vector3.One }, new() { Time = 1f, Value = new Vector3(2) } },
        });
        var c = new AnimatorController();
        c.Clips.Add(clip);
        c.States.Add(new AnimatorState { Name = "Swing", Clip = "swing", Loop = loop, Speed = speed });
        return c;
    }

    /// <summary>
    /// Paths in the clips start below the animator's own object, so "Body/Arm" names the arm
    /// without mentioning "npc".
    /// </summary>
    private static (Animator animator, Transform body, Transform arm) Rig(TestWorld t)
    {
        var root = t.Create("npc");
        var body = t.Create("Body", root.Transform);
        var arm = t.Create("Arm", body.Transform);
        var animator = root.AddComponent<Animator>();
        return (animator, body.Transform, arm.Transform);
    }

    [Fact]
    public void A_clip_moves_turns_and_scales_child_objects_by_their_path()
    {
        var t = NewWorld();
        var (animator, body, arm) = Rig(t);
        animator.Controller = ArmSwing(loop: false);

        // At 0.25 s: a quarter of the way to x = 4, half way to 90 degrees, and still before the
        // first scale key.
        t.Host.RunFrame();
        Assert.Equal(new Vector3(1, 0, 0), arm.LocalPosition);
        Assert.Equal(45f, arm.LocalEulerAngles.Y, 3);
        Assert.Equal(Vector3.One, body.LocalScale);

        // At 0.75 s: x is 3, the turn is past its last key, and the scale is half way from 1 to 2.
        t.Host.RunFrames(2);
        Assert.Equal(3f, arm.LocalPosition.X, 4);
        Assert.Equal(90f, arm.LocalEulerAngles.Y, 3);
        Assert.Equal(1.5f, body.LocalScale.X, 4);

        // Past the end a clip that does not loop holds its last pose.
        t.Host.RunFrames(4);
        Assert.Equal(new Vector3(4, 0, 0), arm.LocalPosition);
        Assert.Equal(new Vector3(2), body.LocalScale);
    }

    [Fact]
    public void Playback_runs_at_animator_speed_times_state_speed_and_loops()
    {
        var t = NewWorld();
        var (animator, _, arm) = Rig(t);
        animator.Controller = ArmSwing(loop: true, speed: 0.5f);
        // Speeds 2 and 0.5 multiply to 1, so three frames reach 0.75 s and x = 3. Two more reach
        // 1.25 s, which wraps to 0.25 s and x = 1.
        animator.Speed = 2f;

        t.Host.RunFrames(3);
        Assert.Equal(3f, arm.LocalPosition.X, 4);
        t.Host.RunFrames(2);
        Assert.Equal(1f, arm.LocalPosition.X, 4);

        // Speed 0 is allowed and holds the pose; only the frames go on.
        animator.Speed = 0f;
        t.Host.RunFrames(3);
        Assert.Equal(1f, arm.LocalPosition.X, 4);
    }

    [Fact]
    public void Time_scale_0_freezes_the_animator()
    {
        var t = NewWorld();
        var (animator, _, arm) = Rig(t);
        animator.Controller = ArmSwing(loop: true);
        t.Host.RunFrame();
        t.World.Clock.TimeScale = 0f;
        t.Host.RunFrames(5);
        Assert.Equal(1f, arm.LocalPosition.X, 4);
        // Compared without a tolerance: five frames at time scale 0 must add nothing at all.
        Assert.Equal(0.25f, animator.StateTime);
    }

    [Fact]
    public void Animation_events_fire_once_per_loop_at_their_time_with_their_argument()
    {
        var t = NewWorld();
        var (animator, _, _) = Rig(t);
        var listener = animator.SceneObject.AddComponent<Footsteps>();
        var c = ArmSwing(loop: true);
        c.Clips[0].Events.Add(new AnimationEvent { Time = 0.5f, Method = nameof(Footsteps.Step), Argument = "3" });
        // An event at time 0 fires in the first frame and then again at each wrap, so it is seen
        // at 0.25 and afterwards at 1, 2 and 3.
        c.Clips[0].Events.Add(new AnimationEvent { Time = 0f, Method = nameof(Footsteps.Start) });
        animator.Controller = c;

        t.Host.RunSeconds(3f);
        // World time equals state time here: the animator was enabled before the first frame.
        Assert.Equal(new[] { "start@0.25", "step3@0.5", "start@1", "step3@1.5", "start@2", "step3@2.5", "start@3" }, listener.Calls);

        // At four loops a second each quarter-second frame passes every event exactly once.
        listener.Calls.Clear();
        // Each frame now covers a whole second of the clip. The first goes from 3 to 4 and passes
        // the event at 3.5 before the one at 4, so "step3" comes before "start", and both carry
        // the world time 3.25.
        animator.Speed = 4f;
        t.Host.RunFrames(2);
        Assert.Equal(new[] { "step3@3.25", "start@3.25", "step3@3.5", "start@3.5" }, listener.Calls);
    }

    [Fact]
    public void Events_of_a_clip_that_does_not_loop_fire_once()
    {
        var t = NewWorld();
        var (animator, _, _) = Rig(t);
        var listener = animator.SceneObject.AddComponent<Footsteps>();
        var c = ArmSwing(loop: false);
        // The event lies exactly at the clip's end, where playback stops. It must fire on arrival
        // there and not again in the eight frames that hold the last pose.
        c.Clips[0].Events.Add(new AnimationEvent { Time = 1f, Method = nameof(Footsteps.Land), Argument = "Hard" });
        animator.Controller = c;
        t.Host.RunSeconds(3f);
        Assert.Equal(new[] { "land Hard@1" }, listener.Calls);

        // Each enable enters the default state afresh.
        animator.SceneObject.SetActive(false);
        // World time is 3 here and does not restart with the animator, so the second landing, one
        // second after the state is entered again, is stamped 4.
        animator.SceneObject.SetActive(true);
        t.Host.RunSeconds(1.5f);
        Assert.Equal(new[] { "land Hard@1", "land Hard@4" }, listener.Calls);
    }

    [Fact]
    public void Parameters_are_checked_against_the_controller()
    {
        var t = NewWorld();
        var animator = t.Add<Animator>("npc");
        // Without a controller parameters come into being when first set.
        animator.SetBool("Trigger", true);
        Assert.True(animator.GetBool("Trigger"));

        // Assigning the controller brings in its declared defaults, and from then on a name it
        // does not declare is refused rather than created.
        animator.Controller = TwoStates(new AnimatorParameter { Name = "State", Kind = AnimatorParameterKind.Int, DefaultInt = 4 });
        Assert.Equal(4, animator.GetInteger("State"));
        var unknown = Assert.Throws<ArgumentException>(() => animator.SetInteger("Stat", 1));
        Assert.Contains("no Int parameter 'Stat'", unknown.Message);
        Assert.Contains("'npc'", unknown.Message);
        // A known name with the wrong kind raises a different exception type from an unknown name,
        // so callers can tell the two apart.
        var wrongKind = Assert.Throws<InvalidOperationException>(() => animator.SetBool("State", true));
        Assert.Contains("'State'", wrongKind.Message);
        Assert.Contains("Int", wrongKind.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.Speed = -1f);
    }

    [Fact]
    public void Controller_mistakes_are_all_listed()
    {
        var c = new AnimatorController();
        c.Parameters.Add(new AnimatorParameter { Name = "Walk", Kind = AnimatorParameterKind.Bool });
        c.States.Add(new AnimatorState { Name = "Idle", Clip = "idle" });
        // Two mistakes in one transition: the target state does not exist, and Greater is no test
        // for a Bool. With the missing clip, the undeclared 'Run' and the transition that has
        // nothing to fire it, one exception must carry all five messages.
        c.Transitions.Add(new AnimatorTransition { From = "Idle", To = "Sit", Conditions = { new() { Parameter = "Walk", Mode = ConditionMode.Greater } } });
        c.Transitions.Add(new AnimatorTransition { From = "Idle", To = "Idle", Conditions = { new() { Parameter = "Run", Mode = ConditionMode.True } } });
        c.Transitions.Add(new AnimatorTransition { From = "Idle", To = "Idle" });

        var error = Assert.Throws<InvalidDataException>(c.Validate);
        Assert.Contains("state 'Idle' plays clip 'idle', which the controller does not have", error.Message);
        Assert.Contains("'Idle' -> 'Sit' leads to a state the controller does not have", error.Message);
        Assert.Contains("tests Bool parameter 'Walk' with Greater", error.Message);
        Assert.Contains("tests 'Run', which the controller does not declare", error.Message);
        Assert.Contains("neither conditions nor an exit time", error.Message);
    }

    [Fact]
    public void Binding_names_a_missing_child_path_or_event_receiver()
    {
        var t = NewWorld();
        var animator = t.Add<Animator>("door");
        animator.Controller = ArmSwing(loop: true);
        // "door" has no children, so the path cannot be resolved, and the first frame fails rather
        // than leaving the arm still.
        var path = t.HookFailure<InvalidDataException>(() => t.Host.RunFrame());
        Assert.Contains("clip 'swing' animates 'Body/Arm', which is not an object below 'door'", path.Message);

        var t2 = NewWorld();
        var (rigged, _, _) = Rig(t2);
        var c = ArmSwing(loop: true);
        c.Clips[0].Events.Add(new AnimationEvent { Time = 0.5f, Method = "OpenDoor", Argument = "2" });
        rigged.Controller = c;
        // The first frame only reaches 0.25 s and the event is at 0.5 s, so the missing method
        // must be found when the clip is bound, not when the event falls due.
        var receiver = t2.HookFailure<InvalidDataException>(() => t2.Host.RunFrame());
        Assert.Contains("calls 'OpenDoor', but no component of 'npc' has a public method 'OpenDoor' taking the argument '2'", receiver.Message);
    }

    /// <summary>
    /// Receives the events as a component on the animator's own object. Its methods are public and
    /// cover no argument, an int and an enum, so the text "3" has to arrive as a number and "Hard"
    /// as a member of Impact.
    /// </summary>
    private sealed class Footsteps : Component
    {
        public List<string> Calls { get; } = new();

        /// <summary>
        /// The invariant culture keeps the decimal point, so the expected strings match on machines
        /// set to a decimal comma.
        /// </summary>
        private string Now => World.Clock.Time.ToString(System.Globalization.CultureInfo.InvariantCulture);

        public void Start() => Calls.Add($"start@{Now}");
        public void Step(int foot) => Calls.Add($"step{foot}@{Now}");
        public void Land(Impact impact) => Calls.Add($"land {impact}@{Now}");
    }

    private enum Impact
    {
        Soft,
        Hard,
    }

    /// <summary>Two held poses of the arm, "Down" at x = 0 and turned -170 degrees, "Up" at x = 8 and turned +170, switched by an int.</summary>
    private static AnimatorController TwoPoses(float crossFade)
    {
        var c = new AnimatorController { DefaultState = "Down", CrossFade = crossFade };
        c.Parameters.Add(new AnimatorParameter { Name = "Pose", Kind = AnimatorParameterKind.Int });
        // A track with a single key holds its value throughout, so any movement seen comes from
        // the fade. The turns are 20 degrees apart through 180 but 340 apart through 0, which
        // shows which way a blend went.
        foreach (var (name, x, yaw, pose) in new[] { ("Down", 0f, -170f, 0), ("Up", 8f, 170f, 1) })
        {
            var clip = new AnimationClip { Name = name, Length = 1f };
            clip.Tracks.Add(new AnimationTrack { Path = "Body/Arm", Property = AnimatedProperty.Position, Keys = { new() { Time = 0f, Value = new Vector3(x, 0, 0) } } });
            clip.Tracks.Add(new AnimationTrack { Path = "Body/Arm", Property = AnimatedProperty.Rotation, Keys = { new() { Time = 0f, Value = new Vector3(0, yaw, 0) } } });
            c.Clips.Add(clip);
            c.States.Add(new AnimatorState { Name = name, Clip = name });
            var t = new AnimatorTransition { FromAnyState = true, To = name };
            t.Conditions.Add(new AnimatorCondition { Parameter = "Pose", Mode = ConditionMode.Equals, Threshold = pose });
            c.Transitions.Add(t);
        }
        return c;
    }

    [Fact]
    public void A_cross_fade_blends_from_the_pose_left_into_the_new_state_and_turns_the_short_way()
    {
        var t = NewWorld();
        var (animator, _, arm) = Rig(t);
        animator.Controller = TwoPoses(crossFade: 1f);
        t.Host.RunFrames(2);
        Assert.Equal(0f, arm.LocalPosition.X, 4);

        animator.SetInteger("Pose", 1);
        t.Host.RunFrame();
        Assert.Equal("Up", animator.CurrentState);
        // Entered this frame: still where it stood.
        Assert.Equal(0f, arm.LocalPosition.X, 4);
        t.Host.RunFrames(2);
        // Half way through the fade: half way there, and the turn went through 180, not through 0.
        Assert.Equal(4f, arm.LocalPosition.X, 3);
        // The sign is dropped because 180 and -180 are the same turn and rounding may give either.
        Assert.Equal(180f, MathF.Abs(Angle(arm.LocalEulerAngles.Y)), 2);
        t.Host.RunFrames(2);
        Assert.Equal(8f, arm.LocalPosition.X, 4);
        Assert.Equal(170f, Angle(arm.LocalEulerAngles.Y), 2);

        // A change of mind half way blends back from wherever the arm had got to.
        animator.SetInteger("Pose", 0);
        // The first frame enters "Down" at the start of its fade and the second brings it to a
        // quarter. The frame that turns back first carries it to a half, x = 4, and the new fade
        // begins from there; a snap to either pose would give 0 or 8.
        t.Host.RunFrames(2);
        animator.SetInteger("Pose", 1);
        t.Host.RunFrame();
        Assert.Equal(4f, arm.LocalPosition.X, 3);
    }

    [Fact]
    public void Without_a_cross_fade_and_on_play_the_new_state_snaps_in()
    {
        var t = NewWorld();
        var (animator, _, arm) = Rig(t);
        animator.Controller = TwoPoses(crossFade: 0f);
        t.Host.RunFrames(2);
        animator.SetInteger("Pose", 1);
        t.Host.RunFrame();
        // With a fade of 0 the new pose shows in the very frame that takes the transition.
        Assert.Equal(8f, arm.LocalPosition.X, 4);

        animator.Controller = TwoPoses(crossFade: 1f);
        t.Host.RunFrames(2);
        animator.Play("Down");
        // Read without running another frame: Play must have the arm in the pose of "Down" when it
        // returns, although this controller fades over a second.
        Assert.Equal(0f, arm.LocalPosition.X, 4);
    }

    /// <summary>
    /// Maps an angle from 0 to 360 onto -180 to 180, so 190 becomes -170 while 170 stays as it is.
    /// </summary>
    private static float Angle(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
