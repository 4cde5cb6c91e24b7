using System.Numerics;
using Crossblast.Engine.Rendering;

namespace Crossblast.Desktop.Tests;

public sealed class UnitMeshesTests
{
    public static TheoryData<Primitive, float> Shapes()
    {
        var data = new TheoryData<Primitive, float>();
        // Each shape at full detail and as drawn for a small part.
        foreach (var p in Enum.GetValues<Primitive>())
        {
            data.Add(p, 1f);
            data.Add(p, UnitMeshes.SmallPart);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shape_fills_the_unit_box_and_every_face_looks_outwards(Primitive primitive, float width)
    {
        var tris = UnitMeshes.Of(primitive, width);

        Assert.True(tris.Length > 0 && tris.Length % 3 == 0);
        Assert.All(tris, p => Assert.True(MathF.Abs(p.X) <= 0.5001f && MathF.Abs(p.Y) <= 0.5001f && MathF.Abs(p.Z) <= 0.5001f, $"{p} leaves the unit box"));
        // The shape reaches the box's top and bottom (a plane lies flat at the middle).
        var top = tris.Max(p => p.Y);
        var bottom = tris.Min(p => p.Y);
        Assert.Equal(primitive == Primitive.Plane ? 0f : 0.5f, top, 3);
        Assert.Equal(primitive == Primitive.Plane ? 0f : -0.5f, bottom, 3);
        for (var i = 0; i < tris.Length; i += 3)
        {
            var n = Vector3.Cross(tris[i + 1] - tris[i], tris[i + 2] - tris[i]);
            var centre = (tris[i] + tris[i + 1] + tris[i + 2]) / 3f;
            // Counter-clockwise seen from outside: the normal points away from the middle (up for the plane).
            var outward = primitive == Primitive.Plane ? Vector3.UnitY : centre;
            Assert.True(Vector3.Dot(n, outward) > 0f, $"triangle {i / 3} of {primitive} faces inwards");
        }
    }

    [Theory]
    [InlineData(Primitive.Sphere)]
    [InlineData(Primitive.Cylinder)]
    [InlineData(Primitive.Cone)]
    [InlineData(Primitive.Capsule)]
    public void Small_parts_are_drawn_with_fewer_triangles(Primitive primitive)
    {
        Assert.True(UnitMeshes.Of(primitive, UnitMeshes.SmallPart).Length <= UnitMeshes.Of(primitive, 1f).Length / 2);
    }
}
