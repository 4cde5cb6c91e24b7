namespace Crossblast.Networking;

/// <summary>
/// The relay's clock as seen from a client: timed requests, each answer giving an offset of half its round trip's
/// uncertainty; of the recent answers the fastest round trip sets the offset, so a retransmitted or queued answer
/// does not skew it.
/// </summary>
public sealed class RelayClock
{
    /// <summary>Answers remembered; the fastest of them counts.</summary>
    public const int Window = 8;

    /// <summary>Seconds between requests once the first few have been answered.</summary>
    public const double Interval = 2.0;

    /// <summary>Seconds between the first requests, which settle the estimate quickly.</summary>
    public const double StartInterval = 0.25;

    // An answer to a request older than this is no use for timing.
    private const double MaxRoundTrip = 10.0;

    private readonly (double RoundTrip, double Offset)[] samples = new (double, double)[Window];
    private int count;
    private int next;
    private int asked;
    private double nextRequest = double.NegativeInfinity;

    /// <summary>True once an answer has come.</summary>
    public bool IsSynced => count > 0;

    /// <summary>Relay clock minus the local clock, in seconds, from the fastest recent answer.</summary>
    public double Offset { get; private set; }

    /// <summary>The round trip of the answer that set the offset, in seconds.</summary>
    public double RoundTrip { get; private set; }

    /// <summary>The relay's clock now, from the local clock <paramref name="now"/>.</summary>
    public double RelayTime(double now) => now + Offset;

    /// <summary>True when a request should go out at <paramref name="now"/>; it counts as sent.</summary>
    public bool TakeRequest(double now)
    {
        if (now < nextRequest) return false;
        asked++;
        nextRequest = now + (asked < 4 ? StartInterval : Interval);
        return true;
    }

    /// <summary>Takes an answer to a request sent at <paramref name="sentAt"/>; one that cannot be a true answer is ignored.</summary>
    public void Answered(double sentAt, double relayTime, double now)
    {
        var roundTrip = now - sentAt;
        if (!double.IsFinite(relayTime) || !(roundTrip >= 0 && roundTrip <= MaxRoundTrip)) return;
        samples[next] = (roundTrip, relayTime + roundTrip / 2 - now);
        next = (next + 1) % Window;
        count = Math.Min(count + 1, Window);
        var best = samples[0];
        for (var i = 1; i < count; i++)
            if (samples[i].RoundTrip < best.RoundTrip) best = samples[i];
        (RoundTrip, Offset) = best;
    }

    /// <summary>Forgets every answer but keeps the offset until the next one, for a new connection to the same address: the relay there may have restarted with another clock.</summary>
    public void Resample()
    {
        count = next = asked = 0;
        nextRequest = double.NegativeInfinity;
    }

    /// <summary>Forgets every answer, for a new connection.</summary>
    public void Reset()
    {
        count = next = asked = 0;
        nextRequest = double.NegativeInfinity;
        Offset = RoundTrip = 0;
    }
}
