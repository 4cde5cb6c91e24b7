using System.Numerics;
using Crossblast.Engine.Rendering;
using Color = Crossblast.Engine.Rendering.Color;

namespace Crossblast.Desktop;

/// <summary>
/// Opaque shapes that have kept their place, size and colour for a while (walls, floor, standing bricks), lit
/// once and kept in uploaded meshes that are drawn each frame without rebuilding; they are rebuilt only when
/// one of them moves, changes or goes. Box faces pressed against another settled box (neighbouring walls, the
/// floor under a wall, the underside of the floor) are left out. Faces square to an axis are kept in six groups,
/// one per direction, sorted by where their plane lies, so each frame draws just the run of each group that faces
/// the eye: the faces turned away never reach the GPU.
/// </summary>
internal sealed class StaticGeometry(Vector3 sun) : IDisposable
{
    private const int SettleFrames = 30;
    private const float Touch = 0.01f;
    private readonly Dictionary<MeshRenderer, Entry> entries = new();
    private readonly Dictionary<(int, int, int), List<(Vector3 Min, Vector3 Max)>> occluders = new();
    private readonly List<MeshRenderer> gone = new();
    private const int Capacity = 40_000;
    private readonly TriangleBatch[] meshes = Enumerable.Range(0, FaceGroups.Count).Select(_ => new TriangleBatch(Capacity)).ToArray();
    private readonly List<(float Key, Vector3 A, Vector3 B, Vector3 C, Color Color)>[] grouped = Enumerable.Range(0, FaceGroups.Count).Select(_ => new List<(float, Vector3, Vector3, Vector3, Color)>()).ToArray();
    private readonly FaceGroups groups = new();
    private int frame;
    private bool dirty;

    private int kept;

    /// <summary>Notes <paramref name="m"/> as drawn this frame at <paramref name="world"/>; true when the kept mesh draws it.</summary>
    public bool Offer(MeshRenderer m, in Matrix4x4 world)
    {
        if (!entries.TryGetValue(m, out var e))
        {
            entries[m] = new Entry { World = world, Color = m.Color, Primitive = m.Primitive, Emissive = m.Emissive, Since = frame, Seen = frame };
            return false;
        }
        e.Seen = frame;
        if (e.World != world || e.Color != m.Color || e.Primitive != m.Primitive)
        {
            dirty |= e.Static;
            e.Static = false;
            (e.World, e.Color, e.Primitive, e.Since) = (world, m.Color, m.Primitive, frame);
            return false;
        }
        if (!e.Static && frame - e.Since >= SettleFrames)
        {
            e.Static = true;
            dirty = true;
        }
        return e.Static;
    }

    /// <summary>Forgets the shapes not offered this frame and rebuilds the kept mesh when it changed.</summary>
    public void Commit()
    {
        gone.Clear();
        foreach (var (m, e) in entries)
            if (e.Seen != frame) gone.Add(m);
        foreach (var m in gone)
        {
            dirty |= entries[m].Static;
            entries.Remove(m);
        }
        if (dirty) Rebuild();
        dirty = false;
        frame++;
    }

    /// <summary>Draws the kept faces that can face <paramref name="eye"/>; returns how many triangles went out.</summary>
    public int Draw(Vector3 eye)
    {
        var drawn = 0;
        for (var g = 0; g < meshes.Length; g++)
        {
            var visible = groups.Visible(g, eye);
            meshes[g].DrawUploaded(visible);
            drawn += visible;
        }
        return drawn;
    }

