/*
 * Checks that the virus pick-up is in play at most once: drawing it takes it out of the drop
 * weights, and it returns when the pick-up is destroyed or its carrier dies or leaves. Most tests
 * share a two-item table and a draw fixed at 0, which makes the virus come out whenever it is
 * available. They use DropVirus or a broken brick to bring it into play, end its life in one way
 * and then look at powerUpDropWeights. The last test uses networked hosts to check the table of a
 * new master.
 */
using System.Numerics;
using Crossblast.Game.Arena;
using Crossblast.Game.Tests.Arena.Actors;

namespace Crossblast.Game.Tests.Arena.World;

public sealed class VirusDropTableTests
{
    private static readonly PowerUpTemplate Range = new() { name = "Range", stats = new CharacterStats { bombRange = 1 } };
    private static readonly PowerUpTemplate Virus = new() { name = "Virus", power = [PowerEntry.Virus] };

    // The virus is the only pick-up weighed below the others, so m = 0 draws it while it is in the table.
    private static ArenaRig Rig(string map = ArenaRig.OpenMap) => new(map, g =>
    {
        // The two blank entries keep the virus at index 3, where the tuning rules require it. The
        // weight of 2 is the value the tests expect back in the table after its return.
        g.powerUps = [new() { powerUpTemplate = Range, randomWeight = 10 }, new(), new(), new() { powerUpTemplate = Virus, randomWeight = 2 }];
        // With no no-drop weight, a draw has no share that yields nothing.
        g.noDropPowerUpWeight = 0;
    });

    /// <summary>
    /// Takes the virus out of the table and spawns it at the given place. The second draw, also
    /// with 0, gives Range, which proves the first one removed the virus. DropDraw stays fixed
    /// afterwards, so a later ChoosePowerUp gives the virus again as soon as it is back.
    /// </summary>
    private static PowerUpEntity DropVirus(ArenaRig rig, Vector3 at) => rig.Enter(() =>
    {
        PowerUpEntity.RegisterTemplates(rig.Host, [Range, Virus]);
        rig.Gameplay.DropDraw = _ => 0;
        var chosen = rig.Gameplay.ChoosePowerUp();
        Assert.Same(Virus, chosen);
        Assert.Same(Range, rig.Gameplay.ChoosePowerUp());
        return rig.Gameplay.SpawnPowerUp(chosen, at)!.GetComponent<PowerUpEntity>()!;
    });

    [Fact]
    public void A_virus_pick_up_blown_up_puts_the_virus_back_into_the_table()
    {
        using var rig = Rig();
        var powerUp = DropVirus(rig, new Vector3(5, 0, 3));
        var planter = rig.RoomCharacter(new Vector3(4, 0, 3));
        // The bomb is planted one cell beside the pick-up, and the 4 seconds stepped next leave
        // time for its blast to reach it.
        rig.Plant(planter, new Vector3(4, 0, 3));

        rig.StepSeconds(4f);

        Assert.True(powerUp.IsDestroyed);
        Assert.Equal(2, rig.Gameplay.powerUpDropWeights[Virus]);
        Assert.Same(Virus, rig.Enter(() => rig.Gameplay.ChoosePowerUp()));
    }

    [Fact]
    public void A_collected_virus_stays_out_of_the_table_until_its_carrier_dies()
    {
        using var rig = Rig();
        var me = rig.Player();
        rig.StepSeconds(2f);
        // The pick-up appears on the character itself, so two steps are enough to collect it
        // without moving. A VirusMode other than 0 shows that it is carried.
        DropVirus(rig, me.Transform.Position);
        rig.Step(2);
        Assert.NotEqual(0, me.VirusMode);
        Assert.DoesNotContain(Virus, rig.Gameplay.powerUpDropWeights.Keys);

        rig.Enter(() => me.ReceiveDamage(null));

        // One call is enough to kill. The weight is checked with no step in between, so the death
        // itself must put the virus back.
        Assert.True(me.isDead);
        Assert.Equal(2, rig.Gameplay.powerUpDropWeights[Virus]);
    }

