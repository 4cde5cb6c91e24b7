using System.Numerics;
using Crossblast.Engine;
using Crossblast.Networking;

namespace Crossblast.Game.Platform;

/// <summary>
/// Streams its object's position, velocity and rotation from the view's controller, stamped with the controller's
/// clock. The other peers keep the recent states in a <see cref="SnapshotBuffer"/> and show the object at the
/// buffer's render time; a correction brought by a new state fades out over <see cref="CorrectionTime"/>, and a
/// state farther than <see cref="TeleportDistance"/> from where the stream was heading is jumped to at once.
/// </summary>
public sealed class NetworkTransformView : Component, INetworkObserved
{
    /// <summary>Seconds over which a correction of the shown position fades out.</summary>
    public const float CorrectionTime = 0.1f;

    /// <summary>Seconds by which a state may miss the clock estimate before it is taken for another clock (or a stream that stopped for a while).</summary>
    public const double ClockJump = 1;

    private readonly SnapshotBuffer buffer = new();
    private Vector3 correction;
    private Vector3 lastPosition;
    private Vector3 velocity;
    private NetworkView? view;

    /// <summary>Distance from the predicted position beyond which a receiver jumps instead of gliding (a respawn).</summary>
    public float TeleportDistance { get; set; } = 1.5f;

    /// <summary>The states received from the controller.</summary>
    public SnapshotBuffer Buffer => buffer;

    /// <inheritdoc />
    public void WriteState(WireWriter stream)
    {
        stream.WriteInt((int)Math.Round(Host.Time.UnscaledTime * 1000.0));
        stream.WriteVector3(Transform.Position);
        stream.WriteVector3(velocity);
        stream.WriteQuaternion(Transform.Rotation);
    }

    /// <inheritdoc />
    public void ReadState(WireReader stream)
    {
        var sent = stream.ReadInt() / 1000.0;
        var position = stream.ReadVector3();
        var moving = stream.ReadVector3();
        var rotation = stream.ReadQuaternion();
        if (!IsFinite(position) || !IsFinite(moving) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) || rotation.LengthSquared() < 1e-6f)
            throw new WireFormatException($"a placement that is not finite ({position}, {moving}, {rotation})");
        var state = new Snapshot(sent, position, moving, Quaternion.Normalize(rotation));
        var now = (double)Host.Time.UnscaledTime;
        var newest = buffer.Newest;
        var otherClock = newest is not null && Math.Abs(now - sent - buffer.ClockOffset) > ClockJump;
        var jumped = newest is { } last && !otherClock && sent > last.SenderTime && Vector3.Distance(Predicted(last, sent), position) > TeleportDistance;
        if (newest is null || otherClock || jumped)
        {
            buffer.Clear();
            buffer.Add(now, state);
            // Another clock (a new master took the object over) carries on from where the object is shown.
            correction = otherClock && Vector3.Distance(Transform.Position, position) <= TeleportDistance ? Transform.Position - position : Vector3.Zero;
            if (correction != Vector3.Zero) return;
            Transform.Position = position;
            Transform.Rotation = state.Rotation;
            return;
        }
        var before = buffer.Sample(buffer.RenderTime(now)).Position;
        if (!buffer.Add(now, state)) return;
        correction += before - buffer.Sample(buffer.RenderTime(now)).Position;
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
            return;
        }
        if (buffer.Newest is null) return;
        var (position, rotation) = buffer.Sample(buffer.RenderTime(Host.Time.UnscaledTime));
        correction *= MathF.Exp(-Host.Time.UnscaledDeltaTime / CorrectionTime);
        Transform.Position = position + correction;
        Transform.Rotation = rotation;
    }

    private static Vector3 Predicted(in Snapshot from, double senderTime) =>
        from.Position + from.Velocity * (float)Math.Min(senderTime - from.SenderTime, SnapshotBuffer.MaxExtrapolation);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
