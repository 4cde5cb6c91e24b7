using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Crossblast.Networking;

/// <summary>
/// What a server transport counts for monitoring: messages in and out, disconnects by cause, and how long the
/// listener took over each received message (1 µs bins up to 10 ms). Each I/O loop counts on a slot of its own, on
/// cache lines no other loop writes, without atomic operations; other threads share one more slot, atomically.
/// Reads sum the slots from any thread and may be a message behind.
/// </summary>
public sealed class ServerTransportCounters
{
    private const int Bins = 10_000;
    private readonly Line[] lines;
    // Counts since the start by slot (never cleared, so the loops never race a reader's reset).
    private readonly long[][] handled;
    private readonly long[] windowStart = new long[Bins];
    private readonly long[] lastWindow = new long[Bins];
    private readonly long[] disconnects = new long[Enum.GetValues<DisconnectCause>().Length];
    private long sendFailures;

    // Each slot's counts sit in the middle of 128 bytes of their own, away from the neighbours' lines and their prefetch.
    [StructLayout(LayoutKind.Explicit, Size = 128)]
    private struct Line
    {
        [FieldOffset(64)] public long In;
        [FieldOffset(72)] public long Out;
    }

    /// <summary>Counters for <paramref name="loops"/> I/O loops, each counting on its own slot (0 to loops - 1).</summary>
    public ServerTransportCounters(int loops = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(loops, 1);
        lines = new Line[loops + 1];
        handled = Enumerable.Range(0, loops).Select(_ => new long[Bins]).ToArray();
    }

    /// <summary>The slot of threads that are not one of the loops.</summary>
    public int SharedSlot => lines.Length - 1;

    public long MessagesIn => Sum(static (ref Line l) => ref l.In);
    public long MessagesOut => Sum(static (ref Line l) => ref l.Out);

    /// <summary>Messages counted out that the socket then refused to send (from any thread).</summary>
    public long SendFailures => Interlocked.Read(ref sendFailures);

    /// <summary>Disconnects so far by cause.</summary>
    public IEnumerable<(DisconnectCause Cause, long Count)> Disconnects =>
        Enum.GetValues<DisconnectCause>().Select(c => (c, Interlocked.Read(ref disconnects[(int)c])));

    /// <summary>Counts a received message on the loop <paramref name="slot"/> (that loop's thread only).</summary>
    public void In(int slot) => Volatile.Write(ref lines[slot].In, lines[slot].In + 1);

    /// <summary>Counts a message sent by the thread of <paramref name="slot"/> (<see cref="SharedSlot"/> for any thread but a loop's).</summary>
    public void Out(int slot)
    {
        if (slot == SharedSlot) Interlocked.Increment(ref lines[slot].Out);
        else Volatile.Write(ref lines[slot].Out, lines[slot].Out + 1);
    }

    public void SendsFailed(int count) => Interlocked.Add(ref sendFailures, count);

    public void Disconnected(DisconnectCause cause) => Interlocked.Increment(ref disconnects[(int)cause]);

    /// <summary>Counts one message the loop <paramref name="slot"/> handled from <paramref name="startTimestamp"/> until now (that loop's thread only).</summary>
    public void Processed(int slot, long startTimestamp) => Processed(slot, startTimestamp, Stopwatch.GetTimestamp());

    internal void Processed(int slot, long startTimestamp, long endTimestamp)
    {
        var micros = (endTimestamp - startTimestamp) * 1_000_000 / Stopwatch.Frequency;
        ref var bin = ref handled[slot][Math.Clamp(micros, 0, Bins - 1)];
        Volatile.Write(ref bin, bin + 1);
    }

    /// <summary>Ends the current window: <see cref="ProcessingQuantile"/> then reads it. One thread at a time.</summary>
    public void NextWindow()
    {
        for (var i = 0; i < Bins; i++)
        {
            long total = 0;
            foreach (var slot in handled) total += Volatile.Read(ref slot[i]);
            lastWindow[i] = total - windowStart[i];
            windowStart[i] = total;
        }
    }

    /// <summary>The handling time below which <paramref name="q"/> of the last window's messages fell, in seconds; 0 when it had none.</summary>
    public double ProcessingQuantile(double q)
    {
        var bins = lastWindow;
        long total = 0;
        foreach (var b in bins) total += b;
        if (total == 0) return 0;
        var target = (long)Math.Ceiling(q * total);
        long seen = 0;
        for (var i = 0; i < bins.Length; i++)
        {
            seen += bins[i];
            if (seen >= target) return (i + 1) / 1e6;
        }
        return Bins / 1e6;
    }

    private delegate ref long Field(ref Line line);

    private long Sum(Field field)
    {
        long total = 0;
        for (var i = 0; i < lines.Length; i++) total += Volatile.Read(ref field(ref lines[i]));
        return total;
    }
}
