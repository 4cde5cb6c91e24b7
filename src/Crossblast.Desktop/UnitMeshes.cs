using System.Numerics;
using Crossblast.Engine.Rendering;

namespace Crossblast.Desktop;

/// <summary>
/// Triangle lists of the unit primitives (each filling a unit box centred on the origin), wound
/// counter-clockwise seen from outside. Flat-shaded, low-poly: the renderer lights each triangle by its face.
/// </summary>
internal static class UnitMeshes
{
    /// <summary>Parts no wider than this (in world units) are drawn with the coarse meshes: eyes, hands, sparks.</summary>
    public const float SmallPart = 0.25f;

    private static readonly Vector3[][] Meshes = Build(fine: true);
    private static readonly Vector3[][] Coarse = Build(fine: false);

    /// <summary>The triangles of <paramref name="primitive"/>, three corners each.</summary>
    public static Vector3[] Of(Primitive primitive) => Meshes[(int)primitive];

    /// <summary>The triangles of <paramref name="primitive"/> for a part <paramref name="width"/> world units across: fewer for small parts.</summary>
    public static Vector3[] Of(Primitive primitive, float width) => (width <= SmallPart ? Coarse : Meshes)[(int)primitive];

    private static Vector3[][] Build(bool fine)
    {
        var all = new Vector3[Enum.GetValues<Primitive>().Length][];
        all[(int)Primitive.Cube] = Cube();
        all[(int)Primitive.Sphere] = fine ? Sphere(6, 8, 0.5f, 0f, 0f) : Sphere(4, 6, 0.5f, 0f, 0f);
        all[(int)Primitive.Cylinder] = Cylinder(fine ? 12 : 6, 0.5f, 0.5f);
        all[(int)Primitive.Cone] = Cylinder(fine ? 12 : 6, 0.5f, 0f);
        all[(int)Primitive.Capsule] = Capsule(fine ? 10 : 5);
        all[(int)Primitive.Plane] = [new(-0.5f, 0f, -0.5f), new(-0.5f, 0f, 0.5f), new(0.5f, 0f, 0.5f), new(-0.5f, 0f, -0.5f), new(0.5f, 0f, 0.5f), new(0.5f, 0f, -0.5f)];
        return all;
    }

    private static Vector3[] Cube()
    {
        var list = new List<Vector3>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            Quad(list, c - u * 0.5f - v * 0.5f, c + u * 0.5f - v * 0.5f, c + u * 0.5f + v * 0.5f, c - u * 0.5f + v * 0.5f, n);
        }
        return list.ToArray();
    }

    private static Vector3[] Sphere(int rings, int segments, float radius, float stretchTop, float stretchBottom)
    {
        var list = new List<Vector3>();
        Vector3 P(int ring, int seg)
        {
            var phi = MathF.PI * ring / rings;
            var theta = MathF.Tau * seg / segments;
            var p = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)) * radius;
            p.Y += p.Y > 0f ? stretchTop : p.Y < 0f ? -stretchBottom : 0f;
            return p;
        }
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
            {
                var a = P(r, s); var b = P(r, s + 1); var c = P(r + 1, s + 1); var d = P(r + 1, s);
                var outward = Vector3.Normalize(a + b + c + d);
                if (r > 0) Tri(list, a, b, d, outward);
                if (r < rings - 1) Tri(list, b, c, d, outward);
            }
        return list.ToArray();
    }

    private static Vector3[] Capsule(int segments)
    {
        // An odd ring count leaves no ring on the equator, so the stretch opens a straight band between the halves.
        var pill = Sphere(7, segments, 0.25f, 0.25f, 0.25f);
        return pill.Select(p => new Vector3(p.X * 2f, p.Y, p.Z * 2f)).ToArray();
    }

    private static Vector3[] Cylinder(int segments, float bottomRadius, float topRadius)
    {
        var list = new List<Vector3>();
        var top = new Vector3(0f, 0.5f, 0f);
        var bottom = new Vector3(0f, -0.5f, 0f);
        for (var s = 0; s < segments; s++)
        {
            float A(int i) => MathF.Tau * i / segments;
            Vector3 Ring(int i, float r, float y) => new(MathF.Cos(A(i)) * r, y, MathF.Sin(A(i)) * r);
            var b0 = Ring(s, bottomRadius, -0.5f); var b1 = Ring(s + 1, bottomRadius, -0.5f);
            var t0 = Ring(s, topRadius, 0.5f); var t1 = Ring(s + 1, topRadius, 0.5f);
            var side = Vector3.Normalize(new Vector3(MathF.Cos(A(s) + MathF.PI / segments), 0f, MathF.Sin(A(s) + MathF.PI / segments)));
            Tri(list, b0, b1, t1, side);
            if (topRadius > 0f) Tri(list, b0, t1, t0, side);
            Tri(list, bottom, b1, b0, -Vector3.UnitY);
            if (topRadius > 0f) Tri(list, top, t0, t1, Vector3.UnitY);
        }
        return list.ToArray();
    }

    private static void Quad(List<Vector3> list, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        Tri(list, a, b, c, outward);
        Tri(list, a, c, d, outward);
    }

    private static void Tri(List<Vector3> list, Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        // Wind counter-clockwise seen from outside whatever order the caller listed the corners in.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0f) (b, c) = (c, b);
        list.Add(a); list.Add(b); list.Add(c);
    }
}
