using Engine.Core;
using Engine.Routines;

namespace Engine.Tests.Routines;

/// <summary>
/// A wait counts from the moment it begins, in scaled time: one started late in a run, or under a
/// time scale other than 1, lasts exactly as long as one started at time 0.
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
}
