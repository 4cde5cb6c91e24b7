namespace Crossblast.Networking;

/// <summary>
/// When a dropped room connection is tried again: soon at first, then less often up to <see cref="MaxDelay"/>, and
/// never past the deadline of the seat the relay holds.
/// </summary>
public sealed class ReconnectPolicy(double startedAt, double windowSeconds)
{
    /// <summary>Seconds before the first try.</summary>
    public const double FirstDelay = 0.25;

    /// <summary>Longest wait between two tries.</summary>
    public const double MaxDelay = 2;

    // The relay starts its window only once it notices the drop, which may be its whole timeout after this side did.
    private const double RelayNoticeMargin = 5;

    private double delay = FirstDelay;

    /// <summary>After this moment the seat is gone and trying again is pointless.</summary>
    public double Deadline { get; } = startedAt + windowSeconds + RelayNoticeMargin;

    /// <summary>When the next try is due.</summary>
    public double NextTry { get; private set; } = startedAt + FirstDelay;

    /// <summary>Tries made so far.</summary>
    public int Tries { get; private set; }

    /// <summary>True when a try is due at <paramref name="now"/>.</summary>
    public bool Due(double now) => now >= NextTry && now < Deadline;

    /// <summary>True once <paramref name="now"/> is past the deadline.</summary>
    public bool Expired(double now) => now >= Deadline;

    /// <summary>A try starts; the next is set when it fails.</summary>
    public void Tried()
    {
        Tries++;
        NextTry = double.PositiveInfinity;
    }

    /// <summary>The try that started failed at <paramref name="now"/>: the next waits longer, up to the cap.</summary>
    public void Failed(double now)
    {
        delay = Math.Min(MaxDelay, delay * 2);
        NextTry = now + delay;
    }
}