    [Fact]
    public void A_virus_pick_up_cleared_by_a_returning_brick_puts_the_virus_back_into_the_table()
    {
        using var rig = Rig("""
            #######
            #.....#
            #.b...#
            #..*..#
            #.....#
            #######
            """);
        rig.Enter(() =>
        {
            PowerUpEntity.RegisterTemplates(rig.Host, [Range, Virus]);
            rig.Gameplay.DropDraw = _ => 0;
            // The brick marked b is at x = 2, z = 3, with z counted upwards from the bottom row.
            // Breaking it makes a drop, and the fixed draw makes that drop the virus.
            rig.BrickAt(2, 3).ReceiveDamage();
        });
        var powerUp = Assert.Single(rig.Enter(() => rig.Host.FindAll<PowerUpEntity>().ToList()));
        Assert.True(powerUp.IsVirus);
        Assert.DoesNotContain(Virus, rig.Gameplay.powerUpDropWeights.Keys);

        // Half a second past the respawn time, the brick is back and has cleared the pick-up lying
        // on its cell.
        rig.StepSeconds(rig.Gameplay.brickRespawnDuration + 0.5f);

        Assert.False(rig.BrickAt(2, 3).isDead);
        Assert.True(powerUp.IsDestroyed);
        Assert.Equal(2, rig.Gameplay.powerUpDropWeights[Virus]);
    }

    [Theory]
    [InlineData(false, true)]  // alive: the virus leaves the match with it unless put back
    [InlineData(true, false)]  // dead: put back at its death and drawn again since, so not put back twice
    public void A_carrier_leaving_the_room_puts_the_virus_back_only_if_it_left_alive(bool diesFirst, bool backInTable)
    {
        using var rig = Rig();
        var carrier = rig.RoomCharacter(new Vector3(2, 0, 2));
        rig.StepSeconds(2f);
        DropVirus(rig, carrier.Transform.Position);
        rig.Step(2);
        Assert.NotEqual(0, carrier.VirusMode);
        if (diesFirst)
        {
            rig.Enter(() => carrier.ReceiveDamage(null));
            Assert.Same(Virus, rig.Enter(() => rig.Gameplay.ChoosePowerUp()));
        }
        // True in both cases: the living carrier still holds the virus, and after a death it was
        // put back and drawn again just above. Whatever the table holds after Destroy was
        // therefore put there by the departure.
        Assert.DoesNotContain(Virus, rig.Gameplay.powerUpDropWeights.Keys);

        rig.Enter(() => rig.Session.Destroy(carrier.GameObject));
        rig.Step();

        Assert.True(carrier.IsDestroyed);
        Assert.Equal(backInTable, rig.Gameplay.powerUpDropWeights.ContainsKey(Virus));
    }

    [Theory]
    [InlineData("lying", false)]
    [InlineData("carried", false)]
    [InlineData("none", true)]
    public void A_new_master_keeps_the_virus_out_of_its_table_while_one_is_in_play(string virus, bool inTable)
    {
        using var arena = ArenaPeers.Room(2, tune: g =>
        {
            g.powerUps = [new() { powerUpTemplate = Range, randomWeight = 10 }, new(), new(), new() { powerUpTemplate = Virus, randomWeight = 2 }];
            g.noDropPowerUpWeight = 0;
        });
        var (first, second) = (arena.Hosts[0], arena.Hosts[1]);
        // Both hosts need the templates, because the pick-up is spawned by the first and the
        // second takes over the match.
        foreach (var host in arena.Hosts) PowerUpEntity.RegisterTemplates(host, [Range, Virus]);
        // The carrier belongs to the second host, so it stays in the room when the first one
        // leaves.
        var carrier = arena.Player(second);
        arena.PumpSeconds(2f);
        // The first host spawns the pick-up, so the place is taken from its own copy of the
        // carrier. In the "lying" case the corner cell (1, 1) is used, and the check on VirusMode
        // below confirms that nobody collected it.
        var at = virus == "carried" ? ArenaPeers.On<CharacterEntity>(first, carrier.ViewId).Transform.Position : new Vector3(1, 0, 1);
        if (virus != "none")
            arena.Enter(first, () =>
            {
                var gameplay = GameplayManager.Singleton!;
                gameplay.DropDraw = _ => 0;
                gameplay.SpawnPowerUp(gameplay.ChoosePowerUp(), at);
            });
        arena.PumpSeconds(1.5f);
        Assert.Equal(virus == "carried", carrier.VirusMode != 0);

        // The first host is master until now. Its leaving hands the role to the second, whose
        // table must reflect a virus that it did not draw itself.
        ArenaPeers.S(first).LeaveRoom();
        arena.Pump(10);

        Assert.True(ArenaPeers.S(second).IsMasterClient);
        using (second.Enter()) Assert.Equal(inTable, GameplayManager.Singleton!.powerUpDropWeights.ContainsKey(Virus));
    }
}
