/*
 * Follows a brick on a single host through damage, the pick-up it leaves, hiding, and its return
 * or failure to return. Rig builds a room in which drops are certain and the respawn time is 25 s.
 * Each test damages the brick while the host is entered and then steps time, because hiding and
 * the return come only as time passes. Damage repeated within one step must count once.
 */
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Physics;
using Crossblast.Engine.Rendering;
using Crossblast.Game.Arena;
using Crossblast.Game.Tests.Arena.Actors;

namespace Crossblast.Game.Tests.Arena.World;

public sealed class BrickTests
{
    /// <summary>
    /// Six rows with z = 0 at the bottom put the bricks at (3, 3) and (5, 3).
    /// </summary>
    private const string Map = """
        #########
        #*......#
        #..b.b..#
        #.......#
        #.......#
        #########
        """;

    private static readonly PowerUpTemplate Range = new() { name = "Range", stats = new CharacterStats { bombRange = 1 } };

    // Every drop succeeds, so a destroyed brick always leaves one pick-up.
    private static ArenaRig Rig()
    {
        var rig = new ArenaRig(Map, g =>
        {
            g.powerUps = [new PowerUpSpawnData { powerUpTemplate = Range, randomWeight = 1 }];
            g.DropDraw = _ => 0;
            g.brickRespawnDuration = 25f;
        });
        PowerUpEntity.RegisterTemplates(rig.Host, [Range]);
        return rig;
    }

    private static BrickEntity Brick(ArenaRig rig, int x, int z) => BrickReplicationTests.Brick(rig.Host, x, z);

    private static List<PowerUpEntity> PowerUps(ArenaRig rig) => rig.Enter(() => rig.Host.FindAll<PowerUpEntity>().ToList());

    private static bool Visible(BrickEntity brick) => brick.GameObject.GetComponent<MeshRenderer>()!.Visible;

    private static bool Blocks(BrickEntity brick) => brick.GetComponent<BoxCollider>()!.Enabled;

    [Fact]
    public void Two_blasts_in_one_step_destroy_a_brick_once_and_drop_one_pick_up()
    {
        using var rig = Rig();
        var brick = Brick(rig, 3, 3);

        rig.Enter(() =>
        {
            brick.ReceiveDamage();
            brick.ReceiveDamage();
        });
        rig.Step();

        Assert.True(brick.isDead);
        Assert.False(Blocks(brick));
        Assert.Equal([ArenaMap.CellCenter(3, 3)], PowerUps(rig).Select(p => p.Transform.Position));
        Assert.True(Visible(brick)); // shown until the hide delay passes
    }

    [Fact]
    public void A_destroyed_brick_hides_after_the_delay_and_returns_after_the_respawn_time_clearing_its_cell()
    {
        using var rig = Rig();
        var brick = Brick(rig, 3, 3);

        rig.Enter(brick.ReceiveDamage);
        rig.StepSeconds(0.6f);
        Assert.True(brick.isRendererDisabled);
        Assert.False(Visible(brick));
        Assert.True(Visible(Brick(rig, 5, 3)));
        Assert.Single(PowerUps(rig));

        // 0.6 + 24 = 24.6 s is just short of the 25 s respawn time; one more second passes it at
        // 25.6 s.
        rig.StepSeconds(24f);
        Assert.True(brick.isDead);
        rig.StepSeconds(1f);

        Assert.False(brick.isDead);
        Assert.False(brick.isRendererDisabled);
        Assert.True(Blocks(brick));
        Assert.True(brick.GameObject.Transform.Children.All(c => c.GameObject.GetComponent<MeshRenderer>()!.Visible) && Visible(brick));
        Assert.Empty(PowerUps(rig));
    }

    /// <summary>
    /// A bomb holds the brick back at 1.5 but not at 2.6, and an untagged object does not even at
    /// 0.8, so both distance and kind decide. A dead character counts like a live one.
    /// </summary>
    [Theory]
    [InlineData("character", 1.9f, false)]
    [InlineData("dead character", 1.5f, false)]
    [InlineData("Bomb", 1.5f, false)]
    [InlineData("Bomb", 2.6f, true)]
    [InlineData("Untagged", 0.8f, true)]
    public void A_character_or_bomb_near_when_the_time_is_up_keeps_the_brick_away_for_good(string kind, float distance, bool returns)
    {
        using var rig = Rig();
        var brick = Brick(rig, 3, 3);
        // Placed along -z from the brick: a distance of 1.9 gives z = 3 - 1.9 = 1.1.
        var at = ArenaMap.CellCenter(3, 3) + new Vector3(0f, 0f, -distance);
        GameObject near;
        if (kind.EndsWith("character", StringComparison.Ordinal))
        {
            var character = rig.RoomCharacter(at);
            rig.StepSeconds(1.6f); // past its spawn protection
            if (kind.StartsWith("dead", StringComparison.Ordinal)) rig.Enter(() => character.ReceiveDamage(null));
            // Confirms the set-up, since spawn protection could have swallowed the damage.
            Assert.Equal(kind.StartsWith("dead", StringComparison.Ordinal), character.isDead);
            near = character.GameObject;
        }
        else
        {
            near = rig.Enter(() => rig.Host.CreateObject("Near", at));
            rig.Enter(() => near.AddComponent(new CircleCollider { Radius = 0.1f, IsTrigger = true }));
            near.Tag = kind;
        }

        rig.Enter(brick.ReceiveDamage);
        rig.StepSeconds(25.5f);
        // Removed after the respawn time has passed. A brick that tried again later would find the
        // place empty and could return within the next 30 s, so one that stays dead shows that the
        // chance is not repeated.
        rig.Enter(() => near.Destroy());
        rig.StepSeconds(30f);

        Assert.Equal(!returns, brick.isDead);
        Assert.Equal(returns, Blocks(brick));
    }

    [Fact]
    public void Outside_a_room_damage_does_nothing()
    {
        using var rig = Rig();
        var brick = Brick(rig, 3, 3);
        rig.Session.Disconnect();

        rig.Enter(brick.ReceiveDamage);
        // Long enough for the hide delay, so a late reaction to the damage would show as well.
        rig.StepSeconds(0.6f);

        Assert.False(brick.isDead);
        Assert.True(Blocks(brick));
    }
}
