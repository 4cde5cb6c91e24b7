/*
 * Checks how bombs block characters and how they slide when kicked, on one offline host whose
 * local peer is the master. The tests plant a bomb on the wide map, then hold the stick or send
 * RpcPushBomb directly, and step simulated time. The outcome is read from the bomb's body: it is
 * kinematic until pushed, a straight kick frees one axis, and all axes are frozen once it has
 * stopped. Positions and flags are changed inside rig.Enter, which makes the host current.
 */
using System.Numerics;
using Crossblast.Engine.Physics;
using Crossblast.Game.Arena;
using Crossblast.Networking;

namespace Crossblast.Game.Tests.Arena.Actors;

public sealed class BombMotionTests
{
    [Fact]
    public void Characters_standing_on_a_fresh_bomb_walk_off_it_but_cannot_walk_back_on()
    {
        using var rig = new ArenaRig(ArenaRig.WideMap);
        var me = rig.Player();
        var other = rig.RoomCharacter(new Vector3(5f, 0f, 4f));
        // The player is moved onto the other character's cell before planting, so that both
        // overlap the new bomb and both enter its ignored list.
        rig.Enter(() => me.Transform.Position = new Vector3(5f, 0f, 4f));
        var bomb = rig.Plant(me, new Vector3(5f, 0f, 4f));
        rig.Step();
        Assert.Equal(2, bomb.ignoredCharacters.Count);

        // Both characters are driven by this host's stick: the room-owned one is simulated here too.
        rig.Stick(1f, 0f);
        rig.StepSeconds(0.5f);
        // Half a second of walking takes both clear of the bomb, which empties the list. From then
        // on the bomb is solid to them, so the walk back must end at contact: the bomb's x of 5
        // plus both radii, less a small tolerance.
        Assert.Empty(bomb.ignoredCharacters);
        rig.Stick(-1f, 0f);
        rig.StepSeconds(0.8f);

        foreach (var c in new[] { me, other })
            Assert.True(c.Transform.Position.X >= 5f + ArenaActorTemplates.BOMB_RADIUS + ArenaActorTemplates.CHARACTER_RADIUS - 0.01f, $"{c.Transform.Position}");
    }

    [Fact]
    public void A_character_that_moves_through_bombs_walks_through_a_bomb_it_never_stood_on()
    {
        using var rig = new ArenaRig(ArenaRig.WideMap);
        var me = rig.Player();
        rig.Enter(() =>
        {
            // Starts two units short of the bomb so the character never stands on it when it is
            // planted. Passing x 6 then shows that the flag let it through, not the ignored list.
            me.Transform.Position = new Vector3(3f, 0f, 4f);
            me.ThroughtBomb = true;
        });
        rig.Plant(me, new Vector3(5f, 0f, 4f));

        rig.Stick(1f, 0f);
        rig.StepSeconds(1.5f);

        Assert.True(me.Transform.Position.X > 6f, $"{me.Transform.Position}");
    }

    [Fact]
    public void A_kick_along_x_slides_the_bomb_on_x_only_until_it_meets_the_wall_and_it_stays_there()
    {
        using var rig = new ArenaRig(ArenaRig.WideMap);
        var me = rig.Player();
        rig.Enter(() =>
        {
            // Standing 0.2 off the bomb's row makes the contact slightly oblique; the bomb must
            // still leave along x alone.
            me.Transform.Position = new Vector3(4f, 0f, 4.2f);
            me.KickBomb = true;
        });
        var bomb = rig.Plant(me, new Vector3(6f, 0f, 4f));
        rig.StepSeconds(0.6f); // past the planter's kick delay

        rig.Stick(1f, 0f);
        rig.StepSeconds(0.5f);
        rig.Stick(0f, 0f);
        Assert.Equal(RigidbodyConstraints.FreezePositionZ, bomb.Body!.Constraints);
        rig.StepSeconds(1f);
        Assert.True(bomb.isPushed);

        // The wall column is centred on x 14, so its face is at 13.5 and the bomb's centre stops
        // one radius before that. X is compared to one decimal place, but z must be exactly 4
        // because that axis was frozen.
        var wallFace = 14f - 0.5f - ArenaActorTemplates.BOMB_RADIUS;
        Assert.Equal(wallFace, bomb.Transform.Position.X, 1);
        Assert.Equal(4f, bomb.Transform.Position.Z);
        Assert.Equal(RigidbodyConstraints.FreezeAll, bomb.Body.Constraints);
        var rest = bomb.Transform.Position;
        rig.StepSeconds(0.5f);
        Assert.Equal(rest, bomb.Transform.Position);
    }

