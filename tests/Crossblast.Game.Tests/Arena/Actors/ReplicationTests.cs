/*
 * Plays rooms of two or more in-process hosts and checks how character state travels between them:
 * which writes send calls, which calls a peer refuses, and what a late joiner learns. A test
 * builds a room whose first host starts as the master, writes or sends inside Enter on one host,
 * then calls Pump so that the calls are delivered, and compares the copies that On finds by view
 * id on each host. State turns a character into one text for whole-value comparison, while Record
 * collects received calls and therefore has to be attached before the writes under test.
 */
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Game.Arena;
using Crossblast.Game.Network;
using Crossblast.Networking;

namespace Crossblast.Game.Tests.Arena.Actors;

public sealed class ReplicationTests
{
    /// <summary>Every replicated value of a character, as one comparable record.</summary>
    internal static string State(CharacterEntity c) =>
        $"score={c.score} kills={c.killCount} assists={c.assistCount} deaths={c.dieCount} ads={c.watchAdsCount} " +
        $"range={c.powerUpBombRange} amount={c.powerUpBombAmount} speed={c.powerUpMoveSpeed} throughBrick={c.powerUpThroughtBrick} " +
        $"dead={c.isDead} char={c.selectCharacter} bomb={c.selectBomb} invincible={c.isInvincible} timeInvisible={c.timeInvisible} " +
        $"reverse={c.isReverse} kick={c.isKickBom} running={c.isRunning} virus={c.isVirus} throughBomb={c.isThroughtBomb} " +
        $"timeBomb={c.isTimeBomb} fireBomb={c.isFireBomb}";

    /// <summary>The calls a host receives for one view, as "Method arg, arg".</summary>
    private static List<string> Record(GameHost host, int viewId)
    {
        // The list is returned while still empty and keeps growing as the handler below runs, so
        // callers hold on to it and read it after a pump.
        var calls = new List<string>();
        // The subscription sits on the receiving client, so the list shows what reached this host
        // over the network, not what its own code wrote locally.
        ArenaPeers.S(host).Client.CallReceived += call =>
        {
            // Arguments are joined as plain text, which is why the expectations read
            // "RpcUpdateKickBomb False" for a bool and "RpcUpdateReverse 1" for the float 1f.
            if (call.ViewId == viewId) calls.Add($"{call.Method} {string.Join(", ", call.Args)}");
        };
        return calls;
    }

    /// <summary>
    /// One player names its character and bomb explicitly and the other takes the defaults, so both
    /// ways of choosing have to replicate. The loop visits each view id on both hosts and compares
    /// the full State text.
    /// </summary>
    [Fact]
    public void Both_peers_agree_on_every_character_value_after_spawn_and_the_choices_place_the_model_everywhere()
    {
        using var peers = ArenaPeers.Room(2);
        var (a, b) = (peers.Hosts[0], peers.Hosts[1]);
        var mine = peers.Player(a, "Tank", "Long");
        var theirs = peers.Player(b);
        peers.Pump(10);

        foreach (var id in new[] { mine.ViewId, theirs.ViewId })
        {
            var onA = ArenaPeers.On<CharacterEntity>(a, id);
            var onB = ArenaPeers.On<CharacterEntity>(b, id);
            Assert.True(onA.isReady);
            Assert.Equal(State(onA), State(onB));
            Assert.NotNull(onB.characterModel);
            // Compares presence only: when b has bomb data the second argument is a's own object
            // and the check passes, so it fails just when a has data and b has none.
            Assert.Equal(onA.bombData, onB.bombData is null ? null : onA.bombData);
        }
        Assert.Equal("Tank", ArenaPeers.On<CharacterEntity>(b, mine.ViewId).characterData?.title);
        // Spawned on the map's only spawn point, moved there by the owner's own peer.
        Assert.Equal(new Vector3(3f, 0f, 3f), theirs.Transform.Position);
    }

