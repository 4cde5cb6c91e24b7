/*
 * Checks the overlap and ray queries of the physics world against a small fixed layout of walls, a
 * brick, a trigger and a body. The first tests cover filtering by radius, layer and trigger,
 * buffer limits and the details of a ray hit. The later ones change colliders between physics
 * steps and then query, because a query must reflect the current transforms, sizes and enabled
 * states, not those of the last step. Queries work on the floor plane, so heights in the inputs do
 * not affect the results.
 */
using System.Numerics;
using Crossblast.Engine.Physics;

namespace Crossblast.Engine.Tests.Physics;

public sealed class QueryTests
{
    /// <summary>
    /// Used both as a layer number and, shifted as 1 &lt;&lt; BrickLayer, as a mask bit.
    /// </summary>
    private const int BrickLayer = 5;

    // Three walls in a row at z = 0, a brick on its own layer left of them, a trigger pick-up above the first wall and a body above the last.
    private static PhysicsScene Fixture()
    {
        var scene = new PhysicsScene();
        for (var i = 0; i < 3; i++) scene.Box($"wall{i}", i, 0f);
        scene.Box("brick", -2f, 0f, layer: BrickLayer);
        scene.Circle("pickup", 0f, 2f, 0.3f, trigger: true);
        var walker = scene.Walker("walker", 2f, 2f, Vector3.Zero, radius: 0.4f);
        // One step runs before the walker is moved, so its old place at z = 2 has already been
        // through the simulation. The caller owns the returned scene and must dispose it.
        scene.Run(0.02f);
        // Code moves the body between steps: queries must see it where it is now.
        walker.Transform.Position = new Vector3(2f, 0f, 2.5f);
        return scene;
    }

    /// <summary>
    /// The radius reaches to a collider's surface, not its centre. At (1, 1) with radius 1.2 the
    /// pick-up is 1.41 away, within 1.2 + 0.3, but the walker is 1.80 away, beyond 1.2 + 0.4. At
    /// (2, 1.6) the walker's old place would be in reach and its new one is not.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.4f, PhysicsWorld.AllLayers, true, "wall0")]
    [InlineData(0.5f, 0f, 0.01f, PhysicsWorld.AllLayers, true, "wall0 wall1")]
    [InlineData(0f, 2f, 0.4f, PhysicsWorld.AllLayers, true, "pickup")]
    [InlineData(0f, 2f, 0.4f, PhysicsWorld.AllLayers, false, "")]
    [InlineData(2f, 1.9f, 0.3f, PhysicsWorld.AllLayers, true, "walker")]
    [InlineData(2f, 1.6f, 0.3f, PhysicsWorld.AllLayers, true, "")]
    [InlineData(-1f, 0f, 0.6f, PhysicsWorld.AllLayers, true, "brick wall0")]
    [InlineData(-1f, 0f, 0.6f, ~(1 << BrickLayer), true, "wall0")]
    [InlineData(-1f, 0f, 0.6f, 1 << BrickLayer, true, "brick")]
    [InlineData(1f, 1f, 1.2f, PhysicsWorld.AllLayers, true, "pickup wall0 wall1 wall2")]
    [InlineData(10f, 10f, 1f, PhysicsWorld.AllLayers, true, "")]
    public void A_sphere_overlap_finds_every_collider_within_the_radius_on_the_chosen_layers(float x, float z, float radius, int layerMask, bool includeTriggers, string expected)
    {
        using var scene = Fixture();
        var buffer = new Collider[8];

        var count = scene.World.OverlapSphere(new Vector3(x, 0.1f, z), radius, buffer, layerMask, includeTriggers);
        var array = scene.World.OverlapSphere(new Vector3(x, 0.1f, z), radius, layerMask, includeTriggers);

        // Names are sorted before comparing, so the expected text does not depend on the order in
        // which colliders are found.
        Assert.Equal(expected, string.Join(' ', buffer.Take(count).Select(c => c.GameObject.Name).Order()));
        // The array overload must return the same colliders in the same order as the buffer one.
        Assert.Equal(buffer.Take(count), array);
    }

    [Fact]
    public void A_sphere_overlap_stops_at_the_end_of_the_buffer()
    {
        using var scene = Fixture();
        var buffer = new Collider[2];

        // Four colliders lie within this radius, so the count must be capped at the buffer's
        // length.
        Assert.Equal(2, scene.World.OverlapSphere(new Vector3(1f, 0f, 1f), 1.2f, buffer));
        Assert.All(buffer, Assert.NotNull);
    }

