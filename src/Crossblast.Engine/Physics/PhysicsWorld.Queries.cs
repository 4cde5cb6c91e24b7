using System.Numerics;

namespace Crossblast.Engine.Physics;

// Overlap and ray queries.
public sealed partial class PhysicsWorld
{
    private Collider[] overlapScratch = new Collider[64];

    /// <summary>
    /// Writes into <paramref name="results"/> the colliders within <paramref name="radius"/> of <paramref name="point"/> (y ignored) on the
    /// layers of <paramref name="layerMask"/>, triggers included unless <paramref name="includeTriggers"/> is false; returns how many were
    /// written, at most the buffer's length.
    /// </summary>
    public int OverlapSphere(Vector3 point, float radius, Collider[] results, int layerMask = AllLayers, bool includeTriggers = true)
    {
        Refresh();
        var c = new Vector2(point.X, point.Z);
        var found = 0;
        var mark = ++stamp;
        // The static grid holds no collider of a layer no static has stood on.
        if (((uint)layerMask & staticLayers) != 0 && !Overlap(staticGrid, c, radius, results, ref found, mark, layerMask, includeTriggers)) return found;
        if (dynamics.Count > 0)
        {
            CurrentDynamicGrid();
            Overlap(dynamicGrid, c, radius, results, ref found, mark, layerMask, includeTriggers);
        }
        return found;
    }

    // Adds the grid's colliders that meet the circle; false once the buffer is full.
    private static bool Overlap(UniformGrid grid, Vector2 c, float radius, Collider[] results, ref int found, int mark, int layerMask, bool includeTriggers)
    {
        var r = new Vector2(radius, radius);
        if (!grid.CellRange(c - r, c + r, out var x0, out var z0, out var x1, out var z1)) return true;
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
                for (var e = grid.Head(x, z); e >= 0; e = grid.Next(e))
                {
                    var other = grid.Item(e);
                    if (other.stamp == mark) continue;
                    other.stamp = mark;
                    if (found == results.Length) return false;
                    if (Touch(c - r, c + r, other) && Selected(other, layerMask, includeTriggers) && Shapes.CircleDepth(c, radius, other, other.worldCenter) >= 0f)
                        results[found++] = other;
                }
        return true;
    }

    /// <summary>The colliders within <paramref name="radius"/> of <paramref name="point"/>, as a new array (see the buffer form).</summary>
    public Collider[] OverlapSphere(Vector3 point, float radius, int layerMask = AllLayers, bool includeTriggers = true)
    {
        // Room for every collider, reused: only the array returned is new.
        var room = Math.Max(statics.Count + dynamics.Count, 1);
        if (overlapScratch.Length < room) overlapScratch = new Collider[Math.Max(room, overlapScratch.Length * 2)];
        var count = OverlapSphere(point, radius, overlapScratch, layerMask, includeTriggers);
        var found = overlapScratch[..count];
        Array.Clear(overlapScratch, 0, count);
        return found;
    }

    /// <summary>
    /// The first collider on the layers of <paramref name="layerMask"/> met by a ray from <paramref name="origin"/> along
    /// <paramref name="direction"/> (both on the floor, y ignored) within <paramref name="maxDistance"/>. Colliders that hold the origin
    /// are passed over; triggers are hit unless <paramref name="includeTriggers"/> is false.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = true)
    {
        hit = default;
        var d = new Vector2(direction.X, direction.Z);
        if (d.LengthSquared() < 1e-12f || !(maxDistance >= 0f)) return false;
        Refresh();
        d = Vector2.Normalize(d);
        var o = new Vector2(origin.X, origin.Z);
        Collider? best = null;
        var bestDistance = maxDistance;
        var bestNormal = Vector2.Zero;
        Ray(staticGrid, o, d, maxDistance, layerMask, includeTriggers, ref best, ref bestDistance, ref bestNormal);
        if (dynamics.Count > 0)
        {
            CurrentDynamicGrid();
            Ray(dynamicGrid, o, d, bestDistance, layerMask, includeTriggers, ref best, ref bestDistance, ref bestNormal);
        }
        if (best is null) return false;
        var point = o + d * bestDistance;
        hit = new RaycastHit(best, new Vector3(point.X, origin.Y, point.Y), new Vector3(bestNormal.X, 0f, bestNormal.Y), bestDistance);
        return true;
    }

    // Walks the grid's cells along the ray, keeping the nearest hit closer than the one held.
    private void Ray(UniformGrid grid, Vector2 o, Vector2 d, float maxDistance, int layerMask, bool includeTriggers,
        ref Collider? best, ref float bestDistance, ref Vector2 bestNormal)
    {
        var mark = ++stamp;
        if (!grid.BeginRay(o, d, maxDistance, out var walk)) return;
        do
        {
            for (var e = grid.Head(walk.X, walk.Z); e >= 0; e = grid.Next(e))
            {
                var other = grid.Item(e);
                if (other.stamp == mark) continue;
                other.stamp = mark;
                if (Selected(other, layerMask, includeTriggers) && Shapes.Ray(o, d, bestDistance, other, other.worldCenter, out var t, out var n) && (best is null || t < bestDistance))
                    (best, bestDistance, bestNormal) = (other, t, n);
            }
            // Later cells only hold colliders further along than this cell's exit.
            if (best is not null && bestDistance <= walk.Exit) break;
        }
        while (grid.Advance(ref walk));
    }
}