    /// <summary>
    /// Traces the setter's two effects. Writing 12 sends 12 and then the capped 9, so the stored
    /// level is already 9 when the second write of 9 comes, and that one sends nothing. The ad
    /// count starts at 0, so writing 0 is silent too.
    /// </summary>
    [Fact]
    public void A_capped_write_sends_the_raw_level_then_the_cap_and_writing_the_same_value_sends_nothing()
    {
        using var peers = ArenaPeers.Room(2);
        var (a, b) = (peers.Hosts[0], peers.Hosts[1]);
        var theirs = peers.Player(b);
        var onMaster = ArenaPeers.On<CharacterEntity>(a, theirs.ViewId);
        // Attached after the player has spawned, so the exact list asserted below holds only what
        // the three writes cause.
        var calls = Record(b, theirs.ViewId);

        peers.Enter(a, () =>
        {
            onMaster.PowerUpBombRange = 12;
            onMaster.PowerUpBombRange = 9;
            onMaster.watchAdsCount = 0;
        });
        peers.Pump();

        Assert.Equal(new[] { "RpcUpdatePowerUpBombRange 12", "RpcUpdatePowerUpBombRange 9" }, calls);
        Assert.Equal(9, theirs.powerUpBombRange);
    }

    /// <summary>
    /// Contrasts two kinds of setter. The unguarded ones send on the master even when the value is
    /// unchanged, and off the master they only store; the guarded ones leave the value alone when
    /// the writer is not the master.
    /// </summary>
    [Fact]
    public void Unguarded_writes_on_the_master_always_send_off_it_they_only_store_and_a_guarded_write_off_the_master_does_nothing()
    {
        using var peers = ArenaPeers.Room(2);
        var (a, b) = (peers.Hosts[0], peers.Hosts[1]);
        var theirs = peers.Player(b);
        var onMaster = ArenaPeers.On<CharacterEntity>(a, theirs.ViewId);
        var calls = Record(b, theirs.ViewId);

        peers.Enter(a, () =>
        {
            onMaster.KickBomb = false;
            onMaster.ReverseMove = 1f;
            // Writing back the value just read changes nothing, so the expected
            // "RpcUpdateTimeInvincible 1.5" can only come from a setter that sends without
            // comparing.
            onMaster.TimeInvicible = onMaster.TimeInvicible;
        });
        peers.Enter(b, () =>
        {
            // Host b is not the master, so both writes are ignored even on its own character, and
            // the later check still reads 0 and false.
            theirs.powerUpBombRange = 4;
            theirs.isDead = true;
        });
        peers.Pump();

        Assert.Equal(new[] { "RpcUpdateKickBomb False", "RpcUpdateReverse 1", "RpcUpdateTimeInvincible 1.5" }, calls);
        Assert.Equal((0, false), (theirs.powerUpBombRange, theirs.isDead));
        Assert.Equal(State(onMaster), State(theirs));

        // Every peer applies a virus's effects as it arrives: there the write stays local, as the master would refuse it.
        var onA = Record(a, theirs.ViewId);
        peers.Enter(b, () => theirs.ReverseMove = -1f);
        peers.Pump();
        Assert.Equal(-1f, theirs.ReverseMove);
        Assert.Empty(onA);
    }

    /// <summary>
    /// The setter sends through the server without storing first. The read inside the same Enter
    /// block therefore yields false, and only the pump, which brings the echo back, turns the flag
    /// true on the master as well as on the owner.
    /// </summary>
    [Fact]
    public void A_broadcast_only_write_reads_its_old_value_on_the_master_until_the_server_echoes_it()
    {
        using var peers = ArenaPeers.Room(2);
        var (a, b) = (peers.Hosts[0], peers.Hosts[1]);
        var theirs = peers.Player(b);
        var onMaster = ArenaPeers.On<CharacterEntity>(a, theirs.ViewId);

        var before = false;
        peers.Enter(a, () =>
        {
            onMaster.ThroughtBomb = true;
            before = onMaster.ThroughtBomb;
        });
        peers.Pump();

        Assert.False(before);
        Assert.True(onMaster.ThroughtBomb);
        Assert.True(theirs.ThroughtBomb);
    }

