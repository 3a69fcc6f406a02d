namespace Engine.Audio;

/// <summary>
/// The master bus's limiter: keeps an interleaved stereo mix under <see cref="Ceiling"/>, so that
/// music, loops and effects sounding together never reach full scale and clip. A frame that would
/// go over pulls the gain down at once (both sides together, so the image does not shift); the gain
/// then recovers over <see cref="ReleaseSeconds"/>. A mix that stays under the ceiling passes
/// unchanged. Holds its gain between buffers and allocates nothing.
/// </summary>
public sealed class PeakLimiter
{
    /// <summary>Gains this close to 1 count as recovered, so a quiet mix is passed on bit for bit.</summary>
    private const float Recovered = 0.9999f;

    private readonly float release;
    private float gain = 1f;

    /// <param name="sampleRate">Frames per second of the buffers to come.</param>
    /// <param name="ceilingDb">The highest level out, in dB under full scale (below 0).</param>
    /// <param name="releaseSeconds">How long the gain takes to come most of the way back (about 63 %).</param>
    public PeakLimiter(int sampleRate, float ceilingDb = -1.5f, float releaseSeconds = 0.15f)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        if (!(ceilingDb < 0f)) throw new ArgumentOutOfRangeException(nameof(ceilingDb), ceilingDb, "The ceiling is under full scale, below 0 dB.");
        if (!(releaseSeconds > 0f)) throw new ArgumentOutOfRangeException(nameof(releaseSeconds), releaseSeconds, "The release takes some time.");
        Ceiling = MathF.Pow(10f, ceilingDb / 20f);
        ReleaseSeconds = releaseSeconds;
        release = 1f - MathF.Exp(-1f / (releaseSeconds * sampleRate));
    }

    /// <summary>The highest absolute sample value that leaves the limiter.</summary>
    public float Ceiling { get; }

    public float ReleaseSeconds { get; }

    /// <summary>The gain the last frame went out with: 1 while the mix is under the ceiling.</summary>
    public float Gain => gain;

    /// <summary>Limits <paramref name="stereo"/> in place: interleaved left and right frames. A sample that is not a finite number goes out as silence.</summary>
    public void Process(Span<float> stereo)
    {
        var ceiling = Ceiling;
        var g = gain;
        for (var i = 0; i + 1 < stereo.Length; i += 2)
        {
            var left = stereo[i];
            var right = stereo[i + 1];
            if (!float.IsFinite(left)) left = 0f;
            if (!float.IsFinite(right)) right = 0f;
            if (g < 1f)
            {
                g += (1f - g) * release;
                if (g > Recovered) g = 1f;
            }
            var peak = MathF.Max(MathF.Abs(left), MathF.Abs(right));
            if (peak * g > ceiling) g = ceiling / peak;
            // The clamp only catches what rounding lets through.
            stereo[i] = Math.Clamp(left * g, -ceiling, ceiling);
            stereo[i + 1] = Math.Clamp(right * g, -ceiling, ceiling);
        }
        gain = g;
    }
}
