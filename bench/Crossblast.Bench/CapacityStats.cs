using System.Diagnostics;

namespace Crossblast.Bench;

/// <summary>
/// What one load thread saw in the measured window: states sent (times their receivers), states received that were
/// sent inside the window, a histogram of their one-way latency in 10 µs bins, and how many states the load thread
/// sent more than <see cref="LateMs"/> after they were due.
/// </summary>
internal sealed class CapacityStats
{
    private const double BinMs = 0.01;

    /// <summary>A state sent this long after it was due was held up by the load thread, not by the relay.</summary>
    public const double LateMs = 1;
    private static readonly long LateTicks = (long)(LateMs * Stopwatch.Frequency / 1000);
    private readonly long[] bins = new long[20_000];

    public long Expected;
    public long Received;
    public long Sends;
    public long LateSends;

    /// <summary>The window, as Stopwatch timestamps; a message counts when it was sent inside it.</summary>
    public static long WindowStart = long.MaxValue;
    public static long WindowEnd = long.MaxValue;

    public static bool InWindow(long sentAt) => sentAt >= Volatile.Read(ref WindowStart) && sentAt < Volatile.Read(ref WindowEnd);

    /// <summary>A state due at <paramref name="due"/> went out at <paramref name="sentAt"/> to <paramref name="receivers"/> others.</summary>
    public void Sent(long sentAt, long due, int receivers)
    {
        if (!InWindow(sentAt)) return;
        Expected += receivers;
        Sends++;
        if (sentAt - due > LateTicks) LateSends++;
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
        Expected = Received = Sends = LateSends = 0;
        Array.Clear(bins);
    }

    /// <summary>Adds the counts of <paramref name="other"/> into this one.</summary>
    public void Add(CapacityStats other)
    {
        Expected += other.Expected;
        Received += other.Received;
        Sends += other.Sends;
        LateSends += other.LateSends;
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
