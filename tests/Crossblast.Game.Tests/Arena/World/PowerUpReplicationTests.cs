/*
 * Checks pick-ups and viruses across a room of three connected hosts. A player is created on one
 * host and has a copy on each of the others, found by its ViewId through On. Tests act on a chosen
 * host inside its scope, pump the room so that messages travel, and then compare the copies.
 */
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Game.Arena;
using Crossblast.Game.Economy;
using Crossblast.Game.Tests.Arena.Actors;

namespace Crossblast.Game.Tests.Arena.World;

public sealed class PowerUpReplicationTests
{
    private const string Map = """
        #######
        #*....#
        #.....#
        #....S#
        #######
        """;

    /// <summary>
    /// One template carries both a level and money, so a single touch shows what is shared with the
    /// room and what only the owner gets.
    /// </summary>
    private static readonly PowerUpTemplate GoldAndRange = new()
    {
        name = "GoldAndRange",
        stats = new CharacterStats { bombRange = 1 },
        currencies = [new InGameCurrency { id = "GOLD", amount = 10 }],
    };

    private static T On<T>(GameHost host, CharacterEntity character) where T : class => ArenaPeers.On<T>(host, character.ViewId);

    private static int Gold(GameHost host)
    {
        using var _ = host.Enter();
        return MonetizationManager.Save!.GetCurrency("GOLD");
    }

    [Fact]
    public void A_remote_players_pick_up_is_applied_once_by_the_master_and_paid_only_on_the_owners_peer()
    {
        using var arena = ArenaPeers.Room(3, Map);
        // Templates and saves are set up on each host before the spawn, and each save starts with
        // 100 gold, so a payment on the wrong peer would show.
        foreach (var host in arena.Hosts)
            arena.Enter(host, () =>
            {
                PowerUpEntity.RegisterTemplates(host, [GoldAndRange]);
                MonetizationManager.Create(host, new MonetizationSettings { currencies = { new InGameCurrencySetting { id = "GOLD", startAmount = 100 } } });
            });
        var theirs = arena.Player(arena.Hosts[1]);
        var onMaster = On<CharacterEntity>(arena.Master, theirs);
        Assert.True(onMaster.isReady);

        PowerUpEntity? powerUp = null;
        // The pick-up is spawned by the master on its own copy of the remote player, so the two
        // overlap at once.
        arena.Enter(arena.Master, () => powerUp = GameplayManager.Singleton!.SpawnPowerUp(GoldAndRange, onMaster.Transform.Position)!.GetComponent<PowerUpEntity>());
        arena.Pump(6);

        Assert.True(powerUp!.isDead);
        Assert.All(arena.Hosts, h => Assert.Equal(1, On<CharacterEntity>(h, theirs).powerUpBombRange));
        // Only the second host, which owns the player, goes from 100 to 110. A level of 1 on each
        // copy likewise rules out a double pick-up.
        Assert.Equal([100, 110, 100], arena.Hosts.Select(Gold));

        arena.PumpSeconds(1.2f);
        Assert.True(powerUp.IsDestroyed);
        Assert.All(arena.Hosts, h => { using var _ = h.Enter(); Assert.Empty(h.FindAll<PowerUpEntity>()); });
    }

    [Fact]
    public void Online_a_virus_moves_once_between_two_remote_players()
    {
        using var arena = ArenaPeers.Room(3, Map);
        var carrier = arena.Player(arena.Hosts[1]);
        var other = arena.Player(arena.Hosts[2]);
        // Both may have spawned on one point; the other steps away so that coming back is a fresh touch.
        arena.Enter(arena.Hosts[2], () => other.Transform.Position = new Vector3(1, 0, 3));
        arena.PumpSeconds(2f);
        // The virus is set on the master's copy; the owner turning slow shows that it has
        // travelled.
        arena.Enter(arena.Master, () => On<CharacterEntity>(arena.Master, carrier).VirusMode = 1);
        arena.Pump(6);
        Assert.True(carrier.Slow);

        // The move is made on the host that owns the character and has to reach the others before
        // a touch can happen there.
        arena.Enter(arena.Hosts[2], () => other.Transform.Position = carrier.Transform.Position + new Vector3(0.3f, 0f, 0f));
        arena.Pump(20);

        foreach (var host in arena.Hosts)
        {
            // After 20 pumps the virus must still be with the second player; if the touch passed
            // it back, the pairs would be swapped.
            Assert.Equal((0, 1), (On<CharacterEntity>(host, carrier).VirusMode, On<CharacterEntity>(host, other).VirusMode));
            Assert.Equal((false, true), (On<CharacterEntity>(host, carrier).Slow, On<CharacterEntity>(host, other).Slow));
            Assert.DoesNotContain(arena.Logs[host], line => line.Contains("dropped 'RpcUpdateVirusMode'"));
        }
    }
}
