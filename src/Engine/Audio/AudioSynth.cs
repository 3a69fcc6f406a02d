namespace Engine.Audio;

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Sawtooth,
}

/// <summary>
/// An attack-decay-sustain-release loudness curve over a sound of known length: the level rises
/// from 0 to 1 over <see cref="Attack"/> seconds, falls to <see cref="Sustain"/> over
/// <see cref="Decay"/>, holds, and fades to 0 over the last <see cref="Release"/> seconds.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Full level throughout, with 2 ms ramps so that the ends do not click.</summary>
    public static Envelope Flat => new(0.002f, 0f, 1f, 0.002f);

    /// <summary>A struck or plucked sound: quick attack, fall to a low level, short fade.</summary>
    public static Envelope Pluck => new(0.003f, 0.12f, 0.25f, 0.08f);

    /// <summary>A percussive hit that decays to silence.</summary>
    public static Envelope Hit => new(0.001f, 0.15f, 0f, 0.01f);

    /// <summary>The level at <paramref name="t"/> seconds into a sound of <paramref name="duration"/> seconds.</summary>
    public float At(float t, float duration)
    {
        float level;
        if (t < Attack) level = t / Attack;
        else if (t < Attack + Decay) level = 1f - (1f - Sustain) * ((t - Attack) / Decay);
        else level = Sustain;
        var untilEnd = duration - t;
        if (untilEnd < Release) level *= MathF.Max(0f, untilEnd / Release);
        return level;
    }

    internal void Check(string name)
    {
        if (!(Attack >= 0f) || !(Decay >= 0f) || !(Release >= 0f))
            throw new ArgumentException($"Sound '{name}': envelope times are 0 or more (attack {Attack}, decay {Decay}, release {Release}).");
        if (!(Sustain is >= 0f and <= 1f))
            throw new ArgumentException($"Sound '{name}': envelope sustain {Sustain} is outside 0 to 1.");
    }
}

/// <summary>A note of a melody: a pitch in hertz (0 for a rest) held for a number of beats.</summary>
public readonly record struct Note(float Frequency, float Beats)
{
    /// <summary>The note of MIDI number <paramref name="number"/> (69 is the A at 440 Hz).</summary>
    public static Note Midi(int number, float beats) => new(440f * MathF.Pow(2f, (number - 69) / 12f), beats);

    public static Note Rest(float beats) => new(0f, beats);
}

/// <summary>
/// Makes the game's own sounds in code: tones, sweeps, noise bursts and melodies, each shaped by
/// an envelope, and their mixes and sequences. Every clip is mono. The same arguments always give
/// the same samples.
/// </summary>
public static class AudioSynth
{
    public const int DefaultSampleRate = 44100;

