using System.Numerics;
using Crossblast.Engine;

namespace Crossblast.Game.Camera;

/// <summary>
/// Keeps the floor a camera shows inside the arena. The view of a camera that sits behind its aim point at a fixed
/// rotation and distance covers the same patch of floor around the aim wherever the aim is, so the aim is moved
/// until that patch lies within the bounds; along an axis where the bounds are narrower than the patch, the patch
/// is centred on them. Near an edge the aimed-at character is then off centre rather than the view off the arena.
/// A band along the top of the screen, where the match screen keeps its panels, may look past the bounds, so that a
/// character at the far edge stays below the panels.
/// </summary>
public static class ViewFraming
{
    /// <summary>
    /// The aim point moved so that the floor (y = 0) seen from it, below a top band of <paramref name="topBand"/>
    /// of the screen's height, lies within <paramref name="min"/>..<paramref name="max"/> (x and z).
    /// </summary>
    public static Vector3 ClampAim(Vector3 aim, Quaternion rotation, float distance, float fieldOfView, float aspect,
        Vector2 min, Vector2 max, float topBand = 0f)
    {
        var camera = aim - Vector3.Transform(Vector3.UnitZ, rotation) * distance;
        if (camera.Y <= 0f || aspect <= 0f) return aim;
        var tan = MathF.Tan(fieldOfView * MathX.Deg2Rad * 0.5f);
        var (low, high) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        var top = 1f - 2f * Math.Clamp(topBand, 0f, 0.9f);
        foreach (var (sx, sy) in new[] { (-1f, -1f), (-1f, top), (1f, -1f), (1f, top) })
        {
            var ray = Vector3.Transform(new Vector3(sx * tan * aspect, sy * tan, 1f), rotation);
            // A corner at or above the horizon sees floor without end: there is nothing to fit.
            if (ray.Y >= -1e-4f) return aim;
            var hit = camera + ray * (-camera.Y / ray.Y);
            var offset = new Vector2(hit.X - aim.X, hit.Z - aim.Z);
            low = Vector2.Min(low, offset);
            high = Vector2.Max(high, offset);
        }
        return new Vector3(Fit(aim.X, low.X, high.X, min.X, max.X), aim.Y, Fit(aim.Z, low.Y, high.Y, min.Y, max.Y));
    }

    /// <summary>The floor rectangle (x and z) covered by cells centred on <paramref name="cells"/>; null when there are none.</summary>
    public static (Vector2 Min, Vector2 Max)? BoundsOf(IEnumerable<Vector3> cells)
    {
        var (min, max, any) = (new Vector2(float.MaxValue), new Vector2(float.MinValue), false);
        foreach (var c in cells)
        {
            min = Vector2.Min(min, new Vector2(c.X, c.Z));
            max = Vector2.Max(max, new Vector2(c.X, c.Z));
            any = true;
        }
        return any ? (min - new Vector2(0.5f), max + new Vector2(0.5f)) : null;
    }

    private static float Fit(float at, float low, float high, float min, float max) =>
        high - low <= max - min ? Math.Clamp(at, min - low, max - high) : (min + max) * 0.5f - (low + high) * 0.5f;
}
