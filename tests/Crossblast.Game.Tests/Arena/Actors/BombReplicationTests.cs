/*
 * Checks that peers in one room agree on a bomb's data, its slide, its sounds and its end. Host a
 * creates the room and is its master, b is a second peer, and each test acts as one of them
 * through peers.Enter, then pumps frames so that messages travel through the relay. A request from
 * b is carried out on the master, and the result is compared with the copy that ArenaPeers.On
 * finds under the same view id on another host.
 */
using System.Numerics;
using Crossblast.Engine.Physics;
using Crossblast.Game.Arena;

namespace Crossblast.Game.Tests.Arena.Actors;

public sealed class BombReplicationTests
{
    [Fact]
    public void A_bomb_appears_on_every_peer_with_its_range_planter_and_kind_and_a_late_joiner_gets_them_too()
    {
        using var peers = ArenaPeers.Room(2, ArenaRig.WideMap);
        var (a, b) = (peers.Hosts[0], peers.Hosts[1]);
        var theirs = peers.Player(b);
        // This is the master's copy of b's character. The power-ups are set here, and the bomb
        // must take its range and kind from them although b asks for it.
        var onMaster = ArenaPeers.On<CharacterEntity>(a, theirs.ViewId);
        peers.Enter(a, () =>
        {
            onMaster.PowerUpBombRange = 2;
            onMaster.powerUpThroughtBrick = true;
        });
        peers.Pump();
        peers.Enter(b, () => theirs.CmdPlantBomb(theirs.Transform.Position));
        peers.Pump();

        var bomb = Assert.Single(a.FindAll<BombEntity>());
        // This host joins after the bomb was planted, so it can know the range, planter and kind
        // only from what the room hands to a newcomer.
        var late = peers.AddHost();
        peers.Join(late);
        peers.Pump();

        foreach (var host in new[] { b, late })
        {
            var copy = ArenaPeers.On<BombEntity>(host, bomb.View!.ViewId);
            Assert.Equal((2, theirs.ViewId), (copy.addBombRange, copy.planterViewId));
            Assert.Equal(bomb.Transform.Position, copy.Transform.Position);
        }
        Assert.True(ArenaPeers.On<BombEntity>(b, bomb.View!.ViewId).isBombThrought);
        Assert.True(bomb.isBombThrought);
    }

    [Fact]
    public void A_kick_by_the_owner_slides_the_bomb_on_every_peer_and_they_agree_where_it_stops()
    {
        using var peers = ArenaPeers.Room(2, ArenaRig.WideMap);
        var (a, b) = (peers.Hosts[0], peers.Hosts[1]);
        var theirs = peers.Player(b);
        var onMaster = ArenaPeers.On<CharacterEntity>(a, theirs.ViewId);
        // The flag is set on the master and has to reach b before b's own stick can kick, hence
        // the pump before planting.
        peers.Enter(a, () => onMaster.KickBomb = true);
        peers.Enter(b, () => theirs.Transform.Position = new Vector3(6f, 0f, 4f));
        peers.Pump(10);
        peers.Enter(b, () => theirs.CmdPlantBomb(new Vector3(5f, 0f, 4f)));
        // Outlasts the half second in which a planter cannot kick its own bomb.
        peers.PumpSeconds(0.6f);
        var bomb = Assert.Single(a.FindAll<BombEntity>());
        var copy = ArenaPeers.On<BombEntity>(b, bomb.View!.ViewId);

        peers.Stick(b, -1f, 0f);
        peers.PumpSeconds(0.4f);
        peers.Stick(b, 0f, 0f);
        peers.PumpSeconds(1f);

        // The wall column is centred on x 0, so its face is at 0.5 and the bomb's centre rests one
        // radius beyond it. The peers must then agree exactly, not just to one decimal place.
        var wallFace = 0.5f + ArenaActorTemplates.BOMB_RADIUS;
        Assert.Equal(wallFace, bomb.Transform.Position.X, 1);
        Assert.Equal(RigidbodyConstraints.FreezeAll, bomb.Body!.Constraints);
        Assert.Equal(bomb.Transform.Position, copy.Transform.Position);
        Assert.Equal(4f, copy.Transform.Position.Z);
    }

