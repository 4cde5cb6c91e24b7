using System.Numerics;
using System.Runtime.CompilerServices;

namespace Crossblast.Engine.Physics;

/// <summary>Exact tests between circles and axis-aligned boxes on the floor (x-z as the vector's X and Y).</summary>
internal static class Shapes
{
    /// <summary>
    /// How deep shape a at <paramref name="ca"/> sinks into shape b at <paramref name="cb"/> (negative: the gap between them)
    /// and the direction that pushes a out of b.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Penetration(Collider a, Vector2 ca, Collider b, Vector2 cb, out Vector2 normal)
    {
        var ha = a.half;
        var hb = b.half;
        if (a.circle)
            return b.circle ? CircleCircle(ca, ha.X, cb, hb.X, out normal) : CircleBox(ca, ha.X, cb, hb, out normal);
        if (b.circle)
        {
            var depth = CircleBox(cb, hb.X, ca, ha, out normal);
            normal = -normal;
            return depth;
        }
        return BoxBox(ca, ha, cb, hb, out normal);
    }

    /// <summary>How far a circle at <paramref name="c"/> of radius <paramref name="r"/> sinks into a collider (negative: the gap).</summary>
    public static float CircleDepth(Vector2 c, float r, Collider b, Vector2 cb) =>
        b.circle ? r + b.half.X - Vector2.Distance(c, cb) : CircleBox(c, r, cb, b.half, out _);

    /// <summary>Distance along a unit ray to a collider's edge; false when it misses, lies beyond <paramref name="maxDistance"/> or holds the origin.</summary>
    public static bool Ray(Vector2 origin, Vector2 direction, float maxDistance, Collider b, Vector2 cb, out float distance, out Vector2 normal)
    {
        var h = b.half;
        return b.circle
            ? RayCircle(origin, direction, maxDistance, cb, h.X, out distance, out normal)
            : RayBox(origin, direction, maxDistance, cb, h, out distance, out normal);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float CircleCircle(Vector2 ca, float ra, Vector2 cb, float rb, out Vector2 normal)
    {
        var d = ca - cb;
        var distance = d.Length();
        normal = distance > 1e-6f ? d / distance : Vector2.UnitX;
        return ra + rb - distance;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float CircleBox(Vector2 c, float r, Vector2 cb, Vector2 h, out Vector2 normal)
    {
        var local = c - cb;
        var closest = Vector2.Clamp(local, -h, h);
        var d = local - closest;
        var distanceSquared = d.LengthSquared();
        if (distanceSquared > 1e-12f)
        {
            var distance = MathF.Sqrt(distanceSquared);
            normal = d / distance;
            return r - distance;
        }
        // The centre is inside the box: leave through the nearest face.
        var toX = h.X - MathF.Abs(local.X);
        var toZ = h.Y - MathF.Abs(local.Y);
        if (toX < toZ)
        {
            normal = new Vector2(local.X < 0f ? -1f : 1f, 0f);
            return r + toX;
        }
        normal = new Vector2(0f, local.Y < 0f ? -1f : 1f);
        return r + toZ;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float BoxBox(Vector2 ca, Vector2 ha, Vector2 cb, Vector2 hb, out Vector2 normal)
    {
        var d = ca - cb;
        var overlapX = ha.X + hb.X - MathF.Abs(d.X);
        var overlapZ = ha.Y + hb.Y - MathF.Abs(d.Y);
        if (overlapX < overlapZ)
        {
            normal = new Vector2(d.X < 0f ? -1f : 1f, 0f);
            return overlapX;
        }
        normal = new Vector2(0f, d.Y < 0f ? -1f : 1f);
        return overlapZ;
    }

    private static bool RayCircle(Vector2 origin, Vector2 direction, float maxDistance, Vector2 c, float r, out float distance, out Vector2 normal)
    {
        distance = 0f;
        normal = default;
        var m = origin - c;
        var cc = m.LengthSquared() - r * r;
        if (cc <= 0f) return false;
        var b = Vector2.Dot(m, direction);
        if (b > 0f) return false;
        var discriminant = b * b - cc;
        if (discriminant < 0f) return false;
        distance = -b - MathF.Sqrt(discriminant);
        if (distance > maxDistance) return false;
        normal = Vector2.Normalize(origin + direction * distance - c);
        return true;
    }

    private static bool RayBox(Vector2 origin, Vector2 direction, float maxDistance, Vector2 c, Vector2 h, out float distance, out Vector2 normal)
    {
        distance = 0f;
        normal = default;
        var enter = float.NegativeInfinity;
        var leave = float.PositiveInfinity;
        if (!Slab(origin.X, direction.X, c.X - h.X, c.X + h.X, Vector2.UnitX, ref enter, ref leave, ref normal)) return false;
        if (!Slab(origin.Y, direction.Y, c.Y - h.Y, c.Y + h.Y, Vector2.UnitY, ref enter, ref leave, ref normal)) return false;
        // A negative entry means the origin is inside the box.
        if (enter < 0f || enter > maxDistance) return false;
        distance = enter;
        return true;
    }

    private static bool Slab(float origin, float direction, float min, float max, Vector2 axis, ref float enter, ref float leave, ref Vector2 enterNormal)
    {
        if (direction == 0f) return origin > min && origin < max;
        var near = ((direction > 0f ? min : max) - origin) / direction;
        var far = ((direction > 0f ? max : min) - origin) / direction;
        if (near > enter)
        {
            enter = near;
            enterNormal = direction > 0f ? -axis : axis;
        }
        leave = MathF.Min(leave, far);
        return enter <= leave;
    }
}
