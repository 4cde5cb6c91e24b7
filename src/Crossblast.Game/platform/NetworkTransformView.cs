using System.Numerics;
using Crossblast.Engine;
using Crossblast.Networking;

namespace Crossblast.Game.Platform;

/// <summary>
/// Streams its object's position, velocity and rotation from the view's controller, stamped with the relay's clock
/// once the controller knows it (its own clock before). The other peers keep the recent states in a
/// <see cref="SnapshotBuffer"/>. When both ends read the relay's clock the stamp tells how long a state travelled,
/// and the object is shown where it is estimated to be now (<see cref="PresentLag"/> behind, less for a walk faster
/// than <see cref="LagDistance"/> in that time, and <see cref="ToldPathLag"/> along a path its controller told),
/// carried on from the newest state by the buffer's predictor, which may follow the <see cref="MoveIntent"/> the
/// controller sends with its states; otherwise at the buffer's render time. A correction brought by a new state fades
/// out over <see cref="CorrectionTime"/>, no faster than <see cref="CorrectionSpeed"/>, and a state farther than
/// <see cref="TeleportDistance"/> from where the stream was heading is jumped to at once.
/// </summary>
public sealed class NetworkTransformView : Component, INetworkObserved
{
    /// <summary>Seconds over which a correction of the shown position fades out.</summary>
    public const float CorrectionTime = 0.05f;

    /// <summary>Fastest a correction fades, in units a second: a large one glides back rather than jumping.</summary>
    public const float CorrectionSpeed = 4f;

    /// <summary>
    /// The shown time's default lag behind the estimated present, in seconds: enough for a start to arrive before it
    /// is due on screen most of the time (nearer the present a remote character stands still after every start).
    /// </summary>
    public const double DefaultPresentLag = 0.14;

    /// <summary>The default of <see cref="ToldPathLag"/>.</summary>
    public const double DefaultToldPathLag = 0.09;

    /// <summary>The default of <see cref="LagDistance"/>: a walk at 3 units a second is shown the whole present lag behind.</summary>
    public const float DefaultLagDistance = 0.42f;

    /// <summary>Seconds by which a state may miss the clock estimate before it is taken for another clock (or a stream that stopped for a while).</summary>
    public const double ClockJump = 1;

    // Below this speed (units a second) an object stands; a state goes out early when it starts, stops, turns by more
    // than this angle's cosine or changes its speed by more than the step.
    private const float StandingSpeed = 0.05f;
    private const float TurnCosine = 0.87f;
    private const float SpeedStep = 1f;
    // The relay's clock as read here moves when a better estimate comes; the shown time follows it at most this
    // much faster or slower than the frames, unless it is off by more than the snap.
    private const double ClockSlew = 0.1;
    private const double ClockSnap = 0.25;
    // Seconds of lag gained or lost per second: a shown walk runs at most this share faster or slower than it did.
    private const double LagSlew = 0.4;

    private readonly SnapshotBuffer buffer = new();
    private Vector3 correction;
    private Vector3 lastPosition;
    private Vector3 velocity;
    private Vector3 sentVelocity;
    private NetworkView? view;
    private RoomClient? client;
    // The states held are stamped with the relay's clock and this peer reads it too.
    private bool sharedClock;
    // Relay time minus this host's unscaled time, eased towards the client's estimate.
    private double relayLead = double.NaN;
    // Seconds the shown time is behind the estimated present now, and the speed of the last walk it was set by.
    private double lag = double.NaN;
    private float walkSpeed;

    /// <summary>Distance from the predicted position beyond which a receiver jumps instead of gliding (a respawn).</summary>
    public float TeleportDistance { get; set; } = 1.5f;

    /// <summary>
    /// Seconds the shown time stays behind the estimated present on the relay's clock. Nearer the present a walk is
    /// shown closer to where it is, but a turn at a crossing overshoots further before the state that shows it comes.
    /// </summary>
    public double PresentLag { get; set; } = DefaultPresentLag;

