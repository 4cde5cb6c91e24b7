using System.Numerics;

namespace Crossblast.Networking;

/// <summary>A networked object's creation: which template, where, by whom, and who owns it.</summary>
public sealed record ViewSpawn(int ViewId, string Template, Vector3 Position, Quaternion Rotation, byte Group, bool IsRoomObject, int CreatorActor, object?[]? Data)
{
    /// <summary>The owning actor, or 0 for a room object.</summary>
    public int OwnerActor => IsRoomObject ? 0 : CreatorActor;
}
