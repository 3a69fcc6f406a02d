using Engine.Core;
using Engine.Routines;

namespace Engine.Tests.Routines;

/// <summary>
/// A wait counts from the moment it begins, in its own clock: one started late in a run, or under
/// a time scale other than 1, lasts exactly as long as one started at time 0. A frame wait begun
/// in an update ends on the next frame; a routine that throws ends at once.
/// </summary>
public class WaitStartTests
{
    private sealed class Timer : Component
    {
        public long EndedAt = -1;
        public long CalledAt = -1;

        public IEnumerator<Wait> WaitFor(float seconds)
        {
            yield return Wait.Seconds(seconds);
            EndedAt = World.Clock.FrameCount;
        }

        public void Ring() => CalledAt = World.Clock.FrameCount;

        public IEnumerator<Wait> WaitReal(float seconds)
        {
            yield return Wait.RealSeconds(seconds);
            EndedAt = World.Clock.FrameCount;
        }
    }

    /// <summary>Starts a routine from its own update, as game code does, and notes the frames it ran on.</summary>
    private sealed class Starter : Component
    {
        public readonly List<long> Ran = new();

        protected internal override void OnUpdate()
        {
            if (Ran.Count == 0) StartRoutine(TwoFrames());
        }

        private IEnumerator<Wait> TwoFrames()
        {
            Ran.Add(World.Clock.FrameCount);
            yield return Wait.NextFrame;
            Ran.Add(World.Clock.FrameCount);
        }
    }

    /// <summary>A routine that throws on its second pass, and one that waits for it.</summary>
    private sealed class Failing : Component
    {
        public long WaiterResumed = -1;
        public RoutineHandle Thrower;

        public IEnumerator<Wait> Throw()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("broken routine");
        }

        public IEnumerator<Wait> WaitFor(RoutineHandle other)
        {
            yield return Wait.For(other);
            WaiterResumed = World.Clock.FrameCount;
        }
    }

    [Theory]
    [InlineData(0, 1f, 1f, 60)]
    [InlineData(37, 1f, 1f, 60)]
    [InlineData(37, 0.5f, 1f, 120)]
    [InlineData(90, 2f, 1.5f, 45)]
    [InlineData(200, 0.25f, 0.5f, 120)]
    public void A_wait_and_a_timed_call_end_after_their_own_time_whenever_they_begin(int startFrame, float scale, float seconds, int frames)
    {
        var t = new TestWorld();
        var timer = t.Add<Timer>();
        t.World.Clock.TimeScale = scale;
        t.Host.RunFrames(startFrame);

        timer.StartRoutine(timer.WaitFor(seconds));
        timer.CallLater(nameof(Timer.Ring), seconds);
        t.Host.RunFrames(frames - 1);
        Assert.Equal(-1, timer.EndedAt);
        Assert.Equal(-1, timer.CalledAt);

        t.Host.RunFrame();
        Assert.Equal(startFrame + frames, timer.EndedAt);
        Assert.Equal(startFrame + frames, timer.CalledAt);
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(37, 0.5f)]
    [InlineData(90, 2f)]
    public void A_real_wait_lasts_its_real_seconds_whenever_it_begins_and_whatever_the_time_scale(int startFrame, float scale)
    {
        var t = new TestWorld();
        var timer = t.Add<Timer>();
        t.World.Clock.TimeScale = scale;
        t.Host.RunFrames(startFrame);
        timer.StartRoutine(timer.WaitReal(0.5f));
        t.Host.RunFrames(29);
        Assert.Equal(-1, timer.EndedAt);
        t.Host.RunFrame();
        Assert.Equal(startFrame + 30, timer.EndedAt);
    }

    [Fact]
    public void A_routine_started_in_an_update_waits_for_the_next_frame_not_this_frames_routine_pass()
    {
        var t = new TestWorld();
        var starter = t.Add<Starter>();
        t.Host.RunFrames(3);
        Assert.Equal(2, starter.Ran.Count);
        Assert.Equal(starter.Ran[0] + 1, starter.Ran[1]);
    }

    [Fact]
    public void A_routine_that_throws_is_over_at_once_and_what_waits_for_it_goes_on()
    {
        var t = new TestWorld();
        var failing = t.Add<Failing>();
        failing.Thrower = failing.StartRoutine(failing.Throw());
        failing.StartRoutine(failing.WaitFor(failing.Thrower));
        t.Host.RunFrame();
        Assert.False(failing.Thrower.IsRunning);
        Assert.Equal(1, t.World.Failures.Count);
        // The waiter comes later in the same pass, so it goes on in the frame the other one failed.
        Assert.Equal(1, failing.WaiterResumed);
    }
}