    /// <summary>
    /// Seconds the shown time stays behind the estimated present while the path the controller told reaches that
    /// far. The walk along it is known, but a start or a turn nothing told of still comes a transit late: this much
    /// lag lets most of them arrive before they are due, so that a started walk is not shown standing all that while.
    /// </summary>
    public double ToldPathLag { get; set; } = DefaultToldPathLag;

    /// <summary>Where the controller means to walk next, sent with each state; none when null.</summary>
    public IMoveIntentSource? IntentSource { get; set; }

    /// <summary>
    /// Farthest a walk is shown behind where it is estimated to be, in units: a walk faster than this over
    /// <see cref="PresentLag"/> is shown nearer the present, as a change of its motion then moves it further.
    /// </summary>
    public float LagDistance { get; set; } = DefaultLagDistance;

    /// <summary>The states received from the controller.</summary>
    public SnapshotBuffer Buffer => buffer;

    /// <summary>True while the object is shown at the estimated present rather than behind the states.</summary>
    public bool ShowsPresent => sharedClock;

    /// <inheritdoc />
    public void WriteState(WireWriter stream)
    {
        var shared = RelayClockKnown;
        stream.WriteBool(shared);
        stream.WriteInt(unchecked((int)Milliseconds(Now(shared))));
        stream.WriteVector3(Transform.Position);
        stream.WriteVector3(velocity);
        stream.WriteQuaternion(Transform.Rotation);
        (IntentSource?.Intent ?? default).Write(stream);
        sentVelocity = velocity;
    }

