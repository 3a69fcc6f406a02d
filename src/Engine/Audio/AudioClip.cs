namespace Engine.Audio;

/// <summary>
/// A decoded sound: interleaved float samples in [-1, 1], mono or stereo, at a sample rate.
/// Immutable once made; the samples are shared with the audio backend, not copied per play.
/// </summary>
public sealed class AudioClip
{
    private float[]? samples;
    private readonly Task<float[]>? decoding;
    private readonly int sampleCount;

    /// <param name="name">Names the clip in messages; usually its file name.</param>
    /// <param name="samples">Interleaved samples, one per channel per frame; the clip keeps the array.</param>
    /// <param name="channels">1 (mono) or 2 (stereo).</param>
    /// <param name="sampleRate">Frames per second.</param>
    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, $"Sound '{name}' has {channels} channels; clips are mono or stereo.");
        if (sampleRate is < 1 or > 768_000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"Sound '{name}' has a sample rate of {sampleRate} Hz.");
        if (samples.Length == 0) throw new ArgumentException($"Sound '{name}' has no samples.", nameof(samples));
        if (samples.Length % channels != 0) throw new ArgumentException($"Sound '{name}' has {samples.Length} samples, not a whole number of {channels}-channel frames.", nameof(samples));
        Name = name;
        this.samples = samples;
        sampleCount = samples.Length;
        Channels = channels;
        SampleRate = sampleRate;
    }

    /// <summary>A clip whose samples are still being decoded, by a reader that has checked the file: <see cref="Samples"/> waits for them.</summary>
    internal AudioClip(string name, int sampleCount, int channels, int sampleRate, Task<float[]> decoding)
    {
        Name = name;
        this.sampleCount = sampleCount;
        this.decoding = decoding;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>Interleaved samples, <see cref="Channels"/> per frame.</summary>
    public ReadOnlySpan<float> Samples => samples ??= decoding!.GetAwaiter().GetResult();

    public int FrameCount => sampleCount / Channels;

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)((double)FrameCount / SampleRate);

    /// <summary>Loads a .wav or .ogg file, checked now (a WAV's samples are converted on another thread); the clip is named after the file.</summary>
    /// <exception cref="InvalidDataException">The file is not a sound this engine reads; the message says why.</exception>
    public static AudioClip Load(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var name = Path.GetFileName(path);
        var extension = Path.GetExtension(path).ToLowerInvariant();
        if (extension is not (".wav" or ".ogg"))
            throw new InvalidDataException($"Sound '{path}': the '{extension}' format is not read; use .wav or .ogg.");
        if (extension == ".wav") return WavFile.ReadInBackground(File.ReadAllBytes(path), name);
        using var stream = File.OpenRead(path);
        return OggVorbisFile.Read(stream, name);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";
}
