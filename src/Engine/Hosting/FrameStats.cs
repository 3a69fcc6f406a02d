namespace Engine.Hosting;

/// <summary>
/// Frame times of a run, kept in a fixed buffer so that recording allocates nothing; once full
/// it keeps the most recent <see cref="Capacity"/> frames.
/// </summary>
public sealed class FrameStats
{
    private readonly double[] milliseconds;
    private int next;

    public FrameStats(int capacity = 1 << 16)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "Frame statistics need room for at least one frame.");
        milliseconds = new double[capacity];
    }

    public int Capacity => milliseconds.Length;

    /// <summary>Frames recorded in all, including those that no longer fit.</summary>
    public long Frames { get; private set; }

    public void Record(double frameMilliseconds)
    {
        milliseconds[next] = frameMilliseconds;
        next = (next + 1) % milliseconds.Length;
        Frames++;
    }

    public double Median => Percentile(0.5);
    public double P99 => Percentile(0.99);

    /// <summary>The frame time at or below which <paramref name="fraction"/> of the kept frames fall (nearest rank); 0 with no frames.</summary>
    public double Percentile(double fraction)
    {
        if (fraction is < 0 or > 1) throw new ArgumentOutOfRangeException(nameof(fraction), fraction, "A percentile is a fraction from 0 to 1.");
        var count = (int)Math.Min(Frames, milliseconds.Length);
        if (count == 0) return 0;
        var sorted = new double[count];
        Array.Copy(milliseconds, sorted, count);
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(fraction * count) - 1;
        return sorted[Math.Clamp(rank, 0, count - 1)];
    }

    /// <summary>The three lines a run prints with --stats.</summary>
    public string Report() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"frames: {Frames}\nmedian frame: {Median:0.00} ms\np99 frame: {P99:0.00} ms");
}