    /// <inheritdoc />
    public void ReadState(WireReader stream)
    {
        var shared = stream.ReadBool() && RelayClockKnown;
        var stamp = unchecked((uint)stream.ReadInt());
        var position = stream.ReadVector3();
        var moving = stream.ReadVector3();
        var rotation = stream.ReadQuaternion();
        var intent = MoveIntent.Read(stream);
        if (!IsFinite(position) || !IsFinite(moving) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) || rotation.LengthSquared() < 1e-6f)
            throw new WireFormatException($"a placement that is not finite ({position}, {moving}, {rotation})");
        var now = Now(shared);
        // Milliseconds on the wire wrap every 49 days; the stamp is read as the nearest time to now that fits it.
        var sent = now - unchecked((int)(Milliseconds(now) - stamp)) / 1000.0;
        var state = new Snapshot(sent, position, moving, Quaternion.Normalize(rotation), intent);
        var newest = buffer.Newest;
        // A stamp far behind the newest is on another clock too: the relay restarted, and keeps time afresh.
        var otherClock = newest is not null && (shared != sharedClock || Math.Abs(now - sent - buffer.ClockOffset) > ClockJump || sent < newest.Value.SenderTime - ClockJump);
        var jumped = newest is { } last && !otherClock && sent > last.SenderTime
            && Vector3.Distance(buffer.Predictor.Predict(last, (float)Math.Min(sent - last.SenderTime, SnapshotBuffer.MaxExtrapolation)), position) > TeleportDistance;
        if (newest is null || otherClock || jumped)
        {
            sharedClock = shared;
            buffer.Clear();
            buffer.Add(now, state);
            // Another clock (a new master took the object over) carries on from where the object is shown.
            correction = otherClock && Vector3.Distance(Transform.Position, position) <= TeleportDistance ? Transform.Position - Shown(now) : Vector3.Zero;
            if (correction != Vector3.Zero) return;
            Transform.Position = Shown(now);
            Transform.Rotation = state.Rotation;
            return;
        }
        var before = Shown(now);
        if (!buffer.Add(now, state)) return;
        correction += before - Shown(now);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        view ??= GetComponent<NetworkView>();
        if (view is null) return;
        if (view.IsMine)
        {
            // The velocity sent is what the object really did last frame; a jump (a spawn) is no motion.
            var dt = Host.Time.UnscaledDeltaTime;
            var step = Transform.Position - lastPosition;
            if (dt > 0) velocity = step.Length() > TeleportDistance ? Vector3.Zero : step / dt;
            lastPosition = Transform.Position;
            if (RelayClockKnown) FollowRelayClock();
            // A start, a stop or a turn goes out this frame rather than at the next regular state: the receivers
            // carry the object on along the last velocity they heard of until then.
            if (MotionChanged(sentVelocity, velocity)) NetworkSession.For(Host).SerializeSoon(view);
            return;
        }
        if (buffer.Newest is null) return;
        if (sharedClock) FollowRelayClock();
        var now = Now(sharedClock);
        FollowLag(now, Host.Time.UnscaledDeltaTime);
        var (position, rotation) = buffer.Sample(ShownTime(now));
        correction = Fade(correction, Host.Time.UnscaledDeltaTime);
        Transform.Position = position + correction;
        Transform.Rotation = rotation;
    }

    private static Vector3 Fade(Vector3 correction, float dt)
    {
        var length = correction.Length();
        if (length == 0f) return correction;
        var faded = MathF.Max(length * MathF.Exp(-dt / CorrectionTime), length - CorrectionSpeed * dt);
        return correction * (faded / length);
    }

    private static bool MotionChanged(Vector3 before, Vector3 now)
    {
        var a = before.Length();
        var b = now.Length();
        if (a < StandingSpeed || b < StandingSpeed) return (a < StandingSpeed) != (b < StandingSpeed);
        // Going on after slowing almost to a stop is a start too.
        return Vector3.Dot(before, now) < TurnCosine * a * b || MathF.Abs(b - a) > SpeedStep;
    }

    private bool RelayClockKnown => (client ??= NetworkSession.For(Host).Client) is { OfflineMode: false, RelayTimeKnown: true };

    private double Now(bool relay)
    {
        if (!relay) return Host.Time.UnscaledTime;
        if (double.IsNaN(relayLead)) relayLead = client!.RelayTime - Host.Time.UnscaledTime;
        return Host.Time.UnscaledTime + relayLead;
    }

    private void FollowRelayClock()
    {
        var target = client!.RelayTime - Host.Time.UnscaledTime;
        var off = target - relayLead;
        var slew = ClockSlew * Host.Time.UnscaledDeltaTime;
        relayLead = double.IsNaN(off) || Math.Abs(off) > ClockSnap ? target : relayLead + Math.Clamp(off, -slew, slew);
    }

    private double ShownTime(double now) => sharedClock ? now - (double.IsNaN(lag) ? PresentLag : lag) : buffer.RenderTime(now);

    // A walk along a path its controller told is shown at the present as long as the path reaches that far; past its
    // end, and for a walk nothing was told of, at most LagDistance behind where it is estimated to be (a fast one
    // nearer the present). The lag changes gradually, so that the shown walk speeds up or slows down a little rather
    // than jumping.
    private void FollowLag(double now, float dt)
    {
        if (buffer.Newest is not { } newest) return;
        // A standing object keeps the lag of its last walk, so that a fast one starting again is not shown far behind.
        if ((newest.Velocity with { Y = 0f }).Length() is var speed && speed > StandingSpeed) walkSpeed = speed;
        var target = walkSpeed > 0f ? Math.Min(PresentLag, LagDistance / walkSpeed) : PresentLag;
        if (ToldReach(newest) is var reach && reach > 0) target = Math.Min(target, Math.Max(ToldPathLag, now - newest.SenderTime - reach));
        if (double.IsNaN(lag)) lag = target;
        var step = LagSlew * dt;
        lag += Math.Clamp(target - lag, -step, step);
    }

    // Seconds past the state that the path it tells covers at the last walk's speed (its later start included); a
    // path that stops on its last cell covers what follows for good. None without a path.
    private double ToldReach(in Snapshot state)
    {
        var intent = state.Intent;
        if (intent.Holds || intent.Count == 0 || walkSpeed <= StandingSpeed) return 0;
        if (intent.Stops) return double.PositiveInfinity;
        var length = Vector3.Distance(state.Position with { Y = 0f }, intent[0]) + (intent.Count - 1);
        return intent.StartsIn + length / walkSpeed;
    }

    private Vector3 Shown(double now) => buffer.Sample(ShownTime(now)).Position;

    private static uint Milliseconds(double seconds) => unchecked((uint)(long)Math.Round(seconds * 1000.0));

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
