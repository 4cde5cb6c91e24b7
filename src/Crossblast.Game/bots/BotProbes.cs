/*
 * Sorts the single nearest hit that First returns by its wall tag or by the entity on it or its
 * parents, so whatever stands behind that hit goes unseen.
 */
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Game.Arena;

namespace Crossblast.Game.Bots;

/// <summary>The ray tests a bot (or the autopilot) makes: one ray from just above the floor, judged by the first thing it hits.</summary>
public static class BotProbes
{
    public static bool IsNearWallOrBrickOrBomb(GameHost host, Vector3 position, Vector3 direction, float distance)
    {
        if (First(host, position, direction, distance) is not { } hit) return false;
        if (hit.CompareTag(ArenaSceneBuilder.WallTag)) return true;
        // A dead brick counts as open way; a live one fails this pattern and falls through to the
        // last line, which returns true.
        if (hit.GetComponentInParent<BrickEntity>() is { isDead: true }) return false;
        if (hit.GetComponentInParent<PowerUpEntity>() is not null) return false;
        // Anything still unsorted blocks, a bomb included; a character, even the asking one, does
        // not.
        return hit.GetComponentInParent<CharacterEntity>() is null;
    }

    public static bool IsNearBrickOrPlayer(GameHost host, CharacterEntity self, Vector3 position, Vector3 direction, float distance)
    {
        if (First(host, position, direction, distance) is not { } hit || hit.CompareTag(ArenaSceneBuilder.WallTag)) return false;
        // A brick settles the answer alone, so the character test runs only for other hits.
        if (hit.GetComponentInParent<BrickEntity>() is { } brick) return !brick.isDead;
        return hit.GetComponentInParent<CharacterEntity>() is { } c && c != self && !c.isDead;
    }

    public static BombEntity? NearBomb(GameHost host, Vector3 position, Vector3 direction, float distance) =>
        First(host, position, direction, distance)?.GetComponentInParent<BombEntity>();

    /// <summary>
    /// Direction is passed on unnormalised; from height 0 the ray starts at 0.1.
    /// </summary>
    private static GameObject? First(GameHost host, Vector3 position, Vector3 direction, float distance) =>
        host.Physics.Raycast(position + 0.1f * Vector3.UnitY, direction, out var hit, distance) ? hit.GameObject : null;
}
