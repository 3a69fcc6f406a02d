namespace Engine.Audio;

/// <summary>
/// A decoded sound: interleaved 16-bit samples, mono or stereo, at a sample rate. Sixteen bits is
/// what the game's sound files carry and what the device is fed at, and half the memory of float
/// samples; a float source (a synthesised sound, an Ogg Vorbis file, a 24-bit or float WAV) is
/// rounded to it once, when the clip is made. Immutable once made; the samples are shared with
/// the audio backend, not copied per play.
/// </summary>
public sealed class AudioClip
{
    /// <summary>The value of full scale: a sample <c>s</c> stands for <c>s / FullScale</c> in [-1, 1).</summary>
    public const float FullScale = 32768f;

    private readonly short[] samples;

    /// <param name="name">Names the clip in messages; usually its file name.</param>
    /// <param name="samples">Interleaved samples, one per channel per frame; the clip keeps the array.</param>
    /// <param name="channels">1 (mono) or 2 (stereo).</param>
    /// <param name="sampleRate">Frames per second.</param>
    public AudioClip(string name, short[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, $"Sound '{name}' has {channels} channels; clips are mono or stereo.");
        if (sampleRate is < 1 or > 768_000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"Sound '{name}' has a sample rate of {sampleRate} Hz.");
        if (samples.Length == 0) throw new ArgumentException($"Sound '{name}' has no samples.", nameof(samples));
        if (samples.Length % channels != 0) throw new ArgumentException($"Sound '{name}' has {samples.Length} samples, not a whole number of {channels}-channel frames.", nameof(samples));
        Name = name;
        this.samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    /// <summary>A clip of float samples in [-1, 1], rounded to 16 bits; values outside are clipped and NaN is silence.</summary>
    public AudioClip(string name, ReadOnlySpan<float> samples, int channels, int sampleRate)
        : this(name, Quantise(samples), channels, sampleRate)
    {
    }

    public string Name { get; }
    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>Interleaved samples, <see cref="Channels"/> per frame.</summary>
    public ReadOnlySpan<short> Samples => samples;

    public int FrameCount => samples.Length / Channels;

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)((double)FrameCount / SampleRate);

    /// <summary>Sample <paramref name="index"/> (interleaved) as a value in [-1, 1).</summary>
    public float SampleAt(int index) => samples[index] / FullScale;

    /// <summary>The 16-bit sample nearest <paramref name="value"/>, a float sample in [-1, 1]; values outside are clipped and NaN is silence.</summary>
    public static short ToSample(float value)
    {
        var v = MathF.Round(Math.Clamp(float.IsNaN(value) ? 0f : value, -1f, 1f) * FullScale);
        return (short)Math.Clamp(v, short.MinValue, short.MaxValue);
    }

    /// <summary>Loads a .wav or .ogg file; the clip is named after the file.</summary>
    /// <exception cref="InvalidDataException">The file is not a sound this engine reads; the message says why.</exception>
    public static AudioClip Load(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var name = Path.GetFileName(path);
        var extension = Path.GetExtension(path).ToLowerInvariant();
        if (extension is not (".wav" or ".ogg"))
            throw new InvalidDataException($"Sound '{path}': the '{extension}' format is not read; use .wav or .ogg.");
        if (extension == ".wav") return WavFile.Read(File.ReadAllBytes(path), name);
        using var stream = File.OpenRead(path);
        return OggVorbisFile.Read(stream, name);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";

    private static short[] Quantise(ReadOnlySpan<float> samples)
    {
        var result = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++) result[i] = ToSample(samples[i]);
        return result;
    }
}
