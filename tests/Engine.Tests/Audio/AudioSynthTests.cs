/*
 * Checks generated sounds by measuring their samples, not by comparing them with stored audio. The
 * tests ask AudioSynth for a clip, then pass its 16-bit samples to two helpers: Peak gives the
 * loudest level as a fraction of full scale, and Cycles counts upward zero crossings, which stands
 * for pitch. Expected values are worked out from frequency, length and sample rate, with ranges
 * where rounding or randomness can shift a result.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class AudioSynthTests
{
    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Sawtooth)]
    public void A_tone_has_its_pitch_length_and_peak(Waveform wave)
    {
        // At 441 Hz and 44100 samples a second one cycle takes exactly 100 samples, so half a
        // second holds 220.5 cycles and Cycles finds 220 or 221.
        var clip = AudioSynth.Tone("beep", 441f, 0.5f, wave, Envelope.Flat, 0.6f, 44100);
        Assert.Equal((1, 44100, 22050), (clip.Channels, clip.SampleRate, clip.FrameCount));
        // The peak rounds to the nearest 16-bit step.
        Assert.InRange(Peak(clip.Samples), 0.59f, 0.6f + 0.5f / AudioClip.FullScale);
        Assert.InRange(Cycles(clip.Samples), 220, 221);
    }

    [Fact]
    public void A_chirp_rises_from_its_first_pitch_to_its_last()
    {
        // The ranges fit a pitch that climbs evenly: the first tenth runs from 200 to 380 Hz,
        // about 29 cycles, and the last from 1820 to 2000 Hz, about 191.
        var clip = AudioSynth.Chirp("rise", 200f, 2000f, 1f, sampleRate: 44100);
        var firstTenth = clip.Samples[..4410];
        var lastTenth = clip.Samples[^4410..];
        Assert.InRange(Cycles(firstTenth), 25, 31);
        Assert.InRange(Cycles(lastTenth), 187, 195);
    }

    [Fact]
    public void The_envelope_shapes_the_level_over_the_sound()
    {
        // Attack 0.1 s, decay 0.1 s, sustain level 0.5, release 0.2 s. In a 1 s sound the release
        // starts at 0.8 s, so 0.9 s is halfway down from 0.5, giving 0.25.
        var e = new Envelope(0.1f, 0.1f, 0.5f, 0.2f);
        Assert.Equal(0f, e.At(0f, 1f));
        Assert.Equal(0.5f, e.At(0.05f, 1f), 5);
        Assert.Equal(1f, e.At(0.1f, 1f), 5);
        Assert.Equal(0.75f, e.At(0.15f, 1f), 5);
        Assert.Equal(0.5f, e.At(0.5f, 1f), 5);
        Assert.Equal(0.25f, e.At(0.9f, 1f), 5);
        Assert.Equal(0f, e.At(1f, 1f), 5);
    }

    [Fact]
    public void Noise_is_the_same_for_the_same_seed_and_darker_with_less_brightness()
    {
        var a = AudioSynth.Noise("hiss", 0.2f, Envelope.Flat, 0.5f, seed: 3);
        var b = AudioSynth.Noise("hiss", 0.2f, Envelope.Flat, 0.5f, seed: 3);
        var c = AudioSynth.Noise("hiss", 0.2f, Envelope.Flat, 0.5f, seed: 4);
        var dark = AudioSynth.Noise("rumble", 0.2f, Envelope.Flat, 0.5f, brightness: 0.05f, seed: 3);
        Assert.Equal(a.Samples.ToArray(), b.Samples.ToArray());
        Assert.NotEqual(a.Samples.ToArray(), c.Samples.ToArray());
        Assert.InRange(Peak(a.Samples), 0.3f, 0.5f);
        Assert.True(Cycles(dark.Samples) * 4 < Cycles(a.Samples), "a darker noise crosses zero far less often");
    }

    [Fact]
    public void A_melody_lasts_its_beats_and_mixes_and_sequences_combine_clips()
    {
        // At 120 beats a minute a beat is 0.5 s, so 1 + 1 + 2 beats last 2 s. The rest covers
        // samples 4000 to 8000; the slice below stays 100 samples inside it.
        var melody = AudioSynth.Notes("tune", [Note.Midi(69, 1), Note.Rest(1), new Note(660f, 2)], beatsPerMinute: 120, sampleRate: 8000);
        Assert.Equal(2f, melody.Length, 4);
        Assert.Equal(0f, Peak(melody.Samples[4100..7900]));

        // At 0.8 each, the two tones could add up to 1.6, so the mix has to keep its own peak
        // within full scale.
        var low = AudioSynth.Tone("low", 100f, 0.5f, sampleRate: 8000, volume: 0.8f);
        var high = AudioSynth.Tone("high", 300f, 0.25f, sampleRate: 8000, volume: 0.8f);
        var both = AudioSynth.Mix("chord", low, high);
        var row = AudioSynth.Sequence("row", low, high);
        Assert.Equal(0.5f, both.Length, 4);
        Assert.True(Peak(both.Samples) <= 1f);
        Assert.Equal(0.75f, row.Length, 4);
        // The second clip starts right after the 4000 frames of the first, with its samples
        // unchanged.
        Assert.Equal(high.Samples[100], row.Samples[low.FrameCount + 100]);
    }

    [Fact]
    public void Bad_arguments_name_the_sound_and_what_was_wrong()
    {
        Assert.Contains("'beep': 30000 Hz", Assert.Throws<ArgumentOutOfRangeException>(() => AudioSynth.Tone("beep", 30000f, 1f)).Message);
        Assert.Contains("'beep': a length of 0 s", Assert.Throws<ArgumentOutOfRangeException>(() => AudioSynth.Tone("beep", 440f, 0f)).Message);
        // Assert.Throws accepts only the exact type, so a bad envelope must raise
        // ArgumentException itself and not a class derived from it.
        Assert.Contains("sustain 2", Assert.Throws<ArgumentException>(() => AudioSynth.Tone("beep", 440f, 1f, envelope: new Envelope(0, 0, 2, 0))).Message);
        var mono = AudioSynth.Tone("a", 440f, 0.1f, sampleRate: 8000);
        var other = AudioSynth.Tone("b", 440f, 0.1f, sampleRate: 11025);
        Assert.Contains("'b' is 1 ch at 11025 Hz", Assert.Throws<ArgumentException>(() => AudioSynth.Mix("m", mono, other)).Message);
    }

    /// <summary>
    /// Dividing before taking the absolute value keeps a sample of -32768 from overflowing a short.
    /// An empty span gives 0.
    /// </summary>
    private static float Peak(ReadOnlySpan<short> s)
    {
        var peak = 0f;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v / AudioClip.FullScale));
        return peak;
    }

    /// <summary>
    /// Only a step from below zero to zero or above counts, so silence gives 0 and a wave that
    /// starts at zero does not count its own start.
    /// </summary>
    private static int Cycles(ReadOnlySpan<short> s)
    {
        var count = 0;
        for (var i = 1; i < s.Length; i++)
        {
            if (s[i - 1] < 0 && s[i] >= 0) count++;
        }
        return count;
    }
}
