/*
 * Runs small physics scenes for a set time and checks the contact calls that EventLog components
 * collect. Entries read "enter" and "exit" for triggers, "hit" and "left" for solid contacts,
 * followed by the other object's name. Walkers move at a constant Drive, so positions follow from
 * speed times time, and each test picks its run lengths to stop before, during or after a contact.
 * Overlaps are also ended by disabling, destroying, ignoring or changing layers rather than by
 * moving.
 */
using System.Numerics;
using Crossblast.Engine.Physics;

namespace Crossblast.Engine.Tests.Physics;

public sealed class EventTests
{
    [Fact]
    public void Walking_through_a_trigger_calls_enter_once_on_entry_and_exit_once_on_leaving_on_both_objects()
    {
        using var scene = new PhysicsScene();
        var pickup = scene.Box("pickup", 0f, 0f, trigger: true);
        // At 4 units a second the walker is at x = -1 after 0.5 s, at the pickup's centre after
        // 0.75 s and at x = 3 after 1.5 s, which are the three moments checked.
        var walker = scene.Walker("walker", -3f, 0f, new Vector3(4f, 0f, 0f));
        using var _ = scene.Host.Enter();
        var walkerLog = walker.GameObject.AddComponent<EventLog>();
        var pickupLog = pickup.GameObject.AddComponent<EventLog>();

        scene.Run(0.5f);
        Assert.Empty(walkerLog.Entries);
        scene.Run(0.25f);
        Assert.Equal(new[] { "enter:pickup" }, walkerLog.Entries);
        scene.Run(0.75f);
        Assert.Equal(new[] { "enter:pickup", "exit:pickup" }, walkerLog.Entries);
        Assert.Equal(new[] { "enter:walker", "exit:walker" }, pickupLog.Entries);

        // Going back through must give a second pair of calls, so an exit has to clear the
        // remembered overlap.
        walker.Drive = new Vector3(-4f, 0f, 0f);
        scene.Run(1.5f);
        Assert.Equal(new[] { "enter:pickup", "exit:pickup", "enter:pickup", "exit:pickup" }, walkerLog.Entries);
    }

    [Fact]
    public void Pressing_into_a_wall_calls_collision_enter_once_and_backing_off_calls_exit_once()
    {
        using var scene = new PhysicsScene();
        var wall = scene.Box("wall", 0f, 0f);
        var walker = scene.Walker("walker", -2f, 0f, new Vector3(4f, 0f, 0f));
        using var _ = scene.Host.Enter();
        var walkerLog = walker.GameObject.AddComponent<EventLog>();
        var wallLog = wall.GameObject.AddComponent<EventLog>();

        // Unblocked, the walker would cover 4 units and end at x = 2. It stays pressed against the
        // wall for the rest of the run, yet only one hit is logged.
        scene.Run(1f);
        Assert.Equal(new[] { "hit:wall" }, walkerLog.Entries);
        Assert.Equal(new[] { "hit:walker" }, wallLog.Entries);

        walker.Drive = new Vector3(-4f, 0f, 0f);
        scene.Run(0.5f);
        Assert.Equal(new[] { "hit:wall", "left:wall" }, walkerLog.Entries);
        Assert.Equal(new[] { "hit:walker", "left:walker" }, wallLog.Entries);
    }

    /// <summary>
    /// These strings must match the case labels below; a name without a case would change nothing
    /// and fail at the check for the exit.
    /// </summary>
    public static TheoryData<string> EndsOfOverlap => new()
    {
        "trigger collider disabled",
        "trigger object deactivated",
        "walker collider disabled",
        "pair ignored",
        "layers ignored",
        "trigger object destroyed",
    };

