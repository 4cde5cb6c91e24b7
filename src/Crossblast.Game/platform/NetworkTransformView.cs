using System.Numerics;
using Crossblast.Engine;
using Crossblast.Networking;

namespace Crossblast.Game.Platform;

/// <summary>
/// Streams its object's position and rotation from the view's controller; the other peers glide towards the newest
/// received placement so that they arrive as the next one is due, and jump when it is farther than <see cref="TeleportDistance"/>.
/// </summary>
public sealed class NetworkTransformView : Component, INetworkObserved
{
    private Vector3 targetPosition;
    private Quaternion targetRotation = Quaternion.Identity;
    private float moveSpeed;
    private float turnSpeed;
    private bool hasTarget;
    private NetworkView? view;

    /// <summary>Distance beyond which a receiver jumps instead of gliding.</summary>
    public float TeleportDistance { get; set; } = 3f;

    /// <summary>The newest position received from the controller.</summary>
    public Vector3 ReceivedPosition => targetPosition;

    /// <inheritdoc />
    public void WriteState(WireWriter stream)
    {
        stream.WriteVector3(Transform.Position);
        stream.WriteQuaternion(Transform.Rotation);
    }

    /// <inheritdoc />
    public void ReadState(WireReader stream)
    {
        targetPosition = stream.ReadVector3();
        targetRotation = Quaternion.Normalize(stream.ReadQuaternion());
        var rate = Math.Max(1, NetworkSession.For(Host).Client.Settings.SerializationRate);
        var distance = Vector3.Distance(Transform.Position, targetPosition);
        if (!hasTarget || distance > TeleportDistance)
        {
            Transform.Position = targetPosition;
            Transform.Rotation = targetRotation;
        }
        moveSpeed = distance * rate;
        turnSpeed = AngleBetween(Transform.Rotation, targetRotation) * rate;
        hasTarget = true;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        view ??= GetComponent<NetworkView>();
        if (!hasTarget || view is null || view.IsMine) return;
        var dt = Host.Time.DeltaTime;
        var position = Transform.Position;
        var toTarget = targetPosition - position;
        var step = moveSpeed * dt;
        Transform.Position = toTarget.Length() <= step ? targetPosition : position + Vector3.Normalize(toTarget) * step;
        var angle = AngleBetween(Transform.Rotation, targetRotation);
        Transform.Rotation = angle <= turnSpeed * dt || angle < 1e-5f
            ? targetRotation
            : Quaternion.Slerp(Transform.Rotation, targetRotation, turnSpeed * dt / angle);
    }

    private static float AngleBetween(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f));
}
