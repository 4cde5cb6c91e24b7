namespace Crossblast.Desktop;

/// <summary>Frame durations of a run and their median and 95th percentile in milliseconds.</summary>
internal sealed class FrameStatistics
{
    private readonly List<double> samples = new();

    /// <summary>Number of frames recorded.</summary>
    public int Count => samples.Count;

    /// <summary>Records one frame.</summary>
    public void Add(double milliseconds) => samples.Add(milliseconds);

    /// <summary>The median frame time; 0 without frames.</summary>
    public double Median => Percentile(0.5);

    /// <summary>The 95th percentile frame time; 0 without frames.</summary>
    public double P95 => Percentile(0.95);

    /// <summary>The value below which <paramref name="fraction"/> of the frames fall (nearest rank).</summary>
    public double Percentile(double fraction)
    {
        if (samples.Count == 0) return 0;
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(fraction * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