    [Theory]
    [MemberData(nameof(EndsOfOverlap))]
    public void An_overlap_ends_with_one_exit_when_a_side_goes_away_or_is_ignored_and_comes_back_with_one_enter(string cause)
    {
        using var scene = new PhysicsScene();
        // Layer 3 keeps the fire apart from the walker's layer 0, so the layer case can ignore
        // exactly this pairing.
        var fire = scene.Box("fire", 0f, 0f, trigger: true, layer: 3);
        // Starts on the fire and stands still, so the overlap can end only through the chosen
        // cause.
        var walker = scene.Walker("walker", 0f, 0f, Vector3.Zero);
        var walkerCollider = walker.GetComponent<CircleCollider>()!;
        using var _ = scene.Host.Enter();
        var log = walker.GameObject.AddComponent<EventLog>();
        scene.Run(0.04f);
        Assert.Equal(new[] { "enter:fire" }, log.Entries);

        // Stays null for the destroyed object, which cannot come back, so that case ends after the
        // exit check.
        Action? undo = null;
        switch (cause)
        {
            case "trigger collider disabled":
                fire.Enabled = false;
                undo = () => fire.Enabled = true;
                break;
            case "trigger object deactivated":
                fire.GameObject.SetActive(false);
                undo = () => fire.GameObject.SetActive(true);
                break;
            case "walker collider disabled":
                walkerCollider.Enabled = false;
                undo = () => walkerCollider.Enabled = true;
                break;
            case "pair ignored":
                scene.World.IgnoreCollision(walkerCollider, fire);
                undo = () => scene.World.IgnoreCollision(walkerCollider, fire, false);
                break;
            case "layers ignored":
                scene.World.IgnoreLayerCollision(0, 3);
                undo = () => scene.World.IgnoreLayerCollision(0, 3, false);
                break;
            case "trigger object destroyed":
                fire.GameObject.Destroy();
                break;
        }
        scene.Run(0.1f);
        Assert.Equal(new[] { "enter:fire", "exit:fire" }, log.Entries);

        if (undo is null) return;
        undo();
        scene.Run(0.1f);
        Assert.Equal(new[] { "enter:fire", "exit:fire", "enter:fire" }, log.Entries);
    }

    [Fact]
    public void A_character_walks_off_a_bomb_it_ignores_and_is_blocked_by_it_once_the_ignore_is_turned_off()
    {
        using var scene = new PhysicsScene();
        var bomb = scene.Box("bomb", 0f, 0f, 0.8f, 0.8f);
        var walker = scene.Walker("walker", 0.1f, 0f, new Vector3(4f, 0f, 0f), radius: 0.4f);
        var walkerCollider = walker.GetComponent<CircleCollider>()!;
        scene.World.IgnoreCollision(walkerCollider, bomb);
        // The pair is set in one order and read in the other, since ignoring has no direction; the
        // same is done when it is turned off.
        Assert.True(scene.World.GetIgnoreCollision(bomb, walkerCollider));

        scene.Run(0.5f);
        // The walker starts inside the bomb and moves freely: 0.1 + 4 × 0.5 = 2.1.
        Assert.Equal(2.1f, walker.Position.X, 0.01f);

        scene.World.IgnoreCollision(bomb, walkerCollider, false);
        Assert.False(scene.World.GetIgnoreCollision(walkerCollider, bomb));
        walker.Drive = new Vector3(-4f, 0f, 0f);
        scene.Run(1f);
        // Half the bomb's width plus the walker's radius is 0.4 + 0.4 = 0.8, where it is now
        // stopped on the way back.
        Assert.Equal(0.8f, walker.Position.X, 0.001f);
    }