    /// <summary>A tone of one pitch.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, Waveform wave = Waveform.Sine,
        Envelope? envelope = null, float volume = 1f, int sampleRate = DefaultSampleRate) =>
        Chirp(name, frequency, frequency, seconds, wave, envelope, volume, sampleRate);

    /// <summary>A tone whose pitch slides evenly from <paramref name="startFrequency"/> to <paramref name="endFrequency"/>.</summary>
    public static AudioClip Chirp(string name, float startFrequency, float endFrequency, float seconds, Waveform wave = Waveform.Sine,
        Envelope? envelope = null, float volume = 1f, int sampleRate = DefaultSampleRate)
    {
        var shape = Begin(name, seconds, envelope, volume, sampleRate, out var frames);
        CheckPitch(name, startFrequency, sampleRate);
        CheckPitch(name, endFrequency, sampleRate);
        var samples = new float[frames];
        Render(samples, 0, frames, startFrequency, endFrequency, wave, shape, volume, sampleRate);
        return new AudioClip(name, samples, 1, sampleRate);
    }

    /// <summary>
    /// A burst of noise. <paramref name="brightness"/> from 1 (white, a hiss) down towards 0
    /// (ever darker, a rumble) smooths it through a one-pole low-pass filter.
    /// </summary>
    public static AudioClip Noise(string name, float seconds, Envelope? envelope = null, float volume = 1f,
        float brightness = 1f, uint seed = 1, int sampleRate = DefaultSampleRate)
    {
        var shape = Begin(name, seconds, envelope, volume, sampleRate, out var frames);
        if (!(brightness is > 0f and <= 1f)) throw new ArgumentOutOfRangeException(nameof(brightness), brightness, $"Sound '{name}': brightness is above 0 and at most 1.");
        var samples = new float[frames];
        var state = seed == 0 ? 0x9E3779B9u : seed;
        var filtered = 0f;
        // A darker filter also loses level; make it up so that volume means the same at any brightness.
        var makeup = 1f / MathF.Sqrt(brightness / (2f - brightness));
        for (var i = 0; i < frames; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var white = state / (float)uint.MaxValue * 2f - 1f;
            filtered += brightness * (white - filtered);
            var t = (float)i / sampleRate;
            samples[i] = Math.Clamp(filtered * makeup, -1f, 1f) * volume * shape.At(t, seconds);
        }
        return new AudioClip(name, samples, 1, sampleRate);
    }

    /// <summary>A melody at <paramref name="beatsPerMinute"/>, each note shaped by the envelope over its own length.</summary>
    public static AudioClip Notes(string name, ReadOnlySpan<Note> notes, float beatsPerMinute, Waveform wave = Waveform.Triangle,
        Envelope? envelope = null, float volume = 1f, int sampleRate = DefaultSampleRate)
    {
        if (!(beatsPerMinute > 0f)) throw new ArgumentOutOfRangeException(nameof(beatsPerMinute), beatsPerMinute, $"Sound '{name}': the tempo is above 0 beats per minute.");
        if (notes.IsEmpty) throw new ArgumentException($"Sound '{name}': a melody needs at least one note.", nameof(notes));
        var secondsPerBeat = 60f / beatsPerMinute;
        var total = 0.0;
        foreach (var n in notes)
        {
            if (!(n.Beats > 0f)) throw new ArgumentException($"Sound '{name}': a note lasts {n.Beats} beats; notes last more than 0.", nameof(notes));
            if (n.Frequency != 0f) CheckPitch(name, n.Frequency, sampleRate);
            total += n.Beats * secondsPerBeat;
        }
        var shape = Begin(name, (float)total, envelope ?? Envelope.Pluck, volume, sampleRate, out var frames);
        var samples = new float[frames];
        var start = 0.0;
        foreach (var n in notes)
        {
            var from = (int)Math.Round(start * sampleRate);
            start += n.Beats * secondsPerBeat;
            var to = Math.Min(frames, (int)Math.Round(start * sampleRate));
            if (n.Frequency != 0f) Render(samples, from, to - from, n.Frequency, n.Frequency, wave, shape, volume, sampleRate);
        }
        return new AudioClip(name, samples, 1, sampleRate);
    }

    /// <summary>The layers played together, as long as the longest, clipped to [-1, 1].</summary>
    public static AudioClip Mix(string name, params AudioClip[] layers)
    {
        CheckSameKind(name, layers);
        var length = 0;
        foreach (var l in layers) length = Math.Max(length, l.Samples.Length);
        // Summed wider than a sample, then clipped to full scale.
        var sums = new int[length];
        foreach (var l in layers)
        {
            var source = l.Samples;
            for (var i = 0; i < source.Length; i++) sums[i] += source[i];
        }
        var samples = new short[length];
        for (var i = 0; i < samples.Length; i++) samples[i] = (short)Math.Clamp(sums[i], short.MinValue, short.MaxValue);
        return new AudioClip(name, samples, layers[0].Channels, layers[0].SampleRate);
    }

    /// <summary>The parts one after another.</summary>
    public static AudioClip Sequence(string name, params AudioClip[] parts)
    {
        CheckSameKind(name, parts);
        var length = 0;
        foreach (var p in parts) length += p.Samples.Length;
        var samples = new short[length];
        var at = 0;
        foreach (var p in parts)
        {
            p.Samples.CopyTo(samples.AsSpan(at));
            at += p.Samples.Length;
        }
        return new AudioClip(name, samples, parts[0].Channels, parts[0].SampleRate);
    }

    private static void Render(float[] samples, int from, int count, float startHz, float endHz, Waveform wave, Envelope shape, float volume, int rate)
    {
        var duration = (float)count / rate;
        var phase = 0.0;
        for (var i = 0; i < count; i++)
        {
            var t = (float)i / rate;
            var p = (float)phase;
            var value = wave switch
            {
                Waveform.Sine => MathF.Sin(2f * MathF.PI * p),
                Waveform.Square => p < 0.5f ? 1f : -1f,
                Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                _ => 2f * p - 1f,
            };
            samples[from + i] = value * volume * shape.At(t, duration);
            var hz = count > 1 ? startHz + (endHz - startHz) * i / (count - 1) : startHz;
            phase += (double)hz / rate;
            phase -= Math.Floor(phase);
        }
    }

    private static Envelope Begin(string name, float seconds, Envelope? envelope, float volume, int sampleRate, out int frames)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (sampleRate is < 1000 or > 192_000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"Sound '{name}': sample rate {sampleRate} Hz is outside 1000 to 192000.");
        if (!(seconds > 0f) || seconds > 600f) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, $"Sound '{name}': a length of {seconds} s is outside (0, 600].");
        if (!(volume is >= 0f and <= 1f)) throw new ArgumentOutOfRangeException(nameof(volume), volume, $"Sound '{name}': volume {volume} is outside 0 to 1.");
        frames = Math.Max(1, (int)Math.Round((double)seconds * sampleRate));
        var shape = envelope ?? Envelope.Flat;
        shape.Check(name);
        return shape;
    }

    private static void CheckPitch(string name, float frequency, int sampleRate)
    {
        if (!(frequency > 0f) || frequency >= sampleRate / 2f)
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, $"Sound '{name}': {frequency} Hz is not between 0 and half the sample rate ({sampleRate / 2} Hz).");
    }

    private static void CheckSameKind(string name, AudioClip[] clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        if (clips.Length == 0) throw new ArgumentException($"Sound '{name}': nothing to combine.", nameof(clips));
        foreach (var c in clips)
        {
            ArgumentNullException.ThrowIfNull(c, nameof(clips));
            if (c.SampleRate != clips[0].SampleRate || c.Channels != clips[0].Channels)
                throw new ArgumentException($"Sound '{name}': '{c.Name}' is {c.Channels} ch at {c.SampleRate} Hz but '{clips[0].Name}' is {clips[0].Channels} ch at {clips[0].SampleRate} Hz.", nameof(clips));
        }
    }
}
