/*
 * Checks who is credited and paid when a bomb kills: score and kill count, the killer's currency,
 * and the kill line on each host's screen. Most tests place characters beside a bomb, pump past
 * the explosion and compare both hosts. The last calls KilledTarget directly, to check the reward
 * draw without bombs. Gold is read before each kill, so the assertions concern the change and not
 * the starting balance.
 */
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Game.Arena;

namespace Crossblast.Game.Tests.Arena.Actors;

public sealed class KillCreditTests
{
    /// <summary>
    /// Minimum and maximum are both 10, so a paid kill adds exactly 10 and the expected balance
    /// needs no range.
    /// </summary>
    private static ArenaPeers Match(bool udp = false) => ArenaPeers.Room(2, ArenaRig.WideMap, g =>
        g.rewardCurrencies.Add(new RewardCurrency { currencyId = "GOLD", randomAmountMin = 10, randomAmountMax = 10 }), withMatch: true, udp: udp);

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // over a UDP relay on 127.0.0.1
    public void A_kill_pays_the_killer_owner_and_every_peer_is_told_killer_victim_and_weapon(bool udp)
    {
        using var peers = Match(udp);
        var (a, b) = (peers.Hosts[0], peers.Hosts[1]);
        var victim = peers.Player(a);
        var killer = peers.Player(b, "Runner", "Long");
        // The bomb will lie at (3, 0, 4): the victim is one cell away in line with it, while the
        // killer at (4, 0, 5) is diagonal to it and so outside its arms.
        peers.Enter(a, () => victim.Transform.Position = new Vector3(2f, 0f, 4f));
        peers.Enter(b, () => killer.Transform.Position = new Vector3(4f, 0f, 5f));
        peers.PumpSeconds(1.6f);
        // The master places the bomb by where it sees the planter, so the killer's place must have reached it.
        peers.PumpUntil(() => ArenaPeers.S(a).Find(killer.ViewId)?.GetComponent<CharacterEntity>() is { } seen
            && Vector3.Distance(seen.Transform.Position, killer.Transform.Position) < 0.01f);
        var goldBefore = (ArenaPeers.Gold(a), ArenaPeers.Gold(b));

        peers.Enter(b, () => killer.CmdPlantBomb(new Vector3(3f, 0f, 4f)));
        peers.PumpSeconds(3f);
        // On a busy machine the UDP relay can fall behind the hosts' game clock, which runs ahead of the wall clock:
        // the kill then lands some frames later. In memory it has landed already.
        if (udp)
            peers.PumpUntil(() => peers.Hosts.All(h => ArenaPeers.Screen(h).Kills.Count > 0) && killer.killCount > 0
                && ArenaPeers.Gold(b) != goldBefore.Item2 && ArenaPeers.On<CharacterEntity>(b, victim.ViewId).dieCount > 0);

        var killerOnA = ArenaPeers.On<CharacterEntity>(a, killer.ViewId);
        Assert.True(victim.isDead);
        // A kill is worth 15 points. The same pair is checked on the master's copy and on the
        // owner's, so a score that stayed on one host would fail.
        Assert.Equal((15, 1), (killerOnA.score, killerOnA.killCount));
        Assert.Equal((15, 1), (killer.score, killer.killCount));
        Assert.Equal(1, ArenaPeers.On<CharacterEntity>(b, victim.ViewId).dieCount);
        // Only the killer's host gains 10; the victim's balance must stay as it was, although that
        // host is the one that runs the kill.
        Assert.Equal((goldBefore.Item1, goldBefore.Item2 + 10), (ArenaPeers.Gold(a), ArenaPeers.Gold(b)));
        foreach (var host in peers.Hosts)
            Assert.Equal(new[] { "b>a:Long" }, ArenaPeers.Screen(host).Kills);
        foreach (var c in new[] { victim, killer })
            Assert.Equal(ReplicationTests.State(ArenaPeers.On<CharacterEntity>(a, c.ViewId)), ReplicationTests.State(ArenaPeers.On<CharacterEntity>(b, c.ViewId)));
    }

