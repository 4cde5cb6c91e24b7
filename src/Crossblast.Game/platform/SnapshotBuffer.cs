using System.Numerics;

namespace Crossblast.Game.Platform;

/// <summary>
/// The recent states of one remote object, ordered by the time their sender stamped on them, with an estimate of
/// how the sender's clock maps to the local one. <see cref="RenderTime"/> picks the sender time to show now: as
/// recent as the fastest state of the last seconds came, held back by the usual lateness of the others.
/// <see cref="Sample"/> interpolates between the states around a time (turning at the corner when two moves along
/// different axes meet), and past the newest state asks its <see cref="Predictor"/> where the object went, for a
/// short while.
/// </summary>
public sealed class SnapshotBuffer
{
    /// <summary>States kept; at 30 a second this still spans half a second behind the newest.</summary>
    public const int Capacity = 16;

    /// <summary>Seconds of arrivals the clock offset and the lateness are taken from.</summary>
    public const double OffsetWindow = 3;

    /// <summary>Longest extrapolation past the newest state, in seconds (the transit and a gap of lost states); beyond it the object holds still.</summary>
    public const double MaxExtrapolation = 1;

    // The share of recent states that arrive before the time they are shown at.
    private const double LatenessQuantile = 0.5;
    private const float AxisTolerance = 0.05f;

    private readonly List<Snapshot> states = new(Capacity);
    private readonly Queue<(double Local, double Offset)> arrivals = new();
    private readonly List<double> scratch = new();

    /// <summary>How the object moves on past the newest state; straight along its velocity unless set.</summary>
    public IMotionPredictor Predictor { get; set; } = LinearMotion.Instance;

    /// <summary>States held, oldest first.</summary>
    public IReadOnlyList<Snapshot> States => states;

    /// <summary>The newest state, or null before the first.</summary>
    public Snapshot? Newest => states.Count == 0 ? null : states[^1];

    /// <summary>Local time minus sender time for the fastest state of the window (transit and clock difference together).</summary>
    public double ClockOffset { get; private set; }

    /// <summary>Seconds the shown time stays behind the fastest arrivals, so that most states are in before they are due.</summary>
    public double AddedDelay { get; private set; }

    /// <summary>
    /// Takes a state that arrived at <paramref name="localTime"/>; false when a state with the same sender time is
    /// already held or it is older than every state held and the buffer is full.
    /// </summary>
    public bool Add(double localTime, Snapshot state)
    {
        var i = states.Count;
        while (i > 0 && states[i - 1].SenderTime > state.SenderTime) i--;
        if (i > 0 && states[i - 1].SenderTime == state.SenderTime) return false;
        if (i == 0 && states.Count == Capacity) return false;
        states.Insert(i, state);
        if (states.Count > Capacity) states.RemoveAt(0);
        Estimate(localTime, localTime - state.SenderTime);
        return true;
    }

    /// <summary>Forgets every state and the clock estimate (after a teleport or a gap in the stream).</summary>
    public void Clear()
    {
        states.Clear();
        arrivals.Clear();
        ClockOffset = 0;
        AddedDelay = 0;
    }

    /// <summary>The sender time to show at <paramref name="localTime"/>.</summary>
    public double RenderTime(double localTime) => localTime - ClockOffset - AddedDelay;

    /// <summary>
    /// Position and rotation at <paramref name="senderTime"/>: the oldest state before it, interpolated between
    /// the states around it, extrapolated past the newest; the zero placement when no state is held.
    /// </summary>
    public (Vector3 Position, Quaternion Rotation) Sample(double senderTime)
    {
        if (states.Count == 0) return (Vector3.Zero, Quaternion.Identity);
        if (senderTime <= states[0].SenderTime) return (states[0].Position, states[0].Rotation);
        var next = 1;
        while (next < states.Count && states[next].SenderTime < senderTime) next++;
        if (next == states.Count)
        {
            var last = states[^1];
            var ahead = (float)Math.Min(senderTime - last.SenderTime, MaxExtrapolation);
            return (Predictor.Predict(last, ahead), last.Rotation);
        }
        var a = states[next - 1];
        var b = states[next];
        var f = (float)((senderTime - a.SenderTime) / (b.SenderTime - a.SenderTime));
        return (Between(a, b, f), Quaternion.Slerp(a.Rotation, b.Rotation, f));
    }

    // On a grid a move along x followed by a move along z (or the reverse) turned where the two lines cross; the
    // straight line between the states would cut that corner. Anything else is taken as straight.
    private static Vector3 Between(in Snapshot a, in Snapshot b, float f)
    {
        if (CornerOf(a, b) is not { } corner) return Vector3.Lerp(a.Position, b.Position, f);
        var first = Vector3.Distance(a.Position, corner);
        var total = first + Vector3.Distance(corner, b.Position);
        if (total <= 0) return a.Position;
        var along = f * total;
        return along <= first
            ? Vector3.Lerp(a.Position, corner, first <= 0 ? 1 : along / first)
            : Vector3.Lerp(corner, b.Position, (along - first) / (total - first));
    }

    private static Vector3? CornerOf(in Snapshot a, in Snapshot b)
    {
        var aAlongX = AlongX(a.Velocity);
        var bAlongX = AlongX(b.Velocity);
        if (aAlongX is null || bAlongX is null || aAlongX == bAlongX) return null;
        var corner = aAlongX.Value
            ? new Vector3(b.Position.X, a.Position.Y, a.Position.Z)
            : new Vector3(a.Position.X, a.Position.Y, b.Position.Z);
        // The corner must lie ahead of the first move and behind the second, else the turn was not a single one.
        if (Vector3.Dot(corner - a.Position, a.Velocity) < 0 || Vector3.Dot(b.Position - corner, b.Velocity) < 0) return null;
        return corner;
    }

    // True for a move along x, false along z, null when standing or moving diagonally.
    private static bool? AlongX(Vector3 v)
    {
        var x = MathF.Abs(v.X);
        var z = MathF.Abs(v.Z);
        if (x < AxisTolerance && z < AxisTolerance) return null;
        if (z <= x * AxisTolerance) return true;
        if (x <= z * AxisTolerance) return false;
        return null;
    }

    private void Estimate(double localTime, double offset)
    {
        arrivals.Enqueue((localTime, offset));
        while (arrivals.Count > 1 && arrivals.Peek().Local < localTime - OffsetWindow) arrivals.Dequeue();
        var fastest = double.MaxValue;
        foreach (var (_, o) in arrivals) fastest = Math.Min(fastest, o);
        scratch.Clear();
        foreach (var (_, o) in arrivals) scratch.Add(o - fastest);
        scratch.Sort();
        ClockOffset = fastest;
        AddedDelay = scratch[(int)Math.Round(LatenessQuantile * (scratch.Count - 1))];
    }
}
