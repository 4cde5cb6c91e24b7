using System.Numerics;
using Crossblast.Engine;
using Crossblast.Game.Arena;

namespace Crossblast.Game.Camera;

/// <summary>
/// What the camera frames while several players share the screen: every living character played here, or the
/// whole arena while none is alive.
/// </summary>
public static class SharedScreenFraming
{
    /// <summary>Points for <see cref="FollowCamera.framedPoints"/> on <paramref name="host"/>.</summary>
    public static Func<IReadOnlyList<Vector3>> For(GameHost host)
    {
        Vector3[]? arena = null;
        var points = new List<Vector3>();
        return () =>
        {
            points.Clear();
            if (CharacterEntity.Local is { isDead: false } local) points.Add(local.Transform.Position);
            foreach (var guest in host.FindAll<LocalGuestCharacter>())
                if (!guest.isDead) points.Add(guest.Transform.Position);
            if (points.Count > 0) return points;
            return arena ??= ArenaCorners(host);
        };
    }

    private static Vector3[] ArenaCorners(GameHost host)
    {
        var walls = host.FindWithTag(ArenaSceneBuilder.WallTag).Select(w => w.Transform.Position).ToList();
        if (walls.Count == 0) return [];
        var min = walls.Aggregate(Vector3.Min);
        var max = walls.Aggregate(Vector3.Max);
        return [min, max];
    }
}