    /// <summary>
    /// Distances run to the surface: the brick's near face is at x = -2.5, which is 2.5 from -5 and
    /// so out of reach of a 2-unit ray. The diagonal ray meets wall0's top at (0, 0.5) after 3
    /// times the square root of 2, or 4.2426.
    /// </summary>
    [Theory]
    // Starts outside the static colliders' area and walks the grid to the brick.
    [InlineData(-5f, 0f, 1f, 0f, float.PositiveInfinity, PhysicsWorld.AllLayers, true, "brick", 2.5f, -1f, 0f)]
    [InlineData(-5f, 0f, 1f, 0f, float.PositiveInfinity, ~(1 << BrickLayer), true, "wall0", 4.5f, -1f, 0f)]
    [InlineData(-5f, 0f, 1f, 0f, 2f, PhysicsWorld.AllLayers, true, null, 0f, 0f, 0f)]
    [InlineData(10f, 0f, -1f, 0f, 20f, PhysicsWorld.AllLayers, true, "wall2", 7.5f, 1f, 0f)]
    [InlineData(0f, 5f, 0f, -1f, 10f, PhysicsWorld.AllLayers, true, "pickup", 2.7f, 0f, 1f)]
    [InlineData(0f, 5f, 0f, -1f, 10f, PhysicsWorld.AllLayers, false, "wall0", 4.5f, 0f, 1f)]
    [InlineData(2f, 5f, 0f, -2f, 10f, PhysicsWorld.AllLayers, true, "walker", 2.1f, 0f, 1f)]
    // The origin lies inside wall0, which is passed over; wall1 starts half a unit on.
    [InlineData(0f, 0f, 1f, 0f, 10f, PhysicsWorld.AllLayers, true, "wall1", 0.5f, -1f, 0f)]
    [InlineData(-3f, 3.5f, 1f, -1f, 10f, PhysicsWorld.AllLayers, true, "wall0", 4.2426f, 0f, 1f)]
    public void A_ray_cast_reports_the_nearest_collider_with_its_distance_point_and_normal(
        float x, float z, float dx, float dz, float maxDistance, int layerMask, bool includeTriggers, string? expected, float distance, float nx, float nz)
    {
        using var scene = Fixture();
        var origin = new Vector3(x, 0.1f, z);

        // The y part of 7 must be ignored and the flat direction normalised, since otherwise the
        // distances would come out wrong; one row passes a direction of length 2 for the same
        // reason.
        var found = scene.World.Raycast(origin, new Vector3(dx, 7f, dz), out var hit, maxDistance, layerMask, includeTriggers);

        Assert.Equal(expected is not null, found);
        // On a miss the content of hit is not checked.
        if (expected is null) return;
        Assert.Equal(expected, hit.GameObject.Name);
        Assert.Equal(distance, hit.Distance, 0.001f);
        var along = Vector3.Normalize(new Vector3(dx, 0f, dz)) * distance;
        Assert.Equal(x + along.X, hit.Point.X, 0.001f);
        Assert.Equal(z + along.Z, hit.Point.Z, 0.001f);
        Assert.Equal(new Vector3(nx, 0f, nz), hit.Normal);
    }

