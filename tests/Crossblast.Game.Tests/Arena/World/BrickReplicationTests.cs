/*
 * Runs several game hosts in one room and checks that a brick's destruction, hiding, pick-up and
 * return show up alike on the peers. Damage is applied on the master; pumping the arena then
 * carries the calls to the others and advances time, and State reads the outcome from a host's own
 * copy of the brick. The cases differ in who acts and when: a late join, a master that leaves, a
 * level change, and brick calls sent by a peer that is not the master.
 */
using Crossblast.Engine;
using Crossblast.Engine.Physics;
using Crossblast.Engine.Rendering;
using Crossblast.Game.Arena;
using Crossblast.Game.Network;
using Crossblast.Game.Tests.Arena.Actors;
using Crossblast.Networking;

namespace Crossblast.Game.Tests.Arena.World;

public sealed class BrickReplicationTests
{
    /// <summary>
    /// Bricks stand at (2, 2) and (4, 2). Where only the first is damaged, the second serves as the
    /// untouched control.
    /// </summary>
    private const string Map = """
        #######
        #*....#
        #.b.b.#
        #.....#
        #######
        """;

    private static readonly PowerUpTemplate Range = new() { name = "Range", stats = new CharacterStats { bombRange = 1 } };

    // Every drop succeeds, so a destroyed brick always leaves one pick-up.
    private static ArenaPeers Room(int peers)
    {
        var arena = ArenaPeers.Room(peers, Map, g =>
        {
            g.powerUps = [new PowerUpSpawnData { powerUpTemplate = Range, randomWeight = 1 }];
            g.DropDraw = _ => 0;
        });
        foreach (var host in arena.Hosts) PowerUpEntity.RegisterTemplates(host, [Range]);
        return arena;
    }

    /// <summary>
    /// Finds a brick by its exact cell position on the given host and throws unless just one stands
    /// there. A destroyed brick is still found, since it is only switched off and later returns as
    /// the same object.
    /// </summary>
    internal static BrickEntity Brick(GameHost host, int x, int z)
    {
        using var _ = host.Enter();
        return host.FindAll<BrickEntity>().Single(b => b.Transform.Position == ArenaMap.CellCenter(x, z));
    }

    /// <summary>
    /// Read the tuple in order: an intact brick is (false, false, true, true), one just destroyed
    /// is (true, false, false, true) because it stops blocking before it disappears, and a hidden
    /// one is (true, true, false, false).
    /// </summary>
    private static (bool Dead, bool Hidden, bool Blocks, bool Visible) State(BrickEntity brick) =>
        (brick.isDead, brick.isRendererDisabled, brick.GetComponent<BoxCollider>()!.Enabled, brick.GameObject.GetComponent<MeshRenderer>()!.Visible);

    private static int PowerUps(GameHost host)
    {
        using var _ = host.Enter();
        return host.FindAll<PowerUpEntity>().Count();
    }

    [Fact]
    public void The_masters_destruction_hiding_drop_and_return_reach_the_other_peer()
    {
        using var arena = Room(2);
        var (master, other) = (arena.Hosts[0], arena.Hosts[1]);
        var onOther = Brick(other, 2, 2);

        arena.Enter(master, () => Brick(master, 2, 2).ReceiveDamage());
        arena.Pump(3);
        Assert.Equal((true, false, false, true), State(onOther));
        Assert.All(arena.Hosts, h => { using var _ = h.Enter(); Assert.Single(h.FindAll<ParticleBurst>(), p => p.GameObject.Name == "BrickCrumble"); });
        Assert.Equal(1, PowerUps(other));

        // Long enough for the hide delay; the 25 s further down bring the total to about 26 s,
        // past the respawn time.
        arena.PumpSeconds(1f);
        Assert.Equal((true, true, false, false), State(Brick(master, 2, 2)));
        Assert.Equal((true, true, false, false), State(onOther));

        arena.PumpSeconds(25f);
        Assert.Equal((false, false, true, true), State(Brick(master, 2, 2)));
        Assert.Equal((false, false, true, true), State(onOther));
        Assert.Equal(0, PowerUps(other));
        Assert.Equal((false, false, true, true), State(Brick(other, 4, 2)));
    }

    [Fact]
    public void A_player_who_joins_while_a_brick_is_down_sees_it_open_and_hidden_and_sees_it_return()
    {
        using var arena = Room(2);
        var master = arena.Master;
        arena.Enter(master, () => Brick(master, 2, 2).ReceiveDamage());
        arena.PumpSeconds(2f);

        var late = arena.AddHost();
        PowerUpEntity.RegisterTemplates(late, [Range]);
        arena.Join(late);
        Assert.Equal((true, true, false, false), State(Brick(late, 2, 2)));
        Assert.Equal((false, false, true, true), State(Brick(late, 4, 2)));
        using (late.Enter()) Assert.Empty(late.FindAll<ParticleBurst>()); // a past destruction does not crumble again

        // With the 2 s before the join this makes 26 s since the destruction. A count started at
        // the join would stand at 24 s and leave the brick down.
        arena.PumpSeconds(24f);
        Assert.Equal((false, false, true, true), State(Brick(late, 2, 2)));
    }

