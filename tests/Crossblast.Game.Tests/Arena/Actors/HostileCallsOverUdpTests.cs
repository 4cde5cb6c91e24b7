/*
 * Sends forged RPCs between two peers joined by a UDP relay and checks that the receiving game
 * ignores them. In each test the first host plants a bomb, the second is pumped until it holds the
 * bomb's view, and the victim's values are noted before the calls go out. The test then waits for
 * a refusal line in the victim's log for each call, so unchanged values cannot just mean that the
 * calls were still on their way. AssertIntact comes last and shows that the victim still runs.
 */
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Game.Arena;
using Crossblast.Networking;

namespace Crossblast.Game.Tests.Arena.Actors;

/// <summary>The calls that crashed or robbed a peer, sent over a UDP relay on 127.0.0.1: the victim's game and connection stay whole.</summary>
public sealed class HostileCallsOverUdpTests
{
    private static ArenaPeers Match() => ArenaPeers.Room(2, ArenaRig.WideMap, g =>
        g.rewardCurrencies.Add(new RewardCurrency { currencyId = "GOLD", randomAmountMin = 10, randomAmountMax = 10 }), withMatch: true, udp: true);

    /// <summary>
    /// Looks for damage the refusal lines would not show: 20 pumps must advance the victim by at
    /// least 20 frames, it must still be in the room, and its whole log, not just those last
    /// frames, must be free of failure lines.
    /// </summary>
    private static void AssertIntact(ArenaPeers peers, GameHost victim)
    {
        var frames = victim.Time.FrameCount;
        peers.Pump(20);
        Assert.True(victim.Time.FrameCount >= frames + 20);
        Assert.True(ArenaPeers.S(victim).InRoom);
        Assert.DoesNotContain(peers.Logs[victim], l => l.Contains(" failed: ") || l.Contains(" threw in its "));
    }

    [Fact]
    public void A_player_kicking_the_masters_bomb_with_a_huge_force_blasting_it_or_paying_the_master_changes_nothing_there()
    {
        using var peers = Match();
        var (a, b) = (peers.Hosts[0], peers.Hosts[1]);
        var mine = peers.Player(a);
        peers.Player(b);
        var cell = new Vector3(5f, 0f, 4f);
        peers.Enter(a, () => mine.ServerPlantBomb(cell));
        peers.Pump();
        var bomb = Assert.Single(a.FindAll<BombEntity>());
        // The second host sends through its own copies of the views, so the bomb must exist there
        // before On looks it up.
        peers.PumpUntil(() => ArenaPeers.S(b).Find(bomb.View!.ViewId) is not null);
        var gold = ArenaPeers.Gold(a);

        peers.Enter(b, () =>
        {
            var view = ArenaPeers.On<BombEntity>(b, bomb.View!.ViewId).View!;
            view.RPC("RpcPushBomb", RpcTarget.AllBuffered, Vector3.UnitX, 1e30f);
            // The index wraps over a 15 by 9 grid: i = 16 gives (1, 0, 1) and i = 135 is back at
            // (0, 0, 0), so the 1300 cells hold only 135 different ones.
            view.RPC("RpcExplode", RpcTarget.AllBufferedViaServer, (object)Enumerable.Range(0, 1300).Select(i => new Vector3(i % 15, 0f, i / 15 % 9)).ToArray());
            ArenaPeers.On<CharacterEntity>(b, mine.ViewId).View!.RPC("RpcTargetRewardCurrency", RpcTarget.MasterClient, "GOLD", 1_000_000);
        });
        // Each call arrived and was turned away.
        peers.PumpUntil(() => new[] { "RpcPushBomb", "RpcExplode", "RpcTargetRewardCurrency" }.All(c => peers.Logs[a].Any(l => l.Contains($"dropped '{c}' from player 2"))));

        Assert.Equal(cell, bomb.Transform.Position);
        Assert.False(bomb.IsDestroyed);
        Assert.Equal(gold, ArenaPeers.Gold(a));
        AssertIntact(peers, a);
    }

    [Fact]
    public void A_master_sending_a_huge_blast_a_huge_range_and_a_draining_reward_changes_nothing_on_the_player()
    {
        using var peers = Match();
        var (a, b) = (peers.Hosts[0], peers.Hosts[1]);
        var mine = peers.Player(a);
        var theirs = peers.Player(b);
        peers.Enter(a, () => mine.ServerPlantBomb(new Vector3(5f, 0f, 4f)));
        peers.Pump();
        var bomb = Assert.Single(a.FindAll<BombEntity>());
        peers.PumpUntil(() => ArenaPeers.S(b).Find(bomb.View!.ViewId) is not null);
        var (gold, state) = (ArenaPeers.Gold(b), ReplicationTests.State(theirs));
        // Counted once the bomb has reached this host, so the bomb's own object is already in the
        // number.
        var objects = b.Objects.Count;

        peers.Enter(a, () =>
        {
            bomb.View!.RPC("RpcExplode", RpcTarget.Others, (object)Enumerable.Range(0, 1300).Select(i => new Vector3(i % 15, 0f, i / 15 % 9)).ToArray());
            var onMaster = ArenaPeers.On<CharacterEntity>(a, theirs.ViewId).View!;
            onMaster.RPC("RpcUpdatePowerUpBombRange", RpcTarget.Others, 100_001);
            // Goes to the character's owner alone, and is expected to end in a "Refused a reward"
            // line instead of a "dropped" one.
            onMaster.RPC("RpcTargetRewardCurrency", onMaster.Owner!, "GOLD", -1_000_000);
        });
        // Each call arrived and was turned away.
        peers.PumpUntil(() => peers.Logs[b].Any(l => l.Contains("dropped 'RpcExplode' from player 1"))
            && peers.Logs[b].Any(l => l.Contains("dropped 'RpcUpdatePowerUpBombRange' from player 1"))
            && peers.Logs[b].Any(l => l.Contains("Refused a reward of -1000000 GOLD")));

        Assert.Equal((gold, state), (ArenaPeers.Gold(b), ReplicationTests.State(theirs)));
        // Allows two unrelated objects, far fewer than one for each forged cell would be.
        Assert.True(b.Objects.Count <= objects + 2, $"{b.Objects.Count - objects} objects appeared");
        AssertIntact(peers, b);
    }
}