    /// <summary>
    /// The same forged update is sent twice but must leave a single log line, while the forged
    /// plant request, being another method, gets a line of its own.
    /// </summary>
    [Fact]
    public void An_update_from_a_peer_that_is_not_the_master_is_dropped_and_logged_once()
    {
        using var peers = ArenaPeers.Room(2);
        var (a, b) = (peers.Hosts[0], peers.Hosts[1]);
        var mine = peers.Player(a);
        var copyOnB = ArenaPeers.On<CharacterEntity>(b, mine.ViewId);

        peers.Enter(b, () =>
        {
            // Calls RPC on the view directly because the guarded setters would do nothing on this
            // host, and then there would be no call for the master to refuse.
            copyOnB.View!.RPC("RpcUpdateIsDead", RpcTarget.Others, true);
            copyOnB.View!.RPC("RpcUpdateIsDead", RpcTarget.Others, true);
            copyOnB.View!.RPC("RpcServerPlantBomb", RpcTarget.MasterClient, mine.Transform.Position);
        });
        peers.Pump();

        Assert.False(mine.isDead);
        Assert.Empty(mine.bombs);
        Assert.Single(peers.Logs[a], l => l.Contains("dropped 'RpcUpdateIsDead'"));
        Assert.Single(peers.Logs[a], l => l.Contains("dropped 'RpcServerPlantBomb'"));
    }

    /// <summary>
    /// Virus mode 3 also turns the reverse factor to -1, so the joiner has to show both. The kick
    /// and through-brick flags are set on the master as well, yet the joiner is expected to see
    /// them as false.
    /// </summary>
    [Fact]
    public void A_joining_player_gets_the_values_the_virus_and_the_reversed_controls_but_not_kick_or_through_brick()
    {
        using var peers = ArenaPeers.Room(2);
        var (a, b) = (peers.Hosts[0], peers.Hosts[1]);
        var theirs = peers.Player(b);
        var onMaster = ArenaPeers.On<CharacterEntity>(a, theirs.ViewId);
        peers.Enter(a, () =>
        {
            onMaster.score = 7;
            onMaster.dieCount = 2;
            onMaster.PowerUpBombRange = 3;
            onMaster.KickBomb = true;
            onMaster.powerUpThroughtBrick = true;
            onMaster.VirusMode = 3;
        });
        // Delivers the writes while the newcomer is still outside the room, so whatever it shows
        // later comes from joining and not from these calls.
        peers.Pump();

        var late = peers.AddHost();
        peers.Join(late);
        peers.Pump(10);

        var seen = ArenaPeers.On<CharacterEntity>(late, theirs.ViewId);
        Assert.Equal((7, 2, 3), (seen.score, seen.dieCount, seen.powerUpBombRange));
        Assert.Equal("Runner", seen.selectCharacter);
        Assert.Equal((3, -1f), (seen.isVirus, seen.isReverse));
        Assert.Equal((false, false), (seen.isKickBom, seen.powerUpThroughtBrick));
        // The master still holds both flags, which shows that the joiner's false values come from
        // what a join carries and not from writes that failed.
        Assert.Equal((true, true), (onMaster.isKickBom, onMaster.powerUpThroughtBrick));
    }

    /// <summary>
    /// Follows buffered calls beyond their sender: a sets the flags and leaves, b becomes master,
    /// and c joins only then. After that c sends a buffered call without the right to do so, and d
    /// joins last to show whether it was kept.
    /// </summary>
    [Fact]
    public void Buffered_flags_the_master_set_reach_players_who_join_after_it_left_but_a_non_masters_buffered_call_does_not()
    {
        using var peers = ArenaPeers.Room(2);
        var (a, b) = (peers.Hosts[0], peers.Hosts[1]);
        var theirs = peers.Player(b);
        peers.Enter(a, () =>
        {
            var onMaster = ArenaPeers.On<CharacterEntity>(a, theirs.ViewId);
            onMaster.ThroughtBomb = true;
            onMaster.TimeBomb = true;
            onMaster.VirusMode = 3;
        });
        peers.Pump();
        ArenaPeers.S(a).LeaveRoom();
        peers.Pump(10);
        // The rest relies on this handover: b must be the master before c joins, so that c is a
        // plain peer when it sends its call.
        Assert.True(ArenaPeers.S(b).IsMasterClient);

        var c = peers.AddHost();
        peers.Join(c);
        var onC = ArenaPeers.On<CharacterEntity>(c, theirs.ViewId);
        Assert.Equal((true, true, 3, -1f), (onC.isThroughtBomb, onC.isTimeBomb, onC.isVirus, onC.isReverse));
        // Replayed calls from a master that has already left must still be accepted, so a joiner
        // that logged them as dropped would fail here.
        Assert.DoesNotContain(peers.Logs[c], l => l.Contains("dropped"));

        // c is neither the master nor the character's maker: the relay passes its buffered call on without keeping it,
        // the peers in the room refuse it, and a later joiner never hears of it.
        peers.Enter(c, () => onC.View!.RPC("RpcUpdateTimeBomb", RpcTarget.AllBufferedViaServer, false));
        peers.Pump();
        var d = peers.AddHost();
        peers.Join(d);
        var onD = ArenaPeers.On<CharacterEntity>(d, theirs.ViewId);
        Assert.Equal((true, true, 3), (onD.isThroughtBomb, onD.isTimeBomb, onD.isVirus));
        Assert.Equal((true, true), (theirs.isTimeBomb, onC.isTimeBomb));
        // The sender is checked too: a call sent via the server also comes back to the peer that
        // sent it, and c has to refuse its own echo just as b does.
        foreach (var host in new[] { b, c }) Assert.Single(peers.Logs[host], l => l.Contains("dropped 'RpcUpdateTimeBomb'"));
        // A replayed but refused call would leave a log line naming it, so the absence of the name
        // shows that d was not sent the call, not merely that it ignored it.
        Assert.DoesNotContain(peers.Logs[d], l => l.Contains("RpcUpdateTimeBomb"));
    }

