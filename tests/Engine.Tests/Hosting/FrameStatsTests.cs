/*
 * Checks the percentiles, the report text and the limited history of FrameStats.
 */
using Engine.Hosting;

namespace Engine.Tests.Hosting;

public sealed class FrameStatsTests
{
    [Fact]
    public void MedianAndP99UseNearestRank()
    {
        var stats = new FrameStats();
        // Recorded from 100 down to 1, so the ranks only come out right if the values are sorted:
        // rank 50 of 100 is 50, rank 99 is 99.
        for (var i = 100; i >= 1; i--) stats.Record(i);
        Assert.Equal(50, stats.Median);
        Assert.Equal(99, stats.P99);
        Assert.Equal(100, stats.Percentile(1));
        Assert.Equal("frames: 100\nmedian frame: 50.00 ms\np99 frame: 99.00 ms", stats.Report());
    }

    [Fact]
    public void KeepsOnlyTheMostRecentFramesOnceFull()
    {
        var stats = new FrameStats(capacity: 4);
        // With room for four, both 500s drop out and the maximum is 4, while Frames still counts
        // all six.
        foreach (var ms in new double[] { 500, 500, 1, 2, 3, 4 }) stats.Record(ms);
        Assert.Equal(6, stats.Frames);
        Assert.Equal(4, stats.Percentile(1));
        Assert.Equal(2, stats.Median);
    }

    [Fact]
    public void NoFramesGivesZero() => Assert.Equal(0, new FrameStats().P99);
}
