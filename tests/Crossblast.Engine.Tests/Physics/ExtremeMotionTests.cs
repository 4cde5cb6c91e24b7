/*
 * Runs a scene in which one body gets a huge, infinite or NaN position or impulse while a walker
 * heads for a wall elsewhere. After one second no exception may have escaped the stepping, and the
 * walker must rest at its wall, so one broken body cannot spoil the others.
 */
using System.Numerics;
using Crossblast.Engine.Physics;

namespace Crossblast.Engine.Tests.Physics;

public sealed class ExtremeMotionTests
{
    public static TheoryData<string, Vector3, Vector3> Flung => new()
    {
        { "huge impulse", Vector3.Zero, new Vector3(1e30f, 0f, 0f) },
        { "huge impulse both ways", Vector3.Zero, new Vector3(-1e30f, 0f, 3e38f) },
        { "infinite velocity", Vector3.Zero, new Vector3(float.PositiveInfinity, 0f, 0f) },
        { "far position", new Vector3(1e30f, 0f, -1e30f), Vector3.Zero },
        { "infinite position", new Vector3(float.NegativeInfinity, 0f, 0f), Vector3.Zero },
        { "not a number", new Vector3(float.NaN, 0f, float.NaN), new Vector3(float.NaN, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Flung))]
    public void A_body_flung_out_of_all_measure_leaves_the_world_stepping_and_the_others_colliding(string what, Vector3 position, Vector3 impulse)
    {
        using var scene = new PhysicsScene();
        scene.Box("wall", 0f, 5f);
        var walker = scene.Walker("walker", -4f, 5f, new Vector3(8f, 0f, 0f));
        var flung = scene.Circle("flung", 3f, -3f);
        using (scene.Host.Enter())
        {
            var body = flung.GameObject.AddComponent<Rigidbody>();
            // NaN compares unequal to zero, so the NaN row is applied here as well.
            if (position != Vector3.Zero) flung.Transform.Position = position;
            body.AddForce(impulse, ForceMode.Impulse);
        }

        var error = Record.Exception(() => scene.Run(1f));

        Assert.True(error is null, $"{what}: {error}");
        // The wall's near face is at x = -0.5 and the walker's radius is 0.5, so contact holds its
        // centre at -1.
        Assert.InRange(walker.Position.X, -1.001f, -0.999f);
    }
}
