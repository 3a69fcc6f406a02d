/*
 * Walks an object along +X by moving it a little before each frame, then checks how many step
 * sounds were started, at what volume, and when none should be. Walker builds a world whose audio
 * backend keeps the volume of each started voice, and Walk supplies the motion. The tests compare
 * two counts: the voices the backend was asked to start, and the component's own Steps, which goes
 * on rising when the listener is too far away to hear.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Character;
using Engine.Core;

namespace Engine.Tests.Character;

/// <summary>Steps of an object walked along a line by hand, heard through a backend that keeps each step's volume.</summary>
public sealed class FootstepsTests
{
    private sealed class StepsHeard : IAudioBackend
    {
        /// <summary>
        /// One entry per started voice, so Count is the number of steps heard; the other backend
        /// calls leave no trace.
        /// </summary>
        public List<float> Volumes { get; } = new();
        public void Upload(AudioClip clip) { }
        public void Start(int voice, AudioClip clip, float volume, bool loop, float offset) => Volumes.Add(volume);
        public void Stop(int voice) { }
        public void SetPaused(int voice, bool paused) { }
        public void SetVolume(int voice, float volume) { }
        public void SetLoop(int voice, bool loop) { }
    }

    /// <summary>
    /// 441 samples at 44100 a second last 10 ms, less than one frame of 1/60 s.
    /// </summary>
    private static readonly AudioClip Step = new("step", new float[441], 1, 44100);

    private static (TestWorld, Footsteps, StepsHeard, Transform listener) Walker()
    {
        var t = new TestWorld();
        var heard = new StepsHeard();
        t.World.GetSystem<AudioSystem>().Backend = heard;
        var walker = t.Create("walker");
        walker.AddComponent<AudioSource>();
        var steps = walker.AddComponent<Footsteps>();
        steps.Clip = Step;
        steps.Listener = t.Create("ears").Transform;
        return (t, steps, heard, steps.Listener);
    }

    /// <summary>Moves the walker along +X at <paramref name="speed"/> for <paramref name="seconds"/>.</summary>
    private static void Walk(TestWorld t, Footsteps steps, float speed, float seconds)
    {
        // Frames are taken as 1/60 s: 6 s is 360 frames, and at 3 m/s each one moves the walker
        // 0.05 m before it runs.
        var frames = (int)MathF.Round(seconds * 60f);
        for (var i = 0; i < frames; i++)
        {
            steps.Transform.Position += new Vector3(speed / 60f, 0f, 0f);
            t.Host.RunFrame();
        }
    }

    [Theory]
    // speed m/s, steps in 6 s (a stride of 0.7 m walking, 1.1 m running), volume of each
    [InlineData(1.1f, 9, 0.35f)]
    [InlineData(2f, 17, 0.35f)]
    [InlineData(3f, 16, 1f)]
    [InlineData(4f, 22, 1f)]
    public void StepsComeAtARateThatFollowsTheSpeedAndRunningOnesAreLoud(float speed, int expected, float volume)
    {
        var (t, steps, heard, _) = Walker();
        // The longest walk is 4 m/s for 6 s, or 24 m, well inside 100 m, so distance does not
        // lower the volume and the gait alone decides it.
        steps.FullVolumeWithin = 100f;
        steps.SilentBeyond = 200f;
        t.Host.RunFrame();
        Walk(t, steps, speed, 6f);
        // 3 m/s for 6 s is 18 m, or 16.4 running strides of 1.1 m; one step either way is allowed
        // for where the first stride begins.
        Assert.InRange(heard.Volumes.Count, expected - 1, expected + 1);
        Assert.All(heard.Volumes, v => Assert.Equal(volume, v, 3));
        Assert.Equal(speed > steps.RunningAbove, steps.LastStepRunning);
    }

    [Fact]
    public void StandingFrozenOrPlacedTakesNoStep()
    {
        var (t, steps, heard, _) = Walker();
        t.Host.RunFrames(120);
        // A spawn point far away is a placement, not a stride.
        steps.Transform.Position = new Vector3(50f, 0f, 0f);
        t.Host.RunFrames(2);
        // 0.1 m/s for 3 s covers 0.3 m, short of one walking stride of 0.7 m.
        Walk(t, steps, 0.1f, 3f);
        t.World.Clock.TimeScale = 0f;
        Walk(t, steps, 0f, 3f);
        Assert.Empty(heard.Volumes);
        Assert.Equal(0, steps.Steps);
    }

    [Fact]
    public void FarFromTheListenerStepsFadeAndThenAreNotHeard()
    {
        var (t, steps, heard, listener) = Walker();
        t.Host.RunFrame();
        // The walker covers 4 m across a 14 m gap, so the distance hardly changes and the volumes
        // stay near one half.
        listener.Position = new Vector3(0f, 0f, 14f);
        Walk(t, steps, 4f, 1f);
        var halfway = heard.Volumes.Count;
        Assert.True(halfway > 0);
        Assert.All(heard.Volumes, v => Assert.InRange(v, 0.4f, 0.6f));
        listener.Position = new Vector3(0f, 0f, 40f);
        Walk(t, steps, 4f, 2f);
        Assert.Equal(halfway, heard.Volumes.Count);
        Assert.True(steps.Steps > halfway, "steps are still counted when nobody hears them");
    }

    [Fact]
    public void WalkingAndRunningStepsAllocateNothing()
    {
        var (t, steps, _, _) = Walker();
        // The recording backend adds to a list that grows, which would itself allocate and spoil
        // the measurement.
        t.World.GetSystem<AudioSystem>().Backend = new SilentAudioBackend();
        steps.FullVolumeWithin = 1000f;
        t.Host.RunFrame();
        var frame = 0;
        void Stride()
        {
            // Runs and walks in turn, so both kinds of step are taken in every window.
            var speed = frame++ % 120 < 60 ? 4f : 1.5f;
            steps.Transform.Position += new Vector3(speed / 60f, 0f, 0f);
            t.Host.RunFrame();
        }
        // Two full rounds of running and walking go first, so what is set up on first use is not
        // counted.
        for (var i = 0; i < 240; i++) Stride();
        Assert.Equal(0, SteadyAllocations.LeastPerWindow(Stride, 120));
        // Guards against a zero that comes from no steps being taken.
        Assert.True(steps.Steps > 20);
    }
}