    private void Rebuild()
    {
        occluders.Clear();
        foreach (var e in entries.Values)
            if (e.Static && e.Primitive == Primitive.Cube && AxisAligned(e.World, out var min, out var max))
                for (var x = (int)MathF.Floor(min.X); x <= (int)MathF.Floor(max.X); x++)
                    for (var y = (int)MathF.Floor(min.Y); y <= (int)MathF.Floor(max.Y); y++)
                        for (var z = (int)MathF.Floor(min.Z); z <= (int)MathF.Floor(max.Z); z++)
                        {
                            if (!occluders.TryGetValue((x, y, z), out var list)) occluders[(x, y, z)] = list = new();
                            list.Add((min, max));
                        }
        foreach (var list in grouped) list.Clear();
        kept = 0;
        foreach (var e in entries.Values)
        {
            if (!e.Static) continue;
            var triangles = UnitMeshes.Of(e.Primitive);
            if (kept + triangles.Length / 3 > Capacity)
            {
                // No room: the shape is drawn with the moving ones.
                e.Static = false;
                e.Since = frame;
                continue;
            }
            for (var i = 0; i < triangles.Length; i += 3)
            {
                var a = Vector3.Transform(triangles[i], e.World);
                var b = Vector3.Transform(triangles[i + 1], e.World);
                var c = Vector3.Transform(triangles[i + 2], e.World);
                var n = Vector3.Cross(b - a, c - a);
                var len = n.Length();
                if (len < 1e-9f) continue;
                n /= len;
                if (e.Primitive is Primitive.Cube or Primitive.Plane && Hidden(a, b, c, n)) continue;
                var light = e.Emissive ? 1f : 0.5f + 0.5f * MathF.Max(0f, Vector3.Dot(n, sun));
                var (group, key) = FaceGroups.Of(n, (a + b + c) / 3f);
                grouped[group].Add((key, a, b, c, new Color((byte)(e.Color.R * light), (byte)(e.Color.G * light), (byte)(e.Color.B * light))));
                kept++;
            }
        }
        for (var g = 0; g < grouped.Length; g++)
        {
            var list = grouped[g];
            list.Sort((x, y) => x.Key.CompareTo(y.Key));
            var mesh = meshes[g];
            mesh.Clear();
            // Mirrored in x like the moving shapes, so the corners go out in reverse order.
            foreach (var (_, a, b, c, k) in list) mesh.Add(Mirror(a), Mirror(c), Mirror(b), k.R, k.G, k.B, 255);
            mesh.Upload();
            groups.Set(g, list.Select(t => t.Key).ToArray());
        }
    }

    // A face is hidden when it lies on the floor facing down, or when just outside it another settled box covers it
    // (a box's side against its neighbour, a floor tile under a block).
    private bool Hidden(Vector3 a, Vector3 b, Vector3 c, Vector3 n)
    {
        var centre = (a + b + c) / 3f;
        if (n.Y < -0.99f && centre.Y < Touch) return true;
        foreach (var p in new[] { a, b, c, centre })
        {
            var probe = p + (centre - p) * 0.02f + n * Touch;
            if (!Covered(probe)) return false;
        }
        return true;
    }

    private bool Covered(Vector3 p)
    {
        if (!occluders.TryGetValue(((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y), (int)MathF.Floor(p.Z)), out var list)) return false;
        foreach (var (min, max) in list)
            if (p.X > min.X && p.Y > min.Y && p.Z > min.Z && p.X < max.X && p.Y < max.Y && p.Z < max.Z) return true;
        return false;
    }

    /// <summary>The bounds of a unit box under <paramref name="world"/> when it is not turned off the axes.</summary>
    internal static bool AxisAligned(in Matrix4x4 world, out Vector3 min, out Vector3 max)
    {
        min = max = default;
        Span<float> m = [world.M11, world.M12, world.M13, world.M21, world.M22, world.M23, world.M31, world.M32, world.M33];
        for (var row = 0; row < 3; row++)
        {
            var nonZero = 0;
            for (var col = 0; col < 3; col++) if (MathF.Abs(m[row * 3 + col]) > 1e-4f) nonZero++;
            if (nonZero != 1) return false;
        }
        var corner = Vector3.Transform(new Vector3(-0.5f), world);
        var opposite = Vector3.Transform(new Vector3(0.5f), world);
        min = Vector3.Min(corner, opposite);
        max = Vector3.Max(corner, opposite);
        return true;
    }

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var mesh in meshes) mesh.Dispose();
    }

    private sealed class Entry
    {
        public Matrix4x4 World;
        public Color Color;
        public Primitive Primitive;
        public bool Emissive;
        public int Since;
        public int Seen;
        public bool Static;
    }
}
