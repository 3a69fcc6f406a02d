/*
 * Checks when routine waits and timed calls come due, and what ends them early. The components
 * inside start routines that note marks, many with the frame count, and the tests run a fixed
 * number of frames and compare the marks. The host's frames last a sixtieth of a second, so a
 * second of game time is 60 frames at scale 1. Starting a routine runs it at once up to its first
 * wait, which is why some marks carry frame 0.
 */
using Engine.Core;
using Engine.Routines;

namespace Engine.Tests.Routines;

public class RoutineTimingTests
{
    private sealed class Waiter : Component
    {
        public readonly List<string> Marks = new();

        public IEnumerator<Wait> WaitOneSecond()
        {
            Marks.Add($"begin@{World.Clock.FrameCount}");
            yield return Wait.Seconds(1f);
            Marks.Add($"end@{World.Clock.FrameCount}");
        }

        /// <summary>
        /// Never ends by itself, so when its handle stops running, something else must have stopped
        /// it.
        /// </summary>
        public IEnumerator<Wait> Forever()
        {
            while (true) yield return Wait.NextFrame;
        }

        public IEnumerator<Wait> RealSecond()
        {
            yield return Wait.RealSeconds(1f);
            Marks.Add($"real@{World.Clock.FrameCount}");
        }

        public void Ping() => Marks.Add($"ping@{World.Clock.FrameCount}");

        public void ScheduleZero()
        {
            // The mark after the call shows the order: a Ping run inside CallLater would be noted
            // before "scheduled".
            CallLater(nameof(Ping), 0f);
            Marks.Add("scheduled");
        }
    }

