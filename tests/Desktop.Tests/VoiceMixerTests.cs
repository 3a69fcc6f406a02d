using Engine.Audio;
using Engine.Core;
using Engine.Desktop;
using Engine.Hosting;

namespace Desktop.Tests;

/// <summary>The mixer that feeds the sound device, driven directly with small buffers at a 1000 Hz device rate.</summary>
public sealed class VoiceMixerTests
{
    private const int Rate = 1000;

    // Starts and volume changes glide over 5 ms, which is 5 frames here; values are read after it.
    private const int Settled = 8;

    // A ramp's step: a whole number of 16-bit steps, so every sample is held exactly.
    private const float Step = 1f / 1024;

    /// <summary>A mono clip whose sample i is i * <see cref="Step"/>, so a mixed value says which frame was read.</summary>
    private static AudioClip Ramp(int frames, int rate = Rate)
    {
        var samples = new short[frames];
        for (var i = 0; i < frames; i++) samples[i] = (short)(i * Step * AudioClip.FullScale);
        return new AudioClip("ramp", samples, 1, rate);
    }

    private static float[] Mix(VoiceMixer mixer, int frames)
    {
        var buffer = new float[frames * 2];
        mixer.Mix(buffer);
        return buffer;
    }

    [Theory]
    // clip rate, offset seconds, frame read at output frame 10
    [InlineData(1000, 0f, 10f)]
    [InlineData(500, 0f, 5f)]
    [InlineData(2000, 0f, 20f)]
    [InlineData(1000, 0.25f, 260f)]
    [InlineData(500, 0.25f, 130f)]
    public void ReadsTheClipAtItsOwnRateFromItsOffset(int clipRate, float offset, float expectedFrame)
    {
        var mixer = new VoiceMixer(Rate);
        mixer.Start(0, Ramp(400, clipRate), 1f, loop: false, offset);
        var output = Mix(mixer, 12);
        Assert.Equal(expectedFrame * Step, output[20], 5);
        Assert.Equal(output[20], output[21]);
        // Between two of the clip's frames the value is interpolated, not held.
        Assert.Equal((expectedFrame + (float)clipRate / Rate) * Step, output[22], 5);
    }

    [Fact]
    public void LoopingVoiceWrapsWithoutAGapAndAOneShotFallsSilent()
    {
        var mixer = new VoiceMixer(Rate);
        var clip = Ramp(10);
        mixer.Start(0, clip, 1f, loop: true, 0f);
        mixer.Start(1, clip, 1f, loop: false, 0f);
        Mix(mixer, 25);
        Assert.True(mixer.IsSounding(0));
        Assert.False(mixer.IsSounding(1));
        Assert.Equal(0.005, mixer.PositionOf(0), 6);

        var after = Mix(mixer, 5);
        for (var f = 0; f < 5; f++) Assert.Equal((5 + f) * Step, after[2 * f], 5);

        // Turning the loop off lets the clip play to its end and stop there.
        mixer.SetLoop(0, false);
        Mix(mixer, 20);
        Assert.False(mixer.IsSounding(0));
        Assert.All(Mix(mixer, 4), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void OneClipOnTwoVoicesSoundsTwiceAtOnce()
    {
        var mixer = new VoiceMixer(Rate);
        var clip = Ramp(400);
        mixer.Start(3, clip, 1f, loop: false, 0f);
        mixer.Start(7, clip, 0.5f, loop: false, 0.1f);
        var output = Mix(mixer, 12);
        Assert.Equal(10 * Step + 0.5f * 110 * Step, output[20], 5);

        mixer.Stop(3);
        output = Mix(mixer, 1);
        Assert.Equal(0.5f * 112 * Step, output[0], 5);
    }

    [Fact]
    public void PausedVoiceHoldsItsPlaceAndStereoKeepsItsSides()
    {
        var mixer = new VoiceMixer(Rate);
        var samples = new float[200];
        for (var i = 0; i < 100; i++) (samples[2 * i], samples[2 * i + 1]) = (0.25f, -0.5f);
        mixer.Start(0, new AudioClip("sides", samples, 2, Rate), 1f, loop: false, 0f);
        Mix(mixer, 20);
        mixer.SetPaused(0, true);
        Assert.All(Mix(mixer, 30), s => Assert.Equal(0f, s));
        Assert.Equal(0.02, mixer.PositionOf(0), 6);

        mixer.SetPaused(0, false);
        var output = Mix(mixer, 2);
        Assert.Equal((0.25f, -0.5f), (output[2], output[3]));
    }

    [Fact]
    public void VolumeChangesGlideAndTheSumIsLimited()
    {
        var mixer = new VoiceMixer(Rate);
        var loud = new AudioClip("loud", Enumerable.Repeat(0.8f, 500).ToArray(), 1, Rate);
        mixer.Start(0, loud, 1f, loop: false, 0f);
        mixer.Start(1, loud, 1f, loop: false, 0f);
        var output = Mix(mixer, Settled);
        // The start rises from silence rather than jumping, and two loud voices are held under full scale.
        Assert.True(output[0] < 0.5f, $"first frame is {output[0]}");
        Assert.InRange(output[2 * (Settled - 1)], 0.8f, new PeakLimiter(Rate).Ceiling);

        // One voice alone, under the limiter's ceiling, comes out at its own level.
        mixer = new VoiceMixer(Rate);
        mixer.Start(0, loud, 1f, loop: false, 0f);
        Mix(mixer, Settled);
        mixer.SetVolume(0, 0.25f);
        output = Mix(mixer, Settled);
        Assert.True(output[0] > 0.2f, $"volume fell at once to {output[0] / 0.8f}");
        Assert.Equal(0.2f, output[2 * (Settled - 1)], 5);
    }

    [Fact]
    public void AudioSystemPlaysSourcesThroughTheMixer()
    {
        var world = new World(seed: 1);
        var host = new HeadlessHost(world);
        var mixer = new VoiceMixer(Rate);
        world.GetSystem<AudioSystem>().Backend = mixer;
        var source = world.CreateObject("speaker").AddComponent<AudioSource>();
        source.Clip = new AudioClip("hum", Enumerable.Repeat(0.5f, 2000).ToArray(), 1, Rate);
        source.Volume = 0.5f;
        source.Loop = true;
        source.Play();
        source.PlayOneShot(source.Clip);
        host.RunFrame();
        Assert.Equal(0.5f * 0.5f + 0.5f * 0.5f, Mix(mixer, Settled)[2 * (Settled - 1)], 5);

        world.GetSystem<AudioSystem>().ListenerPaused = true;
        Assert.All(Mix(mixer, 4), s => Assert.Equal(0f, s));
        world.GetSystem<AudioSystem>().ListenerPaused = false;

        source.Stop();
        host.RunFrame();
        Assert.All(Mix(mixer, 4), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void SteadyMixingAllocatesNothing()
    {
        var mixer = new VoiceMixer(Rate);
        var clip = Ramp(100);
        for (var v = 0; v < 16; v++) mixer.Start(v, clip, 0.5f, loop: true, v * 0.01f);
        var buffer = new float[1024];
        mixer.Mix(buffer);
        var step = 0;
        void MixOnce()
        {
            mixer.SetVolume(step++ % 16, 0.3f);
            mixer.Mix(buffer);
        }
        Assert.Equal(0, SteadyAllocations.LeastPerWindow(MixOnce, 25));
    }
}
