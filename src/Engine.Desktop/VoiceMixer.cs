using Engine.Audio;

namespace Engine.Desktop;

/// <summary>
/// Mixes the playing voices into the sound device's stereo float buffer, resampling each clip to
/// the device's rate, and sends the sum through the master bus's <see cref="PeakLimiter"/>. The main thread starts, stops and changes voices; the device's thread calls
/// <see cref="Mix"/>. Both sides take one lock, held only for the length of a call, and neither
/// allocates once the voice table has grown to the number of voices the game uses at once.
/// </summary>
internal sealed class VoiceMixer : IAudioBackend
{
    // Volume changes and starts glide over this much of a second so they do not click.
    private const float RampSeconds = 0.005f;

    private readonly Lock gate = new();
    private readonly PeakLimiter limiter;
    private Voice[] voices = [];

    public VoiceMixer(int deviceRate)
    {
        if (deviceRate < 1) throw new ArgumentOutOfRangeException(nameof(deviceRate), deviceRate, "The sound device reported no sample rate.");
        DeviceRate = deviceRate;
        limiter = new PeakLimiter(deviceRate);
    }

    /// <summary>Frames per second of the buffers <see cref="Mix"/> fills.</summary>
    public int DeviceRate { get; }

    /// <summary>Nothing to copy: voices read the clip's own samples.</summary>
    public void Upload(AudioClip clip) => ArgumentNullException.ThrowIfNull(clip);

    /// <summary>Starts <paramref name="clip"/> on <paramref name="voice"/>, replacing what it played, <paramref name="offset"/> seconds in (wrapped for a loop).</summary>
    public void Start(int voice, AudioClip clip, float volume, bool loop, float offset)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(voice);
        lock (gate)
        {
            if (voice >= voices.Length) Grow(voice + 1);
            var cursor = Math.Max(0.0, (double)offset * clip.SampleRate);
            if (loop) cursor %= clip.FrameCount;
            voices[voice] = new Voice
            {
                Clip = clip,
                Active = cursor < clip.FrameCount,
                Loop = loop,
                Cursor = cursor,
                Step = (double)clip.SampleRate / DeviceRate,
                Target = Math.Clamp(volume, 0f, 1f),
                Gain = 0f,
            };
        }
    }

    public void Stop(int voice)
    {
        lock (gate)
        {
            if (voice >= 0 && voice < voices.Length) voices[voice] = default;
        }
    }

    public void SetPaused(int voice, bool paused)
    {
        lock (gate)
        {
            if (voice >= 0 && voice < voices.Length) voices[voice].Paused = paused;
        }
    }

    public void SetVolume(int voice, float volume)
    {
        lock (gate)
        {
            if (voice >= 0 && voice < voices.Length) voices[voice].Target = Math.Clamp(volume, 0f, 1f);
        }
    }

    public void SetLoop(int voice, bool loop)
    {
        lock (gate)
        {
            if (voice >= 0 && voice < voices.Length) voices[voice].Loop = loop;
        }
    }

    /// <summary>Whether <paramref name="voice"/> is still sounding (started, not stopped, not run off its clip's end).</summary>
    public bool IsSounding(int voice)
    {
        lock (gate) return voice >= 0 && voice < voices.Length && voices[voice].Active;
    }

    /// <summary>Seconds into its clip that <paramref name="voice"/> has reached; 0 for a silent voice.</summary>
    public double PositionOf(int voice)
    {
        lock (gate)
        {
            if (voice < 0 || voice >= voices.Length || !voices[voice].Active) return 0;
            return voices[voice].Cursor / voices[voice].Clip!.SampleRate;
        }
    }

    /// <summary>
    /// Adds every sounding voice into <paramref name="stereo"/>: interleaved left and right frames,
    /// summed onto what it holds, then limited to stay under the master ceiling.
    /// </summary>
    public void Mix(Span<float> stereo)
    {
        var frames = stereo.Length / 2;
        if (frames == 0) return;
        var rampStep = 1f / MathF.Max(RampSeconds * DeviceRate, 1f);
        lock (gate)
        {
            for (var v = 0; v < voices.Length; v++)
            {
                ref var voice = ref voices[v];
                if (voice.Active && !voice.Paused) MixVoice(ref voice, stereo, frames, rampStep);
            }
        }
        limiter.Process(stereo);
    }

    private static void MixVoice(ref Voice voice, Span<float> stereo, int frames, float rampStep)
    {
        var clip = voice.Clip!;
        var samples = clip.Samples;
        var length = clip.FrameCount;
        var stereoClip = clip.Channels == 2;
        var cursor = voice.Cursor;
        var gain = voice.Gain;
        for (var f = 0; f < frames; f++)
        {
            if (gain < voice.Target) gain = MathF.Min(gain + rampStep, voice.Target);
            else if (gain > voice.Target) gain = MathF.Max(gain - rampStep, voice.Target);

            var index = (int)cursor;
            var frac = (float)(cursor - index);
            // The frame after the last one is the first when looping and silence otherwise.
            var next = index + 1 < length ? index + 1 : voice.Loop ? 0 : -1;
            float left, right;
            if (stereoClip)
            {
                left = Lerp(samples[2 * index], next < 0 ? 0 : samples[2 * next], frac);
                right = Lerp(samples[2 * index + 1], next < 0 ? 0 : samples[2 * next + 1], frac);
            }
            else
            {
                left = right = Lerp(samples[index], next < 0 ? 0 : samples[next], frac);
            }
            stereo[2 * f] += left * gain;
            stereo[2 * f + 1] += right * gain;

            cursor += voice.Step;
            if (cursor >= length)
            {
                if (!voice.Loop)
                {
                    voice.Active = false;
                    break;
                }
                cursor %= length;
            }
        }
        voice.Cursor = cursor;
        voice.Gain = gain;
    }

    // Between two 16-bit samples, as a float in [-1, 1): the scale is a power of two, so a sample
    // reads exactly as the float it stands for.
    private static float Lerp(int a, int b, float t)
    {
        var from = a * (1f / AudioClip.FullScale);
        return from + (b * (1f / AudioClip.FullScale) - from) * t;
    }

    private void Grow(int needed)
    {
        var bigger = new Voice[Math.Max(needed, Math.Max(8, voices.Length * 2))];
        voices.CopyTo(bigger, 0);
        voices = bigger;
    }

    private struct Voice
    {
        public AudioClip? Clip;
        public bool Active;
        public bool Paused;
        public bool Loop;

        /// <summary>Position in the clip's frames, fractional between them.</summary>
        public double Cursor;

        /// <summary>Clip frames per device frame.</summary>
        public double Step;

        public float Target;
        public float Gain;
    }
}
