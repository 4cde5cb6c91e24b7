/*
 * Checks the data that rendering is built from: camera projection, mesh matrices, particle paths,
 * visibility and colour parsing. Values are computed directly on components, so no window or
 * drawing is involved. Particles are functions of index and age and can be sampled without
 * stepping the host; only the burst's removal needs frames to run.
 */
using System.Numerics;
using Crossblast.Engine.Rendering;

namespace Crossblast.Engine.Tests.Rendering;

public sealed class RenderablesTests
{
    /// <summary>
    /// With a 45 degree vertical field of view the focal length is 360 / tan(22.5 degrees) = 869.1
    /// pixels, so one unit at distance 10 covers 86.91 pixels on either axis.
    /// </summary>
    [Theory]
    // world point -> expected screen pixel on 1280 x 720, camera at (0, 0, -10) looking along +z
    [InlineData(0f, 0f, 0f, 640f, 360f)]
    [InlineData(1f, 0f, 0f, 640f + 86.91f, 360f)]   // +x is to the right
    [InlineData(0f, 1f, 0f, 640f, 360f - 86.91f)]   // +y is up
    public void Camera_projects_a_left_handed_world_onto_the_screen(float x, float y, float z, float sx, float sy)
    {
        using var host = new GameHost();
        var cam = host.CreateObject("cam", new Vector3(0f, 0f, -10f)).AddComponent<CameraView>();
        cam.FieldOfView = 45f;

        var p = cam.WorldToScreen(new Vector3(x, y, z), 1280, 720);

        Assert.NotNull(p);
        Assert.Equal(sx, p.Value.X, 1);
        Assert.Equal(sy, p.Value.Y, 1);
        // A point behind the camera has no screen position, so the result is null, not a mirrored
        // pixel.
        Assert.Null(cam.WorldToScreen(new Vector3(0f, 0f, -20f), 1280, 720));
        var (origin, dir) = cam.ScreenPointToRay(p.Value, 1280, 720);
        // Stretches the ray to the depth of the starting point, which should give back the same x
        // and y. Dividing by dir.Z makes this work for a direction of any length.
        var hit = origin + dir * ((z - origin.Z) / dir.Z);
        Assert.Equal(x, hit.X, 3);
        Assert.Equal(y, hit.Y, 3);
    }

    [Fact]
    public void Mesh_world_matrix_combines_the_shape_and_its_object()
    {
        using var host = new GameHost();
        var parent = host.CreateObject("body", new Vector3(10f, 0f, 0f));
        parent.Transform.LocalRotation = MathX.Euler(0f, 90f, 0f);
        var arm = MeshRenderer.AddPart(parent, "arm", Primitive.Cube, Color.Red, new Vector3(1f, 0f, 0f), new Vector3(2f, 1f, 1f));
        arm.Offset = new Vector3(0f, 1f, 0f);

        // The centre combines the parent's position, the turned local (1, 0, 0) and the offset:
        // (10, 0, 0) + (0, 0, -1) + (0, 1, 0) = (10, 1, -1).
        var m = arm.WorldMatrix;

        // Local +x of the body points along world -z after a 90 degree turn about y.
        AssertClose(new Vector3(10f, 1f, -1f), Vector3.Transform(Vector3.Zero, m));
        // Half a unit on the cube is stretched to one by the size of 2, then turned to -z.
        AssertClose(new Vector3(10f, 1f, -2f), Vector3.Transform(new Vector3(0.5f, 0f, 0f), m));
    }

    [Fact]
    public void Particles_start_at_the_origin_spread_out_and_fade_then_the_burst_removes_itself()
    {
        using var host = new GameHost();
        var go = host.CreateObject("blast", new Vector3(3f, 0.5f, 4f));
        var burst = go.AddComponent<ParticleBurst>();
        burst.Lifetime = 0.5f;
        burst.Seed = 7;

        var start = Enumerable.Range(0, burst.Count).Select(i => burst.Particle(i, 0f)).ToArray();
        var mid = Enumerable.Range(0, burst.Count).Select(i => burst.Particle(i, 0.25f)).ToArray();

        Assert.All(start, p => AssertClose(go.Transform.Position, p.Position));
        Assert.All(mid, p => Assert.True(Vector3.Distance(p.Position, go.Transform.Position) > 0.1f));
        // The burst starts only 0.5 above the floor, and no sampled particle may be below it
        // halfway through.
        Assert.All(mid, p => Assert.True(p.Position.Y >= 0f));
        Assert.True(mid.Select(p => p.Position).Distinct().Count() > burst.Count / 2, "particles should not share one path");
        // Asking twice for the same index and age must give the same particle, so sampling may not
        // advance any random state.
        Assert.Equal(burst.Particle(3, 0.25f), burst.Particle(3, 0.25f));
        Assert.Equal(0, burst.Particle(0, 0.5f).Color.A);

        // 40 frames of 1/60 s make 0.67 s, longer than the 0.5 s life, after which the whole
        // object is gone, not just the component.
        host.Run(40, 1f / 60f);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Bursts_side_by_side_spray_apart_and_one_place_sprays_alike_on_every_host()
    {
        (Vector3, float, Color)[] Spray(float x)
        {
            using var host = new GameHost();
            var burst = host.CreateObject("cell", new Vector3(x, 0f, 2f)).AddComponent<ParticleBurst>();
            burst.Seed = 3;
            // Positions are taken relative to the burst, since otherwise two places would differ
            // even with identical sprays.
            return Enumerable.Range(0, burst.Count).Select(i => burst.Particle(i, 0.2f) with { Position = burst.Particle(i, 0.2f).Position - burst.Transform.Position }).ToArray();
        }

        Assert.Equal(Spray(1f), Spray(1f));
        // The seed is the same for both, so the difference must come from the position.
        Assert.NotEqual(Spray(1f), Spray(2f));
    }

    [Fact]
    public void Visibility_reaches_every_renderable_below_the_root()
    {
        using var host = new GameHost();
        var root = host.CreateObject("character");
        var body = root.AddComponent<MeshRenderer>();
        var head = MeshRenderer.AddPart(root, "head", Primitive.Sphere, Color.White, Vector3.UnitY, Vector3.One);
        // The hat hangs below the head, which makes the call reach two levels down; the label on
        // the root shows that it is not limited to meshes.
        var hat = MeshRenderer.AddPart(head.GameObject, "hat", Primitive.Cone, Color.Red, Vector3.UnitY, Vector3.One);
        var name = root.AddComponent<WorldLabel>();

        RenderVisibility.Set(root, false);
        Assert.All(new[] { body.Visible, head.Visible, hat.Visible, name.Visible }, Assert.False);
        RenderVisibility.Set(root, true);
        Assert.All(new[] { body.Visible, head.Visible, hat.Visible, name.Visible }, Assert.True);
    }

    /// <summary>
    /// The leading # is optional. Six digits leave alpha at 255, while eight carry it last: 40 hex
    /// is 64.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("10203040", 16, 32, 48, 64)]
    public void Colour_parses_hex(string hex, byte r, byte g, byte b, byte a) => Assert.Equal(new Color(r, g, b, a), Color.FromHex(hex));

    /// <summary>
    /// One row has the wrong number of digits, the other a letter that is not hexadecimal.
    /// </summary>
    [Theory]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    public void Colour_rejects_bad_hex(string hex) => Assert.Throws<FormatException>(() => Color.FromHex(hex));

    /// <summary>
    /// Allows for rounding in the matrix products. A NaN distance fails too, because it is not less
    /// than the limit.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