    /// <summary>
    /// Ignored, the walker covers its full path from -3 to 3 without calls. Otherwise it enters the
    /// gate, which reaches out to x = -1.5, and is stopped by the wall at -1.
    /// </summary>
    [Theory]
    [InlineData(false, -1f, "enter:gate hit:wall")]
    [InlineData(true, 3f, "")]
    public void The_layer_rule_lets_bodies_pass_colliders_of_an_ignored_layer_without_calls(bool ignored, float endX, string calls)
    {
        using var scene = new PhysicsScene();
        scene.Box("wall", 0f, 0f, layer: 9);
        scene.Box("gate", 0f, 0f, 3f, 3f, trigger: true, layer: 9);
        var walker = scene.Walker("walker", -3f, 0f, new Vector3(6f, 0f, 0f), layer: 8);
        using var _ = scene.Host.Enter();
        var log = walker.GameObject.AddComponent<EventLog>();
        if (ignored) scene.World.IgnoreLayerCollision(9, 8);
        Assert.Equal(ignored, scene.World.GetIgnoreLayerCollision(8, 9));

        scene.Run(1f);

        Assert.Equal(endX, walker.Position.X, 0.001f);
        // Entries are sorted before joining, so this checks which calls came, not their order.
        Assert.Equal(calls, string.Join(' ', log.Entries.Order()));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_collider_that_moves_onto_a_layer_the_other_meets_is_met_from_then_on(bool alreadyInside, bool walkerMoves)
    {
        // Layer 8 meets layer 3 only. Either the gate starts on layer 0 (so at first no step looks among the statics
        // for it) and goes to 3, or the walker starts on 5 and goes to 8; then back.
        using var scene = new PhysicsScene();
        // Whichever side is going to move starts on a layer that does not meet the other: the gate
        // on 0 or the walker on 5.
        var gate = scene.Box("gate", 0f, 0f, 3f, 3f, trigger: true, layer: walkerMoves ? 3 : 0);
        // Outside, the walker goes from -3 to -2.2 in the first run and to -0.2 in the second;
        // inside, it stands at the centre throughout.
        var walker = scene.Walker("walker", alreadyInside ? 0f : -3f, 0f, new Vector3(alreadyInside ? 0f : 4f, 0f, 0f), layer: walkerMoves ? 5 : 8);
        using var _ = scene.Host.Enter();
        for (var layer = 0; layer < 32; layer++)
            if (layer != 3) scene.World.IgnoreLayerCollision(8, layer);
        // Layer 5 would otherwise meet layer 3, and the walker could enter the gate before its
        // layer changes.
        scene.World.IgnoreLayerCollision(5, 3);
        var log = walker.GameObject.AddComponent<EventLog>();
        scene.Run(0.2f);
        Assert.Empty(log.Entries);

        var (moving, onto, back) = walkerMoves ? (walker.GameObject, 8, 5) : (gate.GameObject, 3, 0);
        moving.Layer = onto;
        scene.Run(0.5f);
        Assert.Equal(new[] { "enter:gate" }, log.Entries);

        // The walker is still well within the gate, so the exit can come only from the layer
        // change.
        moving.Layer = back;
        scene.Run(0.1f);
        Assert.Equal(new[] { "enter:gate", "exit:gate" }, log.Entries);
    }

    [Fact]
    public void A_trigger_on_a_child_of_a_body_moves_with_it_and_meets_other_characters_but_never_its_own()
    {
        using var scene = new PhysicsScene();
        var carrier = scene.Walker("carrier", -3.2f, 0f, new Vector3(4f, 0f, 0f), radius: 0.4f);
        var other = scene.Circle("other", 0f, 0f, 0.4f);
        using var _ = scene.Host.Enter();
        var virus = scene.Host.CreateObject("virus");
        // The child takes its place relative to the carrier instead of keeping its world position,
        // so the trigger is centred on the carrier.
        virus.Transform.SetParent(carrier.Transform, keepWorldPlacement: false);
        var trigger = virus.AddComponent<CircleCollider>();
        trigger.Radius = 0.6f;
        trigger.IsTrigger = true;
        var log = virus.AddComponent<EventLog>();
        // The child has no body of its own; its collider is attached to the one found on the
        // parent.
        Assert.Same(carrier.Body, trigger.AttachedRigidbody);

        scene.Run(0.5f);
        // The carrier is at x = -1.2, still short of the other circle. The trigger has overlapped
        // its own carrier from the start, and that must not be reported.
        Assert.Empty(log.Entries);
        scene.Run(0.25f);

        // The trigger reaches the other circle at a distance of 0.6 + 0.4 = 1, before the
        // carrier's own circle would touch it at 0.8.
        Assert.Equal(new[] { "enter:other" }, log.Entries);
        Assert.Equal(carrier.Position.X, virus.Transform.Position.X);
    }
}