    [Fact]
    public void The_plant_sound_plays_on_the_master_and_the_blast_sound_on_every_peer()
    {
        using var peers = ArenaPeers.Room(2, ArenaRig.WideMap);
        var (a, b) = (peers.Hosts[0], peers.Hosts[1]);
        var theirs = peers.Player(b);
        peers.Enter(b, () => theirs.Transform.Position = new Vector3(9f, 0f, 4f));
        peers.Pump(10);

        // The cell is one unit from the character, near enough for the request to keep its place.
        peers.Enter(b, () => theirs.CmdPlantBomb(new Vector3(10f, 0f, 4f)));
        peers.Pump();
        Assert.Equal(new[] { "plant 1 at (10, 4)" }, ArenaPeers.Sounds(a));
        Assert.Empty(ArenaPeers.Sounds(b));
        // Takes the planter off the bomb's row and column before the blast.
        peers.Enter(b, () => theirs.Transform.Position = new Vector3(3f, 0f, 1f));
        peers.PumpSeconds(3f);

        Assert.Contains("explosion 1 at (10, 4)", ArenaPeers.Sounds(a));
        Assert.Contains("explosion 1 at (10, 4)", ArenaPeers.Sounds(b));
        Assert.DoesNotContain(ArenaPeers.Sounds(b), s => s.StartsWith("plant", StringComparison.Ordinal));
    }

    [Fact]
    public void A_blast_call_from_another_peer_is_neither_shown_nor_removes_the_bomb()
    {
        using var peers = ArenaPeers.Room(2, ArenaRig.WideMap);
        var (a, b) = (peers.Hosts[0], peers.Hosts[1]);
        var mine = peers.Player(a);
        // The master plants for its own character, so the blast is the master's to send and b has
        // no say in it.
        peers.Enter(a, () => mine.ServerPlantBomb(mine.Transform.Position));
        peers.Pump();
        var bomb = Assert.Single(a.FindAll<BombEntity>());

        // Sent by b on its own copy and addressed to everyone, so each host, b included, has to
        // refuse it for the checks below to hold.
        peers.Enter(b, () => ArenaPeers.On<BombEntity>(b, bomb.View!.ViewId).View!.RPC(
            "RpcExplode", Crossblast.Networking.RpcTarget.AllBufferedViaServer, new[] { bomb.Transform.Position }));
        peers.Pump();

        Assert.False(bomb.IsDestroyed);
        Assert.Single(b.FindAll<BombEntity>());
        Assert.Single(mine.bombs);
        Assert.All(peers.Hosts, h => Assert.DoesNotContain(ArenaPeers.Sounds(h), s => s.StartsWith("explosion", StringComparison.Ordinal)));
    }
    // A flag set through the relay reaches the master with everyone else's copy, so the others may hear it before a
    // creation the master sent without it: the master's kind is the bomb's on every peer. A time bomb whose holder
    // has left time bombs by then goes at its fuse, as no press can set it off.
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_bomb_planted_as_its_planter_takes_or_leaves_time_bombs_is_the_masters_kind_everywhere_and_goes_at_its_fuse_when_the_master_leaves(bool takes, bool udp)
    {
        using var peers = ArenaPeers.Room(2, ArenaRig.WideMap, udp: udp);
        var (a, b) = (peers.Hosts[0], peers.Hosts[1]);
        var theirs = peers.Player(b);
        var onMaster = ArenaPeers.On<CharacterEntity>(a, theirs.ViewId);
        // To test leaving time bombs, both peers must first hold the flag; otherwise setting it to
        // false below would change nothing.
        if (!takes)
        {
            peers.Enter(a, () => onMaster.TimeBomb = true);
            peers.PumpUntil(() => theirs.isTimeBomb && onMaster.isTimeBomb);
        }
        BombEntity? bomb = null;
        peers.Enter(a, () =>
        {
            // The flag change and the planting happen with no frame between them, so the change
            // has not come back through the relay when the bomb is made. The bomb therefore takes
            // the old value: with takes true it is an ordinary bomb, with takes false a time bomb.
            onMaster.TimeBomb = takes;
            onMaster.Planting.ServerPlantBomb(onMaster.Transform.Position);
            bomb = onMaster.bombs.Single();
        });
        // Waits until the new flag has landed on both peers as well, so the comparison also shows
        // that its arrival does not alter a bomb already planted.
        peers.PumpUntil(() => ArenaPeers.S(b).Find(bomb!.View!.ViewId) is not null && theirs.isTimeBomb == takes && onMaster.isTimeBomb == takes);
        var copy = ArenaPeers.On<BombEntity>(b, bomb!.View!.ViewId);
        Assert.Equal(!takes, bomb.isBombTime);
        Assert.Equal((bomb.isBombTime, bomb.shellColor), (copy.isBombTime, copy.shellColor));

        // Its blast was the old master's to send; the new one sends it at the fuse rather than waiting for a press.
        peers.Enter(a, () => ArenaPeers.S(a).Disconnect());
        // Runs through the whole fuse in game time. The wait after it allows for the UDP case,
        // where messages need wall time to arrive.
        peers.PumpSeconds(bomb.lifeTime + CharacterEntity.EXPLODE_DELAY);
        peers.PumpUntil(() => copy.IsDestroyed);
        // With a gone, b is the only peer left and has become master, so the blast that destroyed
        // the copy was b's to send.
        Assert.True(ArenaPeers.S(b).IsMasterClient);
        Assert.Null(ArenaPeers.S(b).Find(bomb.View.ViewId));
    }
}
