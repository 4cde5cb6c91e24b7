/*
 * Checks what becomes of a plant request: whether a bomb is made, on which cell, and with which
 * properties. Most tests place the character and its power-up levels inside Enter, call
 * CmdPlantBomb there and count the bombs in the rig at once, without stepping, since the answer to
 * a request is immediate. Time is stepped only where a bomb has to run out or where plants are
 * kept frames apart.
 */
using System.Numerics;

namespace Crossblast.Game.Tests.Arena.Actors;

public sealed class PlantingTests
{
    [Fact]
    public void With_amount_level_zero_a_second_bomb_waits_until_the_first_has_exploded()
    {
        using var rig = new ArenaRig(ArenaRig.WideMap);
        var me = rig.Player();
        rig.Enter(() => me.Transform.Position = new Vector3(2f, 0f, 2f));

        rig.Enter(() => me.CmdPlantBomb(new Vector3(2f, 0f, 2f)));
        rig.Enter(() => me.CmdPlantBomb(new Vector3(3f, 0f, 2f)));
        // Level zero allows one bomb, so the request for the free cell (3, 2) is dropped, not
        // queued: after the first bomb has gone the list is empty until a new request is made.
        Assert.Single(rig.Bombs);

        rig.StepSeconds(2.5f);
        Assert.Empty(rig.Bombs);
        rig.Enter(() => me.CmdPlantBomb(new Vector3(3f, 0f, 2f)));
        Assert.Single(rig.Bombs);
    }

    [Fact]
    public void A_second_request_for_an_occupied_cell_is_dropped_even_with_room_for_more()
    {
        using var rig = new ArenaRig(ArenaRig.WideMap);
        var me = rig.Player();
        rig.Enter(() => me.PowerUpBombAmount = 3);

        rig.Enter(() => me.CmdPlantBomb(new Vector3(7.2f, 0f, 4.1f)));
        // Both requests round to the cell (7, 4). Level 3 leaves places free, so only the occupied
        // cell can be the reason for the refusal.
        rig.Enter(() => me.CmdPlantBomb(new Vector3(6.8f, 0f, 3.9f)));

        Assert.Single(me.bombs);
        Assert.Single(rig.Bombs);
    }

    /// <summary>
    /// Coordinates round to the nearest whole cell and halves go to the even one: 2.5 gives 2 and
    /// 3.5 gives 4. In the first row the request's z of 4.6 gives 5 where the character's 4.4 would
    /// give 4, so a near request wins over the character's own cell. In the fourth row the request
    /// lies 3.5 cells away and the bomb falls back to the character's cell.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Requests => new()
    {
        // character at, request, bomb cell
        { new Vector3(10.4f, 0.5f, 4.4f), new Vector3(10.2f, 0f, 4.6f), new Vector3(10f, 0f, 5f) },
        { new Vector3(2.5f, 0f, 3f), new Vector3(2.5f, 0f, 3f), new Vector3(2f, 0f, 3f) },
        { new Vector3(3.5f, 0f, 3f), new Vector3(3.5f, 0f, 3f), new Vector3(4f, 0f, 3f) },
        { new Vector3(4f, 0f, 2f), new Vector3(7.5f, 0f, 2f), new Vector3(4f, 0f, 2f) },
        // a request that names no real place goes to the character's cell
        { new Vector3(4f, 0f, 2f), new Vector3(float.NaN, 0f, 2f), new Vector3(4f, 0f, 2f) },
        { new Vector3(4f, 0f, 2f), new Vector3(5f, 0f, float.NaN), new Vector3(4f, 0f, 2f) },
        { new Vector3(4f, 0f, 2f), new Vector3(float.PositiveInfinity, 0f, 2f), new Vector3(4f, 0f, 2f) },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void A_bomb_stands_on_the_cell_of_the_request_or_of_the_character_when_the_request_is_too_far(Vector3 at, Vector3 request, Vector3 cell)
    {
        using var rig = new ArenaRig(ArenaRig.WideMap);
        var me = rig.Player();
        rig.Enter(() => me.Transform.Position = at);

        rig.Enter(() => me.CmdPlantBomb(request));

        Assert.Equal(cell, Assert.Single(rig.Bombs).Transform.Position);
    }

    [Fact]
    public void A_character_without_bomb_data_plants_nothing_though_the_plant_sound_plays()
    {
        using var rig = new ArenaRig(ArenaRig.WideMap);
        // An unknown title leaves bombData null, and the plant must then end without a bomb and
        // without an exception.
        var me = rig.Player(bomb: "NoSuchBomb");

        rig.Enter(() => me.CmdPlantBomb(me.Transform.Position));

        Assert.Null(me.bombData);
        Assert.Empty(rig.Bombs);
        Assert.Equal(new[] { "plant 1 at (7, 4)" }, rig.Sounds());
    }

    [Fact]
    public void The_bomb_takes_the_planter_range_and_view_and_its_kind_from_the_planter_flags()
    {
        using var rig = new ArenaRig(ArenaRig.WideMap);
        var me = rig.Player();
        // Level 3 lets the three bombs stand together. The shell colour is a marker: a bomb that
        // took its colour from the bomb data would fail the material checks at the end.
        rig.Enter(() =>
        {
            me.Transform.Position = new Vector3(4f, 0f, 2f);
            me.PowerUpBombRange = 2;
            me.PowerUpBombAmount = 3;
            me.bombData!.look.shellColor = new Crossblast.Engine.Rendering.Color(1, 2, 3);
        });

        // The kind is fixed as the bomb is planted.
        var plain = rig.Plant(me, new Vector3(3f, 0f, 2f));
        rig.Step();
        rig.Enter(() => me.FireBomb = true);
        var fire = rig.Plant(me, new Vector3(4f, 0f, 2f));
        rig.Step();
        rig.Enter(() =>
        {
            // The fire flag is cleared before the time flag is set, so the third bomb's kind comes
            // from one flag alone.
            me.FireBomb = false;
            me.TimeBomb = true;
        });
        var timed = rig.Plant(me, new Vector3(5f, 0f, 2f));
        rig.Step();

        // All three bombs are read only now, after the planter's flags have changed twice, so a
        // bomb that looked at its planter's current flags would show the wrong kind.
        Assert.Equal(2, plain.addBombRange);
        Assert.Equal(me.ViewId, plain.planterViewId);
        Assert.Same(me, plain.Planter);
        Assert.Equal((false, false, false), (plain.isBombFire, plain.isBombThrought, plain.isBombTime));
        Assert.Equal((true, false, false), (fire.isBombFire, fire.isBombThrought, fire.isBombTime));
        Assert.Equal((false, false, true), (timed.isBombFire, timed.isBombThrought, timed.isBombTime));
        // The normal kind's material too, not the catalogue's shell colour.
        Assert.Equal(plain.materials[0], plain.shellColor);
        Assert.Equal(plain.materials[0], plain.GameObject.GetComponentInChildren<Crossblast.Engine.Rendering.MeshRenderer>()!.Color);
        Assert.Equal(plain.materials[3], fire.shellColor);
        Assert.Equal(plain.materials[1], timed.shellColor);
    }
}
