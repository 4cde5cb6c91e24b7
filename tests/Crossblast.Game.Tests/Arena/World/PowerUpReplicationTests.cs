using System.Numerics;
using Crossblast.Game.Arena;
using static Crossblast.Game.Tests.Arena.World.RoomArena;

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

    private static readonly PowerUpTemplate GoldAndRange = new()
    {
        name = "GoldAndRange",
        stats = new CharacterStats { bombRange = 1 },
        currencies = [new InGameCurrency { id = "GOLD", amount = 10 }],
    };

    [Fact]
    public void A_remote_players_pick_up_is_applied_once_by_the_master_and_paid_only_on_the_owners_peer()
    {
        using var arena = new RoomArena(Map);
        arena.Start(arena.A, arena.B, arena.C);
        var theirs = arena.Player(arena.B);
        foreach (var host in arena.Hosts) Enter(host, () => { PowerUpEntity.RegisterTemplates(host, [GoldAndRange]); return 0; });
        var onMaster = Copy(arena.A, theirs);
        Assert.True(onMaster.isReady);

        var powerUp = Enter(arena.A, () => GameplayManager.Singleton!.SpawnPowerUp(GoldAndRange, onMaster.Transform.Position)!.GetComponent<PowerUpEntity>()!);
        arena.Pump(6);

        Assert.True(powerUp.isDead);
        Assert.Equal(1, onMaster.powerUpBombRange);
        Assert.Equal(1, theirs.powerUpBombRange);
        Assert.Equal(1, Copy(arena.C, theirs).powerUpBombRange);
        Assert.Equal((100, 110, 100), (Gold(arena.A), Gold(arena.B), Gold(arena.C)));

        arena.PumpSeconds(1.2f);
        Assert.All(arena.Hosts, h => Assert.Empty(Enter(h, () => h.FindAll<PowerUpEntity>().ToList())));
    }

    [Fact]
    public void Online_a_virus_moves_once_between_two_remote_players()
    {
        using var arena = new RoomArena(Map);
        arena.Start(arena.A, arena.B, arena.C);
        var carrier = arena.Player(arena.B);
        var other = arena.Player(arena.C);
        // Both may have spawned on one point; the other steps away so that coming back is a fresh touch.
        Enter(arena.C, () => other.Transform.Position = new Vector3(1, 0, 3));
        arena.PumpSeconds(2f);
        Enter(arena.A, () => Copy(arena.A, carrier).VirusMode = 1);
        arena.Pump(6);
        Assert.True(carrier.Slow);

        Enter(arena.C, () => other.Transform.Position = carrier.Transform.Position + new Vector3(0.3f, 0f, 0f));
        arena.Pump(10);

        foreach (var host in arena.Hosts)
        {
            Assert.Equal(0, Copy(host, carrier).VirusMode);
            Assert.Equal(1, Copy(host, other).VirusMode);
            Assert.True(Copy(host, other).Slow);
            Assert.False(Copy(host, carrier).Slow);
            Assert.DoesNotContain(arena.Logs[host], line => line.Contains("dropped 'RpcUpdateVirusMode'"));
        }
    }
}