    [Fact]
    public void The_planter_cannot_kick_its_bomb_in_the_first_half_second()
    {
        using var rig = new ArenaRig(ArenaRig.WideMap);
        var me = rig.Player();
        rig.Enter(() =>
        {
            me.Transform.Position = new Vector3(5f, 0f, 4f);
            me.KickBomb = true;
        });
        var bomb = rig.Plant(me, new Vector3(6f, 0f, 4f));

        rig.Stick(1f, 0f);
        // Stays under the half second during which the planter's own kick is ignored, so the bomb
        // must still be kinematic and on its cell.
        rig.StepSeconds(0.4f);

        Assert.True(bomb.Body!.IsKinematic);
        Assert.Equal(new Vector3(6f, 0f, 4f), bomb.Transform.Position);
    }

    /// <summary>
    /// Each row pairs a kick direction with the constraint expected during the slide: the axis that
    /// is not kicked is frozen, and a diagonal freezes neither.
    /// </summary>
    public static TheoryData<Vector3, RigidbodyConstraints> Kicks => new()
    {
        { new Vector3(1f, 0f, 0f), RigidbodyConstraints.FreezePositionZ },
        { new Vector3(-1f, 0f, 0f), RigidbodyConstraints.FreezePositionZ },
        { new Vector3(0f, 0f, 1f), RigidbodyConstraints.FreezePositionX },
        { new Vector3(1f, 0f, -1f), RigidbodyConstraints.None },
    };

    [Theory]
    [MemberData(nameof(Kicks))]
    public void A_kick_frees_the_bomb_along_its_axis_and_a_diagonal_kick_leaves_both_free(Vector3 dir, RigidbodyConstraints frozen)
    {
        using var rig = new ArenaRig(ArenaRig.WideMap);
        var me = rig.Player();
        rig.Enter(() => me.Transform.Position = new Vector3(7f, 0f, 4f));
        var bomb = rig.Plant(me, new Vector3(7f, 0f, 4f));
        // Moves the planter well away so that nothing but the call below can push the bomb.
        rig.Enter(() => me.Transform.Position = new Vector3(2f, 0f, 1f));
        rig.Step();

        rig.Enter(() => bomb.View!.RPC("RpcPushBomb", RpcTarget.AllBuffered, dir, CharacterEntity.KICK_FORCE));
        rig.StepSeconds(0.1f);

        Assert.False(bomb.Body!.IsKinematic);
        Assert.Equal(frozen, bomb.Body.Constraints);
        var moved = bomb.Transform.Position - new Vector3(7f, 0f, 4f);
        // Comparing signs covers both axes: where the direction is 0, the bomb must not have moved
        // at all.
        Assert.Equal(MathF.Sign(dir.X), MathF.Sign(moved.X));
        Assert.Equal(MathF.Sign(dir.Z), MathF.Sign(moved.Z));
    }

    /// <summary>
    /// The first rows pair a bad direction (not finite, too long, half steps or vertical) with the
    /// right force; the others pair a good direction with a force other than KICK_FORCE.
    /// </summary>
    public static TheoryData<Vector3, float> ForgedKicks => new()
    {
        { new Vector3(float.NaN, 0f, 0f), CharacterEntity.KICK_FORCE },
        { new Vector3(1000f, 0f, 0f), CharacterEntity.KICK_FORCE },
        { new Vector3(0.5f, 0f, 0.5f), CharacterEntity.KICK_FORCE },
        { new Vector3(0f, 1f, 0f), CharacterEntity.KICK_FORCE },
        { new Vector3(1f, 0f, 0f), float.PositiveInfinity },
        { new Vector3(1f, 0f, 0f), float.NaN },
        { new Vector3(1f, 0f, 0f), 1e30f },
        { new Vector3(0f, 0f, -1f), CharacterEntity.KICK_FORCE * 2f },
        { new Vector3(1f, 0f, 0f), -CharacterEntity.KICK_FORCE },
        { new Vector3(1f, 0f, 0f), 0f },
    };

    [Theory]
    [MemberData(nameof(ForgedKicks))]
    public void A_push_that_is_not_a_grid_step_kick_is_dropped_and_the_bomb_stays_on_its_cell(Vector3 dir, float force)
    {
        using var rig = new ArenaRig(ArenaRig.WideMap);
        var me = rig.Player();
        var bomb = rig.Plant(me, new Vector3(5f, 0f, 4f));
        rig.Step();

        rig.Enter(() => bomb.View!.RPC("RpcPushBomb", RpcTarget.AllBuffered, dir, force));
        rig.StepSeconds(0.2f);

        Assert.True(bomb.Body!.IsKinematic);
        Assert.False(bomb.isPushed);
        Assert.Equal(new Vector3(5f, 0f, 4f), bomb.Transform.Position);
        // The log line shows that the call arrived and was refused, which an unmoved bomb alone
        // would not prove.
        Assert.Contains(rig.Log, line => line.Contains("dropped 'RpcPushBomb'"));
    }
}
