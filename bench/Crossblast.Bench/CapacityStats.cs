using System.Diagnostics;

namespace Crossblast.Bench;

/// <summary>
/// What one load thread saw in the measured window: states sent (times their receivers), states received that were
/// sent inside the window, a histogram of their one-way latency in 10 µs bins, and how many states the load thread
/// sent more than <see cref="LateMs"/> after they were due; the same for reliable calls (without lateness).
/// </summary>
internal sealed class CapacityStats
{
    private const double BinMs = 0.01;

    /// <summary>A state sent this long after it was due was held up by the load thread, not by the relay.</summary>
    public const double LateMs = 1;
    private static readonly long LateTicks = (long)(LateMs * Stopwatch.Frequency / 1000);
    private readonly long[] bins = new long[20_000];
    private readonly long[] callBins = new long[20_000];

    public long Expected;
    public long Received;
    public long Sends;
    public long LateSends;
    public long CallsExpected;
    public long CallsReceived;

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
        Count(bins, sentAt, now);
    }

    /// <summary>A reliable call went out at <paramref name="sentAt"/> to <paramref name="receivers"/> others.</summary>
    public void CallSent(long sentAt, int receivers)
    {
        if (InWindow(sentAt)) CallsExpected += receivers;
    }

    public void CallArrived(long sentAt, long now)
    {
        if (!InWindow(sentAt)) return;
        CallsReceived++;
        Count(callBins, sentAt, now);
    }

    public void Clear()
    {
        Expected = Received = Sends = LateSends = CallsExpected = CallsReceived = 0;
        Array.Clear(bins);
        Array.Clear(callBins);
    }

    /// <summary>Adds the counts of <paramref name="other"/> into this one.</summary>
    public void Add(CapacityStats other)
    {
        Expected += other.Expected;
        Received += other.Received;
        Sends += other.Sends;
        LateSends += other.LateSends;
        CallsExpected += other.CallsExpected;
        CallsReceived += other.CallsReceived;
        for (var i = 0; i < bins.Length; i++) bins[i] += other.bins[i];
        for (var i = 0; i < callBins.Length; i++) callBins[i] += other.callBins[i];
    }

    /// <summary>The latency below which the fraction <paramref name="p"/> of the received states arrived, in ms.</summary>
    public double PercentileMs(double p) => Percentile(bins, Received, p);

    /// <summary>The latency below which the fraction <paramref name="p"/> of the received calls arrived, in ms (NaN without calls).</summary>
    public double CallPercentileMs(double p) => Percentile(callBins, CallsReceived, p);

    private static void Count(long[] histogram, long sentAt, long now)
    {
        var bin = (int)((now - sentAt) * 1000.0 / Stopwatch.Frequency / BinMs);
        histogram[Math.Clamp(bin, 0, histogram.Length - 1)]++;
    }

    private static double Percentile(long[] bins, long received, double p)
    {
        var target = (long)Math.Ceiling(p * received);
        long seen = 0;
        for (var i = 0; i < bins.Length; i++)
        {
            seen += bins[i];
            if (seen >= target && seen > 0) return (i + 1) * BinMs;
        }
        return double.NaN;
    }
}
