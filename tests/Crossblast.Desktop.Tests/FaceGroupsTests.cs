/*
 * Compares the face groups' visible counts with a direct dot-product test for each face. Of gives
 * a face its group and sort key, Set stores a group's keys in ascending order, and Visible returns
 * how many leading faces to draw for an eye position.
 */
using System.Numerics;

namespace Crossblast.Desktop.Tests;

public sealed class FaceGroupsTests
{
    private static readonly Vector3[] Normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];

    [Theory]
    [InlineData(0f, 14f, -9f)]
    [InlineData(3.5f, 2f, 3.5f)]     // among the faces, level with some of them
    [InlineData(-20f, -5f, 40f)]
    [InlineData(2f, 0.5f, 1f)]       // exactly on the planes of some faces: edge-on, not drawn
    public void The_leading_run_of_each_group_is_exactly_the_faces_that_face_the_eye(float x, float y, float z)
    {
        var eye = new Vector3(x, y, z);
        var random = new Random(3);
        // Points lie on a half-unit grid, so many faces share planes and the eye at (2, 0.5, 1)
        // lies exactly on some.
        var faces = Enumerable.Range(0, 300)
            .Select(_ => (Normal: Normals[random.Next(6)], Point: new Vector3(random.Next(-8, 9) * 0.5f, random.Next(0, 4) * 0.5f, random.Next(-8, 9) * 0.5f)))
            .ToList();
        var groups = new FaceGroups();
        var filed = faces.Select(f => (Face: f, Filed: FaceGroups.Of(f.Normal, f.Point))).ToList();
        for (var g = 0; g < FaceGroups.Count; g++)
            groups.Set(g, filed.Where(f => f.Filed.Group == g).Select(f => f.Filed.Key).Order().ToArray());

        for (var g = 0; g < 6; g++)
        {
            var members = filed.Where(f => f.Filed.Group == g).OrderBy(f => f.Filed.Key).Select(f => f.Face).ToList();
            // For a +X face and an eye at x = 2, a plane at 1 gives 1 and is seen; one at 2 gives
            // 0 and is not.
            var seen = members.Select(f => Vector3.Dot(f.Normal, eye - f.Point) > 0f).ToList();
            var run = groups.Visible(g, eye);
            // Checking both sides of the cut catches a run that is too short as well as one too
            // long.
            Assert.All(seen.Take(run), s => Assert.True(s));
            Assert.All(seen.Skip(run), s => Assert.False(s));
        }
    }

    [Fact]
    public void Faces_square_to_no_axis_are_always_drawn()
    {
        var tilted = Vector3.Normalize(new Vector3(1f, 1f, 0f));
        var groups = new FaceGroups();
        var (group, _) = FaceGroups.Of(tilted, Vector3.Zero);
        groups.Set(group, [0f, 0f, 0f]);

        Assert.Equal(FaceGroups.Count - 1, group);
        // The eye is behind these faces (the dot product is about -141), yet all three count.
        Assert.Equal(3, groups.Visible(group, new Vector3(-100f, -100f, -100f)));
    }
}