    // Leaving at 0.1 s the first master has not hidden the brick yet, so the new master finishes that as well.
    [Theory]
    [InlineData(0.1f)]
    [InlineData(5f)]
    public void After_the_master_leaves_a_joining_player_sees_a_downed_brick_and_the_new_master_brings_it_back_on_time(float leaveAfter)
    {
        using var arena = Room(2);
        var (first, second) = (arena.Hosts[0], arena.Hosts[1]);
        // Read while the first peer is still in the room; the late peer joins by this name.
        var room = ArenaPeers.S(first).CurrentRoom!.Name;
        arena.Enter(first, () => Brick(first, 2, 2).ReceiveDamage());
        arena.PumpSeconds(leaveAfter);
        ArenaPeers.S(first).LeaveRoom();
        arena.Pump(10);
        Assert.True(ArenaPeers.S(second).IsMasterClient);

        var late = arena.AddHost();
        PowerUpEntity.RegisterTemplates(late, [Range]);
        ArenaPeers.S(late).JoinRoom(room);
        // The next wait of 21 - leaveAfter makes the sum 23 s in both cases, for example 5 + 2 +
        // 16, and four more seconds give 27 s. In the 5 s case a count restarted at the handover
        // would end only at 30 s and fail the last checks.
        arena.PumpSeconds(2f);

        // The first master's buffered calls were sent by the master of the time, so they are taken even though it is gone.
        Assert.Equal((true, true, false, false), State(Brick(second, 2, 2)));
        Assert.Equal((true, true, false, false), State(Brick(late, 2, 2)));
        Assert.Equal((false, false, true, true), State(Brick(late, 4, 2)));
        Assert.DoesNotContain(arena.Logs[late], l => l.Contains("dropped"));

        // The return is counted from the destruction, not from the handover: about 23 s after it the brick is still down...
        arena.PumpSeconds(21f - leaveAfter);
        Assert.Equal((true, true, false, false), State(Brick(late, 2, 2)));
        // ...and past 25 s the new master has brought it back and removed its pick-up.
        arena.PumpSeconds(4f);
        Assert.Equal((false, false, true, true), State(Brick(second, 2, 2)));
        Assert.Equal((false, false, true, true), State(Brick(late, 2, 2)));
        Assert.Equal(0, PowerUps(late));
    }

    [Fact]
    public void A_player_who_joins_after_a_level_change_gets_none_of_the_old_levels_brick_calls()
    {
        using var arena = Room(2);
        var master = arena.Master;
        arena.Enter(master, () => Brick(master, 2, 2).ReceiveDamage());
        arena.PumpSeconds(2f);
        ArenaPeers.S(master).LoadLevel("Arena");
        // The old level's brick is dead, so a live one at (2, 2) marks the new level. The loading
        // flag is tested first because Brick throws when the cell holds no brick.
        arena.PumpUntil(() => arena.Hosts.All(h => !ArenaPeers.S(h).IsLoadingLevel && Brick(h, 2, 2) is { isDead: false }));
        arena.Enter(master, () => Brick(master, 4, 2).ReceiveDamage());
        arena.PumpSeconds(2f);

        var late = arena.AddHost();
        PowerUpEntity.RegisterTemplates(late, [Range]);
        var calls = new List<string>();
        // Subscribed before the join, so that calls delivered on entry are recorded too, as view
        // id, method and arguments.
        ArenaPeers.S(late).Client.CallReceived += c => calls.Add($"{c.ViewId} {c.Method} {string.Join(",", c.Args)}");
        arena.Join(late);

        Assert.Equal((false, false, true, true), State(Brick(late, 2, 2)));
        Assert.Equal((true, true, false, false), State(Brick(late, 4, 2)));
        // The master's snapshot holds every brick's state; no call of the first level comes, those of this one do.
        var (before, after) = (Brick(late, 2, 2).View!.ViewId, Brick(late, 4, 2).View!.ViewId);
        // The space after the id keeps a search for view 1 from matching view 12.
        Assert.DoesNotContain(calls, c => c.StartsWith($"{before} ", StringComparison.Ordinal));
        Assert.Contains($"{after} RpcUpdateIsDead True", calls);
        Assert.Single(calls, c => c.StartsWith($"{JoinSnapshot.VIEW_ID} RpcJoinSnapshot", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("RpcUpdateIsDead")]
    [InlineData("RpcUpdateIsRendererDisabled")]
    [InlineData("RpcIsDeadChanged")]
    public void Brick_calls_from_a_peer_that_is_not_the_master_are_dropped_everywhere_and_logged_once(string call)
    {
        using var arena = Room(3);
        var forger = arena.Hosts[1];

        arena.Enter(forger, () =>
        {
            // Three calls on two bricks must leave one log line for the method on each host, the
            // sender's own included, and no change in state.
            Brick(forger, 2, 2).View!.RPC(call, RpcTarget.AllBuffered, true);
            Brick(forger, 2, 2).View!.RPC(call, RpcTarget.AllBuffered, true);
            Brick(forger, 4, 2).View!.RPC(call, RpcTarget.AllBuffered, true);
        });
        arena.Pump(4);

        foreach (var host in arena.Hosts)
        {
            Assert.Equal((false, false, true, true), State(Brick(host, 2, 2)));
            Assert.Equal((false, false, true, true), State(Brick(host, 4, 2)));
            Assert.Single(arena.Logs[host], line => line.Contains($"dropped '{call}'"));
        }
    }
}
