using System.Diagnostics;

namespace Bench;

/// <summary>Timing and allocation helpers shared by the benchmarks.</summary>
public static class Measure
{
    /// <summary>Median of <paramref name="samples"/> timings of <paramref name="action"/>, in microseconds.</summary>
    public static double MedianMicroseconds(int samples, Action action)
    {
        var times = new double[samples];
        for (var i = 0; i < samples; i++)
        {
            var start = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        Array.Sort(times);
        return times[samples / 2];
    }

    /// <summary>Bytes allocated on this thread by <paramref name="iterations"/> runs of <paramref name="action"/>, per run.</summary>
    public static long BytesPerRun(int iterations, Action action)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < iterations; i++) action();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / iterations;
    }

    /// <summary>The median of per-frame allocations, their sum, and how many frames allocated at all.</summary>
    public static (long Median, long Total, int Frames, int Allocating) FrameBytes(List<long> bytes)
    {
        long total = 0;
        var allocating = 0;
        foreach (var b in bytes)
        {
            total += b;
            if (b > 0) allocating++;
        }
        var sorted = new List<long>(bytes);
        sorted.Sort();
        return (sorted[sorted.Count / 2], total, sorted.Count, allocating);
    }
}
