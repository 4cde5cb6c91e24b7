using System.Numerics;

namespace Crossblast.Game.Platform;

/// <summary>
/// One received placement of a remote object, stamped with its sender's clock (seconds), moving at
/// <paramref name="Velocity"/> (units per second), with where its controller meant to walk next.
/// </summary>
public readonly record struct Snapshot(double SenderTime, Vector3 Position, Vector3 Velocity, Quaternion Rotation, MoveIntent Intent = default);