    [Fact]
    public void Queries_see_a_static_collider_placed_after_it_was_created_and_forget_one_that_was_disabled()
    {
        using var scene = Fixture();
        var late = scene.Box("late", 0f, 0f);
        // The move comes after creation with no physics step before the query.
        late.Transform.Position = new Vector3(6f, 0f, 6f);

        Assert.Equal("late", Assert.Single(scene.World.OverlapSphere(new Vector3(6f, 0f, 6f), 0.1f)).GameObject.Name);
        late.Enabled = false;
        Assert.Empty(scene.World.OverlapSphere(new Vector3(6f, 0f, 6f), 0.1f));
        // With no maximum distance given, the ray would meet the box if disabling had not removed
        // it at once.
        Assert.False(scene.World.Raycast(new Vector3(6f, 0f, 0f), Vector3.UnitZ, out _));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_static_collider_moved_by_code_is_found_at_its_new_place_after_a_sync_or_a_physics_step(bool sync)
    {
        using var scene = Fixture();
        var brick = scene.World.OverlapSphere(new Vector3(-2f, 0f, 0f), 0.1f).Single();
        brick.Transform.Position = new Vector3(-2f, 0f, 4f);

        if (sync) scene.World.SyncTransforms();
        else scene.Run(0.02f);

        Assert.Same(brick, Assert.Single(scene.World.OverlapSphere(new Vector3(-2f, 0f, 4f), 0.1f)));
        // The ray starts at the brick's old centre, and a ray passes over a collider it starts in,
        // so a stale position would give no hit at the new place.
        Assert.True(scene.World.Raycast(new Vector3(-2f, 0f, 0f), Vector3.UnitZ, out var hit));
        Assert.Same(brick, hit.Collider);
        Assert.Equal(3.5f, hit.Distance, 0.001f);
    }

    // Each change is made after a physics step, and the queries run before the next one.
    [Theory]
    [InlineData("parent moved", true, 3f, 1f)]
    [InlineData("parent turned", true, 5f, 0f)]
    [InlineData("moved far away", true, 60f, -40f)]
    [InlineData("grown", false, 6f, 2.2f)]
    [InlineData("body added and stepped", true, 7f, 1f)]
    [InlineData("body removed, then a step", false, 6f, 1f)]
    public void Queries_find_a_collider_where_a_change_between_steps_put_it(string change, bool leftItsPlace, float newX, float newZ)
    {
        using var scene = Fixture();
        var parent = scene.Host.CreateObject("holder", new Vector3(5f, 0f, 1f));
        var moved = scene.Circle("moved", 6f, 1f, 0.3f);
        moved.Transform.SetParent(parent.Transform);
        // This case needs the body from the start, so that the circle goes through steps as a
        // moving collider before it becomes a static one.
        Rigidbody? body = change == "body removed, then a step" ? moved.GameObject.AddComponent(new Rigidbody { Velocity = new Vector3(1f, 0f, 0f) }) : null;
        scene.Run(0.02f);
        // Puts the circle back after the first step, because a body with velocity 1 has carried it
        // 0.02 along x.
        moved.Transform.Position = new Vector3(6f, 0f, 1f);
        scene.Run(0.02f);

        switch (change)
        {
            case "parent moved": parent.Transform.Position = new Vector3(2f, 0f, 1f); break;
            // The circle sits one unit along +x from its parent. A quarter turn about y swings
            // that to -z, from (6, 1) to (5, 0).
            case "parent turned": parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f); break;
            case "moved far away": moved.Transform.Position = new Vector3(60f, 0f, -40f); break;
            case "grown":
                // The probe at z = 2.2 is 1.2 from the centre, which radius 1.3 covers and the old
                // 0.3 does not.
                moved.Radius = 1.3f;
                break;
            case "body added and stepped":
                // 50 units a second for one 0.02 s step moves the circle exactly one unit, to x =
                // 7.
                moved.GameObject.AddComponent(new Rigidbody { Velocity = new Vector3(50f, 0f, 0f) });
                scene.Run(0.02f);
                break;
            case "body removed, then a step":
                body!.Enabled = false;
                scene.Run(0.02f);
                break;
        }

        Assert.Contains(moved, scene.World.OverlapSphere(new Vector3(newX, 0f, newZ), 0.05f));
        Assert.True(scene.World.Raycast(new Vector3(newX, 0f, newZ - 5f), Vector3.UnitZ, out var hit, 10f));
        Assert.Same(moved, hit.Collider);
        // The old place is probed too, so a collider listed at both places fails. A grown or
        // stopped circle still covers it.
        Assert.Equal(!leftItsPlace, scene.World.OverlapSphere(new Vector3(6f, 0f, 1f), 0.05f).Contains(moved));
    }

    [Fact]
    public void Statics_moved_together_with_one_beyond_the_grid_are_still_followed_when_they_move_again()
    {
        using var scene = Fixture();
        var far = scene.Box("far", 5f, 5f);
        var near = scene.Box("near", 6f, 5f);
        scene.Run(0.02f);

        far.Transform.Position = new Vector3(-80f, 0f, 90f);
        near.Transform.Position = new Vector3(6f, 0f, 7f);
        // This query sits between the two moves on purpose: it makes the world take in the first
        // pair before near moves again.
        Assert.Same(far, Assert.Single(scene.World.OverlapSphere(new Vector3(-80f, 0f, 90f), 0.1f)));
        near.Transform.Position = new Vector3(7f, 0f, 8f);

        Assert.Same(near, Assert.Single(scene.World.OverlapSphere(new Vector3(7f, 0f, 8f), 0.1f)));
        // The place near held between the two moves must be empty as well.
        Assert.Empty(scene.World.OverlapSphere(new Vector3(6f, 0f, 7f), 0.1f));
    }
}
