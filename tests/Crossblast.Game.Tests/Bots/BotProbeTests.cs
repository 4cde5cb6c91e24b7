/*
 * Pins what the ray tests in BotProbes report for a thing standing one cell ahead, on a real
 * ArenaRig. Arrange builds the arena, puts the thing named by a case into the probed cell and
 * hands back the rig, the bot and the position to probe from. The theories then run the probes
 * inside rig.Enter and compare answers. The caller of Arrange owns the rig and disposes it.
 */
using System.Numerics;
using Crossblast.Game.Arena;
using Crossblast.Game.Bots;
using Crossblast.Game.Tests.Arena.Actors;

namespace Crossblast.Game.Tests.Bots;

/// <summary>The bot's ray tests on a real arena's colliders: triggers, disabled colliders and the bot's own body included.</summary>
public sealed class BotProbeTests
{
    // A brick at (4, 2) with floor left of it; the probes along row 3 look at whatever is put at (4, 3).
    private const string Map = """
        #########
        #.......#
        #...b...#
        #*......#
        #########
        """;

    private static readonly PowerUpTemplate Range = new() { name = "Range", stats = new CharacterStats { bombRange = 1 } };

    private static readonly Vector3 Probe = new(3, 0, 3);
    private static readonly Vector3 Next = new(4, 0, 3);

    private static (ArenaRig Rig, CharacterEntity Self, Vector3 From) Arrange(string kind)
    {
        // An empty drop table: a destroyed brick leaves nothing behind.
        var rig = new ArenaRig(Map);
        PowerUpEntity.RegisterTemplates(rig.Host, [Range]);
        // The bot stands on row 1, off the rows being probed, so its own body stays out of the
        // rays unless the "self" case moves it there.
        var self = rig.RoomCharacter(new Vector3(6, 0, 1));
        rig.StepSeconds(1.6f); // past spawn protection, so "dead" can be dealt
        var from = Probe;
        switch (kind)
        {
            case "floor": break;
            // The wall to hit is the left border at x = 0, so the probe starts at x = 1 and the
            // theory flips the direction to -x for this case.
            case "wall": from = new Vector3(1, 0, 3); break;
            case "live brick": from = new Vector3(3, 0, 2); break;
            case "dead brick":
                from = new Vector3(3, 0, 2);
                rig.Enter(rig.BrickAt(4, 2).ReceiveDamage);
                break;
            case "bomb": rig.Plant(self, Next); break;
            case "power-up": rig.Enter(() => rig.Gameplay.SpawnPowerUp(Range, Next)); break;
            case "character": rig.RoomCharacter(Next); break;
            case "dead character":
                var other = rig.RoomCharacter(Next);
                // The second character was created after the first wait, so its own spawn
                // protection has to run out before the damage can kill it.
                rig.StepSeconds(1.6f);
                rig.Enter(() => other.ReceiveDamage(null));
                break;
            case "self": rig.Enter(() => self.Transform.Position = Next); break;
            default: throw new ArgumentException(kind);
        }
        rig.Step();
        return (rig, self, from);
    }

    [Theory]
    [InlineData("floor", false, false)]
    [InlineData("wall", true, false)]
    [InlineData("live brick", true, true)]
    [InlineData("dead brick", false, false)]
    [InlineData("bomb", true, false)]
    [InlineData("power-up", false, false)]
    [InlineData("character", false, true)]
    [InlineData("dead character", false, false)]
    [InlineData("self", false, false)]
    public void Probes_judge_the_first_thing_in_the_next_cell(string kind, bool blocks, bool isTarget)
    {
        var (rig, self, from) = Arrange(kind);
        using var _ = rig;

        // The blocking probe looks 1 ahead and the target probe 2. From x = 3 the longer one also
        // reaches x = 5, which is floor on both rows, so an answer can come only from the thing
        // placed at x = 4.
        var (blocked, target) = rig.Enter(() => (
            BotProbes.IsNearWallOrBrickOrBomb(rig.Host, from, BotPathSearch.Right * (kind == "wall" ? -1 : 1), 1f),
            BotProbes.IsNearBrickOrPlayer(rig.Host, self, from, BotPathSearch.Right * (kind == "wall" ? -1 : 1), 2f)));

        Assert.Equal(blocks, blocked);
        Assert.Equal(isTarget, target);
    }

    [Theory]
    [InlineData("bomb", true)]
    [InlineData("power-up", false)]
    [InlineData("character", false)]
    [InlineData("floor", false)]
    public void Only_a_bomb_in_the_next_cell_is_found_as_a_bomb(string kind, bool found)
    {
        var (rig, _, from) = Arrange(kind);
        using var __ = rig;

        var bomb = rig.Enter(() => BotProbes.NearBomb(rig.Host, from, BotPathSearch.Right, 1f));

        Assert.Equal(found, bomb is not null);
    }

    /// <summary>
    /// With the pick-up at (3, 2) and the brick at (4, 2), a probe from x = 2 meets the pick-up
    /// first and reports no target. Started at x = 3, inside the pick-up, it goes on to the brick.
    /// </summary>
    [Fact]
    public void A_pick_up_in_front_of_a_brick_hides_the_brick_from_the_target_probe()
    {
        using var rig = new ArenaRig(Map);
        PowerUpEntity.RegisterTemplates(rig.Host, [Range]);
        var self = rig.RoomCharacter(new Vector3(6, 0, 1));
        rig.Enter(() => rig.Gameplay.SpawnPowerUp(Range, new Vector3(3, 0, 2)));
        rig.Step();

        Assert.False(rig.Enter(() => BotProbes.IsNearBrickOrPlayer(rig.Host, self, new Vector3(2, 0, 2), BotPathSearch.Right, 3f)));
        Assert.True(rig.Enter(() => BotProbes.IsNearBrickOrPlayer(rig.Host, self, new Vector3(3, 0, 2), BotPathSearch.Right, 3f)));
    }
}
