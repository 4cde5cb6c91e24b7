/*
 * Checks how bodies move and collide on the floor plane, with results worked out by hand from
 * speed, step length and shape size. Walkers have their velocity restored each physics step, so
 * they keep pressing on what they meet, while pushed bodies get a single force and then coast.
 * Each test builds its own scene, steps it for a fixed time and compares positions or velocities.
 * Boxes are one unit wide unless sized and circles have radius 0.5, so a circle touches a unit box
 * when their centres are one unit apart.
 */
using System.Numerics;
using Crossblast.Engine.Physics;

namespace Crossblast.Engine.Tests.Physics;

public sealed class MotionTests
{
    /// <summary>
    /// At 30 units a second and a 0.1 s step the circle covers 3 units per step, more than the 2
    /// units between touching one side of the wall and touching the other. Testing only the end
    /// position of a step could therefore miss the wall.
    /// </summary>
    [Theory]
    [InlineData(7.5f, 0.02f)]
    [InlineData(30f, 0.02f)]
    [InlineData(30f, 0.1f)]
    [InlineData(-30f, 0.1f)]
    public void A_fast_circle_stops_at_a_one_unit_wall_and_never_passes_it(float speed, float fixedStep)
    {
        using var scene = new PhysicsScene(fixedStep);
        scene.Box("wall", 0f, 0f);
        // The start lies on the side the speed comes from, and multiplying x by the sign later
        // mirrors leftward runs, so one expected range serves both directions.
        var walker = scene.Walker("walker", -4f * MathF.Sign(speed), 0f, new Vector3(speed, 0f, 0f));

        var farthest = float.MinValue;
        for (var i = 0; i < (int)(1f / fixedStep); i++)
        {
            scene.Host.Step(fixedStep);
            // The maximum is taken after every step, so a brief overshoot that is pushed back
            // later still fails.
            farthest = MathF.Max(farthest, walker.Position.X * MathF.Sign(speed));
        }

        Assert.InRange(farthest, -1.001f, -0.999f);
        Assert.InRange(walker.Position.X * MathF.Sign(speed), -1.001f, -0.999f);
    }

    public static TheoryData<string, bool, float> Walls => new()
    {
        { "along x, pressed from +z", true, 4f },
        { "along x, pressed from +z", false, 4f },
        { "along x, pressed from +z", false, 7.5f },
        { "along z, pressed from -x", true, 4f },
        { "along z, pressed from -x", false, 7.5f },
    };

    [Theory]
    [MemberData(nameof(Walls))]
    public void A_circle_driven_diagonally_into_a_wall_slides_along_it_at_full_speed_with_no_bump_at_seams(string orientation, bool oneLongBox, float speed)
    {
        using var scene = new PhysicsScene();
        // Place turns wall coordinates into world x and z. For a wall along z it makes a quarter
        // turn, so across = 1 becomes x = -1 and the drive towards the wall points to +x.
        var alongX = orientation.StartsWith("along x", StringComparison.Ordinal);
        // Twenty unit boxes from 0 to 19 on the wall's axis, or one box covering the same span.
        Vector2 Place(float along, float across) => alongX ? new Vector2(along, across) : new Vector2(-across, along);
        if (oneLongBox)
        {
            var c = Place(9.5f, 0f);
            scene.Box("wall", c.X, c.Y, alongX ? 20f : 1f, alongX ? 1f : 20f);
        }
        else
            for (var i = 0; i < 20; i++)
            {
                var c = Place(i, 0f);
                scene.Box($"wall{i}", c.X, c.Y);
            }
        // One unit across is exact contact: half the wall's depth plus the circle's radius.
        var start = Place(1f, 1f);
        var drive = Place(speed, -speed);
        var walker = scene.Walker("walker", start.X, start.Y, new Vector3(drive.X, 0f, drive.Y));

        // At 7.5 units a second, 100 steps of 0.02 s carry the walker from 1 to 16, still short of
        // the wall's end at 19.5.
        var steps = 100;
        var previous = 1f;
        for (var i = 1; i <= steps; i++)
        {
            scene.Host.Step(scene.FixedStep);
            var p = walker.Position;
            var along = alongX ? p.X : p.Z;
            // Undoes the quarter turn made by Place.
            var across = alongX ? p.Z : -p.X;
            Assert.InRange(across, 0.999f, 1.001f);
            // Progress is checked per step because a snag at a seam could vanish in the total. At
            // speed 4 each step must advance 0.08, within 0.001.
            Assert.InRange(along - previous, speed * scene.FixedStep - 1e-3f, speed * scene.FixedStep + 1e-3f);
            previous = along;
        }
        Assert.Equal(1f + speed * steps * scene.FixedStep, previous, 0.01f);
    }

    /// <summary>
    /// Two seconds at speed 4 give 8 units along x. The first row would end at x = 5 unhindered and
    /// may lose one unit in the climb; the second would reach 8 and may lose only 0.1.
    /// </summary>
    [Theory]
    // Moving straight along x with the circle overlapping the top corner of a box: it climbs round and carries on.
    [InlineData(-3f, 0.8f, 4f, 0f, 4f, 0.99f, 1.05f)]
    // Sliding diagonally along the top of a row that ends at x = 4.5: it rounds the end and heads down past the wall.
    [InlineData(0f, 1f, 4f, -4f, 7.9f, -10f, -1.5f)]
    public void A_circle_rounds_a_corner_without_sticking(float x, float z, float driveX, float driveZ, float minX, float minZ, float maxZ)
    {
        using var scene = new PhysicsScene();
        for (var i = 0; i < 5; i++) scene.Box($"wall{i}", i, 0f);
        var walker = scene.Walker("walker", x, z, new Vector3(driveX, 0f, driveZ));

        scene.Run(2f);

        Assert.True(walker.Position.X >= minX, $"x = {walker.Position.X}");
        Assert.InRange(walker.Position.Z, minZ, maxZ);
    }

