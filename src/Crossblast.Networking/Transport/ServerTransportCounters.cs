using System.Diagnostics;

namespace Crossblast.Networking;

/// <summary>
/// What a server transport counts for monitoring: messages in and out, disconnects by cause, and how long the
/// listener took over each received message (1 µs bins up to 10 ms). Written under the transport's gate (send
/// failures by the loop that sent), read by whoever reports them (reads may be a message behind).
/// </summary>
public sealed class ServerTransportCounters
{
    private const int Bins = 10_000;
    private long[] window = new long[Bins];
    private long[] lastWindow = new long[Bins];
    private readonly long[] disconnects = new long[Enum.GetValues<DisconnectCause>().Length];
    private long messagesIn;
    private long messagesOut;
    private long sendFailures;

    public long MessagesIn => Interlocked.Read(ref messagesIn);
    public long MessagesOut => Interlocked.Read(ref messagesOut);

    /// <summary>Messages counted out that the socket then refused to send (from any thread).</summary>
    public long SendFailures => Interlocked.Read(ref sendFailures);

    /// <summary>Disconnects so far by cause.</summary>
    public IEnumerable<(DisconnectCause Cause, long Count)> Disconnects =>
        Enum.GetValues<DisconnectCause>().Select(c => (c, Interlocked.Read(ref disconnects[(int)c])));

    public void In() => Interlocked.Increment(ref messagesIn);

    public void Out() => Interlocked.Increment(ref messagesOut);

    public void SendsFailed(int count) => Interlocked.Add(ref sendFailures, count);

    public void Disconnected(DisconnectCause cause) => Interlocked.Increment(ref disconnects[(int)cause]);

    /// <summary>Counts one message whose handling took from <paramref name="startTimestamp"/> until now.</summary>
    public void Processed(long startTimestamp)
    {
        var micros = (Stopwatch.GetTimestamp() - startTimestamp) * 1_000_000 / Stopwatch.Frequency;
        window[Math.Clamp(micros, 0, Bins - 1)]++;
    }

    /// <summary>Ends the current window: <see cref="ProcessingQuantile"/> then reads it. Call under the gate.</summary>
    public void NextWindow()
    {
        (lastWindow, window) = (window, lastWindow);
        Array.Clear(window);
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
}
