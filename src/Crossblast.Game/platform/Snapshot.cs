using System.Numerics;

namespace Crossblast.Game.Platform;

/// <summary>One received placement of a remote object, stamped with its sender's clock (seconds) and moving at <paramref name="Velocity"/> (units per second).</summary>
public readonly record struct Snapshot(double SenderTime, Vector3 Position, Vector3 Velocity, Quaternion Rotation);