    /// <summary>
    /// Assert.Same compares references, so each host must return the very object its own player
    /// created and not the copy of the other player's character.
    /// </summary>
    [Fact]
    public void Each_peer_knows_its_own_character_as_local_and_names_come_from_the_owners_nicknames()
    {
        using var peers = ArenaPeers.Room(2);
        var (a, b) = (peers.Hosts[0], peers.Hosts[1]);
        var mine = peers.Player(a);
        var theirs = peers.Player(b);

        Assert.Same(mine, LocalOf(a));
        Assert.Same(theirs, LocalOf(b));
        Assert.Equal(("a", "b"), (ArenaPeers.On<CharacterEntity>(b, mine.ViewId).playerName, ArenaPeers.On<CharacterEntity>(a, theirs.ViewId).playerName));
        Assert.Equal("b", theirs.nameText!.Text);
    }

    /// <summary>
    /// Only the owner's stick is moved. The master's copy must pick up the flag, the animation
    /// trigger and the changed position from the network, and then fall back to "Idle" once the
    /// stick is centred.
    /// </summary>
    [Fact]
    public void The_owner_running_flag_reaches_the_other_peer_and_drives_its_run_animation()
    {
        using var peers = ArenaPeers.Room(2, ArenaRig.WideMap);
        var (a, b) = (peers.Hosts[0], peers.Hosts[1]);
        var theirs = peers.Player(b);
        var onMaster = ArenaPeers.On<CharacterEntity>(a, theirs.ViewId);

        peers.Stick(b, 1f, 0f);
        peers.Pump(10);
        Assert.Equal((true, "Run"), (onMaster.isRunning, onMaster.animator!.trigger));
        Assert.True(onMaster.Transform.Position.X > 7.1f, $"the master sees it at {onMaster.Transform.Position}");

        peers.Stick(b, 0f, 0f);
        peers.Pump(10);
        Assert.Equal((false, "Idle"), (onMaster.isRunning, onMaster.animator!.trigger));
    }

    /// <summary>
    /// Each row pairs a method with the arguments to forge. Had one been accepted, it would show in
    /// the gold, the position or the virus value, which together with the rest of State make up the
    /// snapshot the theory compares.
    /// </summary>
    public static TheoryData<string, object[]> ForgedCalls => new()
    {
        { "RpcTargetRewardCurrency", new object[] { "GOLD", 500 } },
        { "RpcTargetSpawn", new object[] { 1f, 0f, 1f } },
        { "RpcUpdateVirusMode", new object[] { 3 } },
    };

    [Theory]
    [MemberData(nameof(ForgedCalls))]
    public void Calls_that_only_the_master_may_send_are_dropped_when_another_peer_sends_them(string call, object[] args)
    {
        using var peers = ArenaPeers.Room(2, withMatch: true);
        var (a, b) = (peers.Hosts[0], peers.Hosts[1]);
        var mine = peers.Player(a);
        var before = (ReplicationTests.State(mine), mine.Transform.Position, ArenaPeers.Gold(a));

        // Picks the player whose actor number differs from b's own; with two players in the room
        // that is a, the host whose state must stay unchanged.
        peers.Enter(b, () => ArenaPeers.On<CharacterEntity>(b, mine.ViewId).View!.RPC(call, ArenaPeers.S(b).PlayerList.First(p => p.ActorNumber != ArenaPeers.S(b).LocalPlayer!.ActorNumber), args));
        peers.Pump();

        Assert.Equal(before, (ReplicationTests.State(mine), mine.Transform.Position, ArenaPeers.Gold(a)));
        // Unchanged state alone would also pass if the call had got lost on the way; the log line
        // proves that it arrived and was refused.
        Assert.Contains(peers.Logs[a], l => l.Contains($"dropped '{call}'"));
    }

