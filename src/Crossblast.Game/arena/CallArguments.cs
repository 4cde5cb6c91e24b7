using System.Numerics;
using Crossblast.Engine;
using Crossblast.Game.Platform;

namespace Crossblast.Game.Arena;

/// <summary>
/// Range checks on remote call arguments, which come from other peers and are hostile until checked: a value out
/// of range drops the call, with one warning per call name and sender.
/// </summary>
internal static class CallArguments
{
    /// <summary>The highest power-up or range level taken from a call: far above any the rules give (9), low enough that a blast stays small.</summary>
    public const int MaxLevel = 99;

    /// <summary>True when <paramref name="value"/> lies in <paramref name="min"/>..<paramref name="max"/>; else the call is dropped.</summary>
    public static bool InRange(Component at, string call, NetworkCallInfo info, int value, int min, int max) =>
        value >= min && value <= max || Drop(at, call, info, $"{value} is outside {min} to {max}");

    /// <summary>True when <paramref name="value"/> is a number in <paramref name="min"/>..<paramref name="max"/>; else the call is dropped.</summary>
    public static bool InRange(Component at, string call, NetworkCallInfo info, float value, float min, float max) =>
        value >= min && value <= max || Drop(at, call, info, $"{value} is outside {min} to {max}");

    /// <summary>True when <paramref name="position"/> stands on the arena's floor (any finite point when the arena's size is not known).</summary>
    public static bool InArena(Component at, string call, NetworkCallInfo info, Vector3 position) =>
        IsInArena(position) || Drop(at, call, info, $"{position} is off the arena");

    /// <summary>True when <paramref name="position"/> lies on the arena's floor (any finite point when its size is not known).</summary>
    public static bool IsInArena(Vector3 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z) || MathF.Abs(position.Y) > 10f) return false;
        if (GameplayManager.Singleton is not { ArenaSize: var (width, depth) } || width == 0) return true;
        return position.X >= -0.5f && position.X <= width - 0.5f && position.Z >= -0.5f && position.Z <= depth - 0.5f;
    }

    /// <summary>Drops the call with a warning, the first time for this call name and sender; always false.</summary>
    public static bool Drop(Component at, string call, NetworkCallInfo info, string reason)
    {
        NetworkSession.For(at.Host).WarnDropped(at.GameObject.Name, call, info.SenderActor, $": {reason}");
        return false;
    }
}
