using System.Diagnostics;

namespace Crossblast.Bench;

/// <summary>
/// What one load thread saw in the measured window: states sent (times their receivers), states received that were
/// sent inside the window, and a histogram of their one-way latency in 10 µs bins.
/// </summary>
internal sealed class CapacityStats
{
    private const double BinMs = 0.01;
    private readonly long[] bins = new long[20_000];

    public long Expected;
    public long Received;

    /// <summary>The window, as Stopwatch timestamps; a message counts when it was sent inside it.</summary>
    public static long WindowStart = long.MaxValue;
    public static long WindowEnd = long.MaxValue;

    public static bool InWindow(long sentAt) => sentAt >= Volatile.Read(ref WindowStart) && sentAt < Volatile.Read(ref WindowEnd);

    public void Sent(long sentAt, int receivers)
    {
        if (InWindow(sentAt)) Expected += receivers;
    }

    public void Arrived(long sentAt, long now)
    {
        if (!InWindow(sentAt)) return;
        Received++;
        var bin = (int)((now - sentAt) * 1000.0 / Stopwatch.Frequency / BinMs);
        bins[Math.Clamp(bin, 0, bins.Length - 1)]++;
    }

    public void Clear()
    {
        Expected = Received = 0;
        Array.Clear(bins);
    }

    /// <summary>Adds the counts of <paramref name="other"/> into this one.</summary>
    public void Add(CapacityStats other)
    {
        Expected += other.Expected;
        Received += other.Received;
        for (var i = 0; i < bins.Length; i++) bins[i] += other.bins[i];
    }

    /// <summary>The latency below which the fraction <paramref name="p"/> of the received messages arrived, in ms.</summary>
    public double PercentileMs(double p)
    {
        var target = (long)Math.Ceiling(p * Received);
        long seen = 0;
        for (var i = 0; i < bins.Length; i++)
        {
            seen += bins[i];
            if (seen >= target && seen > 0) return (i + 1) * BinMs;
        }
        return double.NaN;
    }
}