    /// <summary>
    /// Host b sends the request through its copy of a's character. Assert.Single hands back the one
    /// planted bomb, so the test fails if the bomb is missing as well as if it has gone off.
    /// </summary>
    [Fact]
    public void A_detonation_request_from_a_peer_that_does_not_own_the_character_is_dropped()
    {
        using var peers = ArenaPeers.Room(2, ArenaRig.WideMap);
        var (a, b) = (peers.Hosts[0], peers.Hosts[1]);
        var mine = peers.Player(a);
        peers.Enter(a, () =>
        {
            mine.TimeBomb = true;
            mine.ServerPlantBomb(mine.Transform.Position);
        });
        peers.Pump();

        peers.Enter(b, () => ArenaPeers.On<CharacterEntity>(b, mine.ViewId).View!.RPC("RpcBombExplose", RpcTarget.MasterClient));
        peers.Pump();

        Assert.False(Assert.Single(mine.bombs).Exploded);
    }

    /// <summary>
    /// Local is a static whose value depends on the entered host, so it has to be read inside
    /// Enter. The scope is disposed only after the return value has been evaluated.
    /// </summary>
    private static CharacterEntity? LocalOf(GameHost host)
    {
        using var _ = host.Enter();
        return CharacterEntity.Local;
    }

    [Fact]
    public void A_joining_player_receives_the_arena_from_the_master_alone_in_one_snapshot_call_instead_of_a_call_per_value()
    {
        using var peers = ArenaPeers.Room(2);
        var (a, b) = (peers.Hosts[0], peers.Hosts[1]);
        var theirs = peers.Player(b);
        peers.Enter(a, () => ArenaPeers.On<CharacterEntity>(a, theirs.ViewId).score = 4);
        peers.Pump();
        // Watches the snapshot's view on the peer that is already in the room; the list must stay
        // empty, as the snapshot is meant for the joiner alone.
        var bCalls = Record(b, JoinSnapshot.VIEW_ID);
        var late = peers.AddHost();
        var calls = new List<(int Sender, int View, string Method)>();
        // Subscribed before Join, because calls delivered during the join itself would otherwise
        // be missing from the list.
        ArenaPeers.S(late).Client.CallReceived += call => calls.Add((call.SenderActor, call.ViewId, call.Method));

        peers.Join(late);
        peers.Pump();

        // The values the master holds come in its one snapshot call, none of them in a call of their own.
        Assert.Equal([(ArenaPeers.S(a).LocalPlayer!.ActorNumber, JoinSnapshot.VIEW_ID, "RpcJoinSnapshot")], calls.Where(c => c.View == JoinSnapshot.VIEW_ID));
        // These methods each carry one single value. Finding any of them among the joiner's calls
        // would mean that a value had travelled outside the snapshot.
        string[] perValue =
        [
            "RpcUpdateScore", "RpcUpdateKillCount", "RpcUpdateAssistCount", "RpcUpdateDieCount",
            "RpcUpdateWatchAdsCount", "RpcUpdatePowerUpBombRange", "RpcUpdatePowerUpBombAmount", "RpcUpdatePowerUpMoveSpeed",
            "RpcUpdateIsDead", "RpcUpdateSelectCharacter", "RpcUpdateSelectBomb", "RpcUpdateIsInvincible",
        ];
        Assert.DoesNotContain(calls, c => perValue.Contains(c.Method));
        // Closes the argument: the score of 4 and the chosen character did arrive, although none
        // of the per-value calls did.
        Assert.Equal((4, "Runner"), (ArenaPeers.On<CharacterEntity>(late, theirs.ViewId).score, ArenaPeers.On<CharacterEntity>(late, theirs.ViewId).selectCharacter));
        Assert.Empty(bCalls);
    }
}