    [Fact]
    public void A_death_by_ones_own_bomb_is_told_with_oneself_as_both_names_and_pays_nothing()
    {
        using var peers = Match();
        var (a, b) = (peers.Hosts[0], peers.Hosts[1]);
        var me = peers.Player(b);
        peers.Enter(b, () => me.Transform.Position = new Vector3(4f, 0f, 5f));
        peers.PumpSeconds(1.6f);
        var gold = ArenaPeers.Gold(b);

        // Planted on the player's own cell, and the player does not move off it.
        peers.Enter(b, () => me.CmdPlantBomb(me.Transform.Position));
        peers.PumpSeconds(3f);

        Assert.True(me.isDead);
        // Dying by one's own bomb costs 20 points and does not count as a kill.
        Assert.Equal((-20, 0), (me.score, me.killCount));
        Assert.Equal(gold, ArenaPeers.Gold(b));
        foreach (var host in peers.Hosts)
            Assert.Equal(new[] { "b>b:Classic" }, ArenaPeers.Screen(host).Kills);
    }

    [Fact]
    public void A_kill_by_a_room_owned_character_scores_but_pays_nobody()
    {
        using var peers = Match();
        var (a, b) = (peers.Hosts[0], peers.Hosts[1]);
        var victim = peers.Player(b);
        CharacterEntity bot = null!;
        peers.Enter(a, () =>
        {
            // Created as a room object, so no player owns it and there is no balance for a reward
            // to go to.
            bot = ArenaPeers.S(a).InstantiateRoomObject(ArenaActorTemplates.CHARACTER, Vector3.Zero, Quaternion.Identity).GetComponent<CharacterEntity>()!;
            bot.CmdInit("Runner", "Classic");
        });
        peers.Enter(b, () => victim.Transform.Position = new Vector3(2f, 0f, 4f));
        peers.PumpSeconds(1.6f);
        peers.Enter(a, () => bot.Transform.Position = new Vector3(3f, 0f, 4f));
        var gold = (ArenaPeers.Gold(a), ArenaPeers.Gold(b));

        peers.Enter(a, () =>
        {
            bot.ServerPlantBomb(bot.Transform.Position);
            // Moves away right after planting, so that the blast reaches the victim at (2, 0, 4)
            // but not the bot itself.
            bot.Transform.Position = new Vector3(6f, 0f, 6f);
        });
        peers.PumpSeconds(3f);

        Assert.True(victim.isDead);
        Assert.Equal((15, 1), (bot.score, bot.killCount));
        // Both balances are compared, because the master runs the bot and must not be paid in its
        // place.
        Assert.Equal(gold, (ArenaPeers.Gold(a), ArenaPeers.Gold(b)));
    }

    /// <summary>
    /// Each range holds a single possible amount: 5 to 6 can only give 5, and equal bounds give
    /// that bound. The expected total is therefore the minimum times the kills, and an upper bound
    /// that could be drawn would break it.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 3, 3)]
    [InlineData(5, 6, 0, 1)]
    [InlineData(0, 1, 2, 3)]
    public void Each_kill_pays_every_reward_currency_from_its_minimum_up_to_but_not_including_its_maximum(
        int goldMin, int goldMax, int diamondMin, int diamondMax)
    {
        using var peers = ArenaPeers.Room(2, ArenaRig.WideMap, g => g.rewardCurrencies.AddRange(
        [
            new RewardCurrency { currencyId = "GOLD", randomAmountMin = goldMin, randomAmountMax = goldMax },
            new RewardCurrency { currencyId = "DIAMOND", randomAmountMin = diamondMin, randomAmountMax = diamondMax },
        ]), withMatch: true);
        var (a, b) = (peers.Hosts[0], peers.Hosts[1]);
        var victim = peers.Player(a);
        // The master's copy of the killer, since the kill is decided there while the payment must
        // arrive at the owner's host.
        var killer = ArenaPeers.On<CharacterEntity>(a, peers.Player(b).ViewId);
        var before = (ArenaPeers.Gold(b), Diamonds(b));
        const int kills = 12;

        for (var i = 0; i < kills; i++) peers.Enter(a, () => killer.KilledTarget(victim));
        peers.Pump();

        // With 12 kills the first row adds 120 gold and 36 diamonds, and the third adds no gold
        // and 24 diamonds.
        Assert.Equal((before.Item1 + kills * goldMin, before.Item2 + kills * diamondMin), (ArenaPeers.Gold(b), Diamonds(b)));
        Assert.Equal(kills, killer.killCount);
    }

    private static int Diamonds(GameHost host)
    {
        // Save is reached through a static member, so the host has to be entered first for its own
        // balance to be read.
        using var _ = host.Enter();
        return Crossblast.Game.Economy.MonetizationManager.Save!.GetCurrency("DIAMOND");
    }
}
