namespace Crossblast.Desktop.Tests;

public sealed class FrameStatisticsTests
{
    [Theory]
    [InlineData(new double[] { }, 0, 0)]
    [InlineData(new double[] { 4 }, 4, 4)]
    [InlineData(new double[] { 5, 1, 3, 2, 4 }, 3, 5)]
    // Twenty frames: the 95th percentile is the 19th smallest, so one stall does not hide.
    [InlineData(new double[] { 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 2, 2, 2, 2, 2, 2, 2, 2, 9, 30 }, 1, 9)]
    public void Median_and_95th_percentile_use_the_nearest_rank(double[] frames, double median, double p95)
    {
        var stats = new FrameStatistics();
        foreach (var f in frames) stats.Add(f);
        Assert.Equal(median, stats.Median);
        Assert.Equal(p95, stats.P95);
    }
}