    /// <summary>
    /// An impulse is divided by mass and a velocity change is not: 30 on mass 2 gives speed 15 and
    /// 1.5 units in 0.1 s, against 3 units for the velocity change.
    /// </summary>
    [Theory]
    [InlineData(RigidbodyConstraints.None, ForceMode.Impulse, 1f, 0f, 3f, 3f)]
    [InlineData(RigidbodyConstraints.FreezePositionX, ForceMode.Impulse, 1f, 0f, 0f, 3f)]
    [InlineData(RigidbodyConstraints.FreezePositionZ, ForceMode.Impulse, 1f, 0f, 3f, 0f)]
    [InlineData(RigidbodyConstraints.FreezeAll, ForceMode.Impulse, 1f, 0f, 0f, 0f)]
    [InlineData(RigidbodyConstraints.None, ForceMode.Impulse, 2f, 0f, 1.5f, 1.5f)]
    [InlineData(RigidbodyConstraints.None, ForceMode.VelocityChange, 2f, 0f, 3f, 3f)]
    // Five steps of 0.02 s, each dividing the speed by 1 + 5 * 0.02 before moving: 0.6 * (1/1.1 + ... + 1/1.1^5).
    [InlineData(RigidbodyConstraints.FreezePositionZ, ForceMode.VelocityChange, 1f, 5f, 2.2745f, 0f)]
    public void A_push_moves_a_body_by_mass_mode_and_drag_only_on_its_free_axes(RigidbodyConstraints constraints, ForceMode mode, float mass, float drag, float dx, float dz)
    {
        using var scene = new PhysicsScene();
        var bomb = scene.Box("bomb", 0f, 0f, 0.8f, 0.8f);
        using var _ = scene.Host.Enter();
        var body = bomb.GameObject.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.Drag = drag;
        body.Constraints = constraints;
        body.AddForce(new Vector3(30f, 5f, 30f), mode);

        scene.Run(0.1f);

        Assert.Equal(dx, bomb.Transform.Position.X, 0.001f);
        Assert.Equal(dz, bomb.Transform.Position.Z, 0.001f);
        // The push has a y part of 5, which must not become vertical speed.
        Assert.Equal(0f, body.Velocity.Y);
    }

    [Fact]
    public void A_kicked_box_slides_on_its_free_axis_until_it_touches_a_wall()
    {
        using var scene = new PhysicsScene();
        scene.Box("wall", 5f, 0f);
        var bomb = scene.Box("bomb", 0f, 0f, 0.8f, 0.8f);
        using var _ = scene.Host.Enter();
        var log = bomb.GameObject.AddComponent<EventLog>();
        var body = bomb.GameObject.AddComponent<Rigidbody>();
        // While kinematic, the body must ignore the impulse and stay exactly at 0.
        body.IsKinematic = true;
        body.AddForce(new Vector3(30f, 0f, 0f), ForceMode.Impulse);
        scene.Run(0.1f);
        Assert.Equal(0f, bomb.Transform.Position.X);

        body.IsKinematic = false;
        body.Constraints = RigidbodyConstraints.FreezePositionZ;
        // The push is diagonal, but the frozen z axis must discard its z half.
        body.AddForce(new Vector3(30f, 0f, 30f), ForceMode.Impulse);
        scene.Run(1f);

        // The wall's face is at 4.5 and the bomb is 0.4 from centre to side, so they meet at 4.1.
        Assert.Equal(4.1f, bomb.Transform.Position.X, 0.001f);
        Assert.Equal(0f, bomb.Transform.Position.Z);
        // The hit is logged once, although the box stays at the wall for the rest of the run.
        Assert.Equal(new[] { "hit:wall" }, log.Entries);
    }

    /// <summary>
    /// The mover has its default mass, and the shared speed is 4 / (1 + mass): 2 against mass 1,
    /// and 1 against mass 3.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 2f)]
    [InlineData(false, 3f, 1f)]
    [InlineData(true, 1f, 0f)]
    public void A_circle_that_runs_into_another_shares_its_momentum_and_stops_dead_at_a_kinematic_one(bool kinematic, float mass, float sharedSpeed)
    {
        using var scene = new PhysicsScene();
        var mover = scene.Circle("mover", -2f, 0f);
        var other = scene.Circle("other", 0f, 0f);
        using var _ = scene.Host.Enter();
        var moverBody = mover.GameObject.AddComponent<Rigidbody>();
        var otherBody = other.GameObject.AddComponent<Rigidbody>();
        otherBody.IsKinematic = kinematic;
        otherBody.Mass = mass;
        moverBody.AddForce(new Vector3(4f, 0f, 0f), ForceMode.VelocityChange);

        scene.Run(1f);

        Assert.Equal(sharedSpeed, moverBody.Velocity.X, 0.01f);
        Assert.Equal(kinematic ? 0f : sharedSpeed, otherBody.Velocity.X, 0.01f);
        // Two radii of 0.5 make contact at a distance of 1, so the pair must neither overlap nor
        // drift apart after the impact.
        Assert.InRange(other.Transform.Position.X - mover.Transform.Position.X, 0.99f, 1.05f);
        Assert.Equal(0f, mover.Transform.Position.Z, 0.001f);
    }
}
