using Crossblast.Engine.Physics;
using Crossblast.Engine.Rendering;
using Crossblast.Game.Arena;
using Crossblast.Game.Platform;
using Crossblast.Networking;
using static Crossblast.Game.Tests.Arena.World.RoomArena;

namespace Crossblast.Game.Tests.Arena.World;

public sealed class BrickReplicationTests
{
    private const string Map = """
        #######
        #*....#
        #.b.b.#
        #.....#
        #######
        """;

    private static (bool Dead, bool Hidden, bool Blocks, bool Visible) State(BrickEntity brick) =>
        (brick.isDead, brick.isRendererDisabled, brick.GetComponent<BoxCollider>()!.Enabled, brick.GameObject.GetComponent<MeshRenderer>()!.Visible);

    [Fact]
    public void The_masters_destruction_hiding_drop_and_return_reach_the_other_peer()
    {
        using var arena = new RoomArena(Map);
        arena.Start(arena.A, arena.B);
        var onMaster = Brick(arena.A, 2, 2);
        var onOther = Brick(arena.B, 2, 2);
        GameplayOn(arena.A).DropDraw = _ => 0;

        Enter(arena.A, () => { onMaster.ReceiveDamage(); return 0; });
        arena.Pump(3);
        Assert.Equal((true, false, false, true), State(onOther));
        Assert.Single(Enter(arena.B, () => arena.B.FindAll<PowerUpEntity>().ToList()));

        arena.PumpSeconds(1f);
        Assert.Equal((true, true, false, false), State(onMaster));
        Assert.Equal((true, true, false, false), State(onOther));

        arena.PumpSeconds(25f);
        Assert.Equal((false, false, true, true), State(onMaster));
        Assert.Equal((false, false, true, true), State(onOther));
        Assert.Empty(Enter(arena.B, () => arena.B.FindAll<PowerUpEntity>().ToList()));
        Assert.Equal((false, true), (State(Brick(arena.B, 4, 2)).Dead, State(Brick(arena.B, 4, 2)).Blocks));
    }

    [Fact]
    public void A_player_who_joins_while_a_brick_is_down_sees_it_open_and_hidden_and_sees_it_return()
    {
        using var arena = new RoomArena(Map);
        arena.Start(arena.A, arena.B);
        GameplayOn(arena.A).DropDraw = _ => 0;
        Enter(arena.A, () => { Brick(arena.A, 2, 2).ReceiveDamage(); return 0; });
        arena.PumpSeconds(2f);

        arena.Join(arena.C);
        var late = Brick(arena.C, 2, 2);
        Assert.Equal((true, true, false, false), State(late));
        Assert.Equal((false, false, true, true), State(Brick(arena.C, 4, 2)));

        arena.PumpSeconds(24f);
        Assert.Equal((false, false, true, true), State(late));
    }

    [Theory]
    [InlineData("RpcUpdateIsDead")]
    [InlineData("RpcUpdateIsRendererDisabled")]
    [InlineData("RpcIsDeadChanged")]
    public void Brick_calls_from_a_peer_that_is_not_the_master_are_dropped_everywhere_and_logged_once(string call)
    {
        using var arena = new RoomArena(Map);
        arena.Start(arena.A, arena.B, arena.C);
        var forged = Brick(arena.B, 2, 2);

        Enter(arena.B, () =>
        {
            forged.View!.RPC(call, RpcTarget.AllBuffered, true);
            forged.View!.RPC(call, RpcTarget.AllBuffered, true);
            return 0;
        });
        arena.Pump(4);

        foreach (var host in arena.Hosts)
        {
            Assert.Equal((false, false, true, true), State(Brick(host, 2, 2)));
            Assert.Single(arena.Logs[host], line => line.Contains($"dropped {call}"));
        }
    }

    private static GameplayManager GameplayOn(Crossblast.Engine.GameHost host) => Enter(host, () => GameplayManager.Singleton!);
}