    /// <summary>
    /// At scale 0.5 a frame adds half of a sixtieth, so one second of game time takes 120 frames.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 120)]
    public void A_scaled_wait_ends_when_that_much_game_time_has_passed(float scale, int frames)
    {
        var t = new TestWorld();
        var w = t.Add<Waiter>();
        t.World.Clock.TimeScale = scale;
        w.StartRoutine(w.WaitOneSecond());
        Assert.Equal(new[] { "begin@0" }, w.Marks);

        // Stops one frame short to show that the wait does not end early; the next frame must end
        // it.
        t.Host.RunFrames(frames - 1);
        Assert.Single(w.Marks);
        t.Host.RunFrame();
        Assert.Equal($"end@{frames}", w.Marks[1]);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_waits_and_timed_calls_but_not_real_waits_or_frames()
    {
        var t = new TestWorld();
        var w = t.Add<Waiter>();
        t.World.Clock.TimeScale = 0f;
        w.StartRoutine(w.WaitOneSecond());
        w.StartRoutine(w.RealSecond());
        var frameRoutine = w.StartRoutine(w.Forever());
        w.CallLater(nameof(Waiter.Ping), 0.5f);

        // Ten real seconds pass but no game time. The real wait ends at frame 60, while the scaled
        // ones have not moved on at all.
        t.Host.RunFrames(600);
        Assert.Equal(new[] { "begin@0", "real@60" }, w.Marks);
        Assert.True(frameRoutine.IsRunning);
        Assert.True(w.IsCallPending(nameof(Waiter.Ping)));

        t.World.Clock.TimeScale = 1f;
        t.Host.RunFrames(60);
        // Time counts again from frame 600, so the 0.5 s call lands 30 frames later at 630 and the
        // one second wait at 660.
        Assert.Contains("ping@630", w.Marks);
        Assert.Contains("end@660", w.Marks);
    }

    [Theory]
    [InlineData(1f, 30)]
    [InlineData(0.5f, 60)]
    public void Timed_calls_run_after_their_delay_and_repeat_at_their_interval(float scale, int framesPerHalfSecond)
    {
        var t = new TestWorld();
        var w = t.Add<Waiter>();
        t.World.Clock.TimeScale = scale;
        w.CallRepeating(nameof(Waiter.Ping), 0.5f, 0.5f);
        t.Host.RunFrames(framesPerHalfSecond * 3);
        // At scale 0.5, half a second takes 60 frames, giving pings at 60, 120 and 180. The
        // interval must not drift over the repeats.
        Assert.Equal(new[] { $"ping@{framesPerHalfSecond}", $"ping@{framesPerHalfSecond * 2}", $"ping@{framesPerHalfSecond * 3}" }, w.Marks);

        w.CancelCall(nameof(Waiter.Ping));
        t.Host.RunFrames(framesPerHalfSecond * 2);
        Assert.Equal(3, w.Marks.Count);
    }

    [Fact]
    public void A_zero_second_call_runs_on_the_next_pass_never_inside_the_scheduling_call()
    {
        var t = new TestWorld();
        var w = t.Add<Waiter>();
        w.ScheduleZero();
        Assert.Equal(new[] { "scheduled" }, w.Marks);
        t.Host.RunFrame();
        Assert.Equal(new[] { "scheduled", "ping@1" }, w.Marks);
    }

    [Fact]
    public void Timed_calls_survive_deactivation_and_end_with_destruction()
    {
        var t = new TestWorld();
        var w = t.Add<Waiter>();
        w.CallLater(nameof(Waiter.Ping), 0.1f);
        w.SceneObject.SetActive(false);
        // The call is due after 6 frames, well within these 10, and runs although its object is
        // inactive.
        t.Host.RunFrames(10);
        Assert.Single(w.Marks);

        w.SceneObject.SetActive(true);
        w.CallLater(nameof(Waiter.Ping), 0.1f);
        // Destroyed before the second call's 6 frames have passed, so the count of marks must stay
        // at one.
        t.World.Destroy(w.SceneObject);
        t.Host.RunFrames(10);
        Assert.Single(w.Marks);
    }

    [Fact]
    public void Routines_stop_by_name_by_handle_by_owner_and_by_deactivation()
    {
        var t = new TestWorld();
        var w = t.Add<Waiter>();
        var a = w.StartRoutine(w.Forever());
        var b = w.StartRoutine(w.WaitOneSecond());
        // The first routine was started with no name given and is still found by its method's
        // name.
        w.StopRoutine(nameof(Waiter.Forever));
        Assert.False(a.IsRunning);
        Assert.True(b.IsRunning);

        w.StopRoutine(b);
        Assert.False(b.IsRunning);

        var c = w.StartRoutine(w.Forever());
        var d = w.StartRoutine(w.Forever(), "named");
        w.StopRoutine("named");
        // Runs the same method as the stopped one; a name given at the start is what tells the two
        // apart.
        Assert.True(c.IsRunning);
        Assert.False(d.IsRunning);

        w.SceneObject.SetActive(false);
        Assert.False(c.IsRunning);
        // The handle must report the stop at once, whereas the running count is looked at only
        // after two more frames.
        t.Host.RunFrames(2);
        Assert.Equal(0, t.World.Routines.RunningCount);
    }

    [Fact]
    public void A_routine_started_on_an_inactive_object_is_dropped_unrun()
    {
        var t = new TestWorld();
        var w = t.Add<Waiter>(active: false);
        var handle = w.StartRoutine(w.WaitOneSecond());
        Assert.False(handle.IsRunning);
        Assert.Empty(w.Marks);
        w.SceneObject.SetActive(true);
        // Longer than the one second wait, so a routine merely held back until activation would
        // have left marks by now.
        t.Host.RunFrames(90);
        Assert.Empty(w.Marks);
        Assert.Equal(0, t.World.Routines.RunningCount);
    }

    [Fact]
    public void A_routine_can_wait_for_another_and_for_the_end_of_the_frame()
    {
        var t = new TestWorld();
        var order = new List<string>();
        var host = t.Add<Chain>();
        host.Order = order;
        host.StartRoutine(host.Outer());
        // The inner wait takes 30 of these frames, which leaves ample room for the outer routine
        // to finish.
        t.Host.RunFrames(70);
        Assert.Equal(new[] { "outer-start", "inner-start", "inner-end", "outer-after-inner", "end-of-frame" }, order);
    }

    [Fact]
    public void An_end_of_frame_wait_resumes_after_the_frame_is_drawn_and_a_next_frame_wait_in_the_next_update()
    {
        var t = new TestWorld();
        var host = t.Add<FramePhases>();
        t.World.Draw = _ => host.Order.Add($"draw@{t.World.Clock.FrameCount}");
        // Gets the component through its first frame; its marks are then cleared so that the list
        // covers just the next two.
        t.Host.RunFrame();
        host.Order.Clear();
        host.StartRoutine(host.AcrossPhases());
        t.Host.RunFrames(2);

        var frame = t.World.Clock.FrameCount;
        // The routine resumes after the draw of the first frame, and in the second between
        // OnUpdate and OnLateUpdate.
        Assert.Equal(new[]
        {
            $"update@{frame - 1}", $"late@{frame - 1}", $"draw@{frame - 1}", $"end-of-frame@{frame - 1}",
            $"update@{frame}", $"next-frame@{frame}", $"late@{frame}", $"draw@{frame}",
        }, host.Order);
    }

    private sealed class FramePhases : Component
    {
        public readonly List<string> Order = new();

        protected internal override void OnUpdate() => Order.Add($"update@{World.Clock.FrameCount}");

        protected internal override void OnLateUpdate() => Order.Add($"late@{World.Clock.FrameCount}");

        public IEnumerator<Wait> AcrossPhases()
        {
            yield return Wait.EndOfFrame;
            Order.Add($"end-of-frame@{World.Clock.FrameCount}");
            yield return Wait.NextFrame;
            Order.Add($"next-frame@{World.Clock.FrameCount}");
        }
    }

    [Fact]
    public void A_stale_handle_does_not_stop_a_recycled_routine()
    {
        var t = new TestWorld();
        var w = t.Add<Waiter>();
        var first = w.StartRoutine(w.Forever());
        w.StopRoutine(first);
        // Gives the scheduler the chance to clear the stopped routine away, so that the second may
        // take over its place.
        t.Host.RunFrame();
        var second = w.StartRoutine(w.Forever());
        // The old handle must not match the new routine even if both have used the same place.
        w.StopRoutine(first);
        Assert.True(second.IsRunning);
    }

    private sealed class Chain : Component
    {
        public List<string> Order = new();

        public IEnumerator<Wait> Outer()
        {
            Order.Add("outer-start");
            var inner = StartRoutine(Inner());
            // Inner has already run to its own first wait by now, so "inner-start" is noted before
            // Outer pauses here.
            yield return Wait.For(inner);
            Order.Add("outer-after-inner");
            yield return Wait.EndOfFrame;
            Order.Add("end-of-frame");
        }

        private IEnumerator<Wait> Inner()
        {
            Order.Add("inner-start");
            yield return Wait.Seconds(0.5f);
            Order.Add("inner-end");
        }
    }
}
