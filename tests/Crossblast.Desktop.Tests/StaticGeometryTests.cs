/*
 * Checks that StaticGeometry.AxisAligned accepts a unit box turned by quarter turns, with its
 * exact bounds, and refuses one at other angles.
 */
using System.Numerics;

namespace Crossblast.Desktop.Tests;

public sealed class StaticGeometryTests
{
    // Only boxes square to the axes hide their neighbours' faces; a turned box would hide too much.
    [Theory]
    [InlineData(0f, 1f, true)]
    [InlineData(90f, 1f, true)]
    [InlineData(180f, 2f, true)]
    [InlineData(45f, 1f, false)]
    [InlineData(10f, 1f, false)]
    public void Boxes_square_to_the_axes_have_exact_bounds(float yawDegrees, float scale, bool aligned)
    {
        // Scale, then turn, then move. With scale 2 and yaw 180 the box spans x 2 to 4, y 0 to 1
        // and z -3 to -1.
        var world = Matrix4x4.CreateScale(scale, 1f, scale) * Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(3f, 0.5f, -2f);

        Assert.Equal(aligned, StaticGeometry.AxisAligned(world, out var min, out var max));
        if (!aligned) return;
        Assert.Equal(new Vector3(3f - scale / 2f, 0f, -2f - scale / 2f), min, new Vec3Comparer());
        Assert.Equal(new Vector3(3f + scale / 2f, 1f, -2f + scale / 2f), max, new Vec3Comparer());
    }

    /// <summary>
    /// Float sines and cosines of quarter turns are slightly off, so corners are compared within a
    /// small distance. The constant hash keeps any two equal vectors on the same hash.
    /// </summary>
    private sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
