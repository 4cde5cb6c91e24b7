/*
 * Drives a walker against a wall, takes away its solid shape by making it a trigger or disabling
 * it, and checks that the old contact no longer holds it back.
 */
using System.Numerics;

namespace Crossblast.Engine.Tests.Physics;

public sealed class SolidShapeLossTests
{
    [Theory]
    [InlineData(true)]   // the moving shape becomes a trigger
    [InlineData(false)]  // the moving shape is switched off
    public void A_moving_body_that_loses_its_last_solid_shape_keeps_moving_past_the_wall_it_was_touching(bool becomesTrigger)
    {
        using var scene = new PhysicsScene();
        scene.Box("wall", 0f, 0f);
        var walker = scene.Walker("walker", -1.5f, 0f, new Vector3(4f, 0f, 0f));
        scene.Run(0.4f);
        Assert.True(walker.Position.X < -0.9f);

        var shape = walker.GetComponent<Engine.Physics.CircleCollider>()!;
        if (becomesTrigger) shape.IsTrigger = true;
        else shape.Enabled = false;
        scene.Run(0.5f);

        // Two more units from contact at -1 would bring it to about 1.
        Assert.True(walker.Position.X > 0.5f);
    }
}
