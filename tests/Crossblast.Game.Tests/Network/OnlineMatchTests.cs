using Crossblast.Game.Arena;
using Crossblast.Game.Bots;
using Crossblast.Game.Network;
using Crossblast.Game.Platform;
using Crossblast.Networking;
using Crossblast.Relay;

namespace Crossblast.Game.Tests.Network;

/// <summary>Whole games on a relay over the in-memory transport, stepped in turn with one clock.</summary>
public sealed class OnlineMatchTests : IDisposable
{
    private readonly InMemoryRelayRig rig = new();

    private HeadlessMatch Peer(int bots = 3, int seed = 1, Action? beforeStart = null)
    {
        var options = MatchRunOptions.Parse(new[] { "--bots", $"{bots}", "--seed", $"{seed}", "--map", "Classic" }, out _)!;
        var match = HeadlessMatch.Create(options, out _, rig.ClientSettings())!;
        match.Manager.gameRule!.matchKill = 0;
        using (match.Host.Enter()) beforeStart?.Invoke();
        return rig.Start(match);
    }

    private void Pump(float seconds) => rig.Pump(seconds);

    private static List<BotEntry> RoomBots(HeadlessMatch m) =>
        BotContainer.FromJson(m.Session.RoomProperties["LB"] as string, out _)?.botList ?? new List<BotEntry>();

    private static int LiveBots(HeadlessMatch m)
    {
        using var _ = m.Host.Enter();
        return m.Host.FindAll<BotEntity>().Count();
    }

    private static T On<T>(HeadlessMatch m, Func<T> read)
    {
        using var _ = m.Host.Enter();
        return read();
    }

    [Fact]
    public void The_first_peer_finds_no_room_creates_one_with_its_properties_and_fills_it_with_bots()
    {
        var a = Peer(bots: 3);
        Pump(2f);

        Assert.True(a.Session.InRoom && a.Session.IsMasterClient);
        var room = a.Session.CurrentRoom!;
        Assert.Equal("headless 1", room.CustomProperties["R"]);
        Assert.Equal(a.Session.NickName, room.CustomProperties["P"]);
        Assert.Equal("Classic", room.CustomProperties["S"]);
        Assert.Equal("deathmatch", room.CustomProperties["G"]);
        Assert.Equal(new[] { "R", "P", "S" }, room.LobbyKeys);
        Assert.Equal(3, RoomBots(a).Count);
        Assert.Equal(3, LiveBots(a));
        Assert.Equal("Classic", a.Host.Scenes.ActiveScene?.Name);
    }

    [Fact]
    public void A_joining_player_takes_the_oldest_bots_place_and_a_player_leaving_by_the_exit_control_brings_one_back()
    {
        var a = Peer(bots: 3);
        Pump(2f);
        var oldest = RoomBots(a)[0].networkViewID;
        var listed = new List<NetworkDiscoveryData>();
        var b = Peer(bots: 3, seed: 2, () =>
        {
            SimpleRoomNetworkManager.onReceivedRoomListUpdate += rooms => listed.AddRange(rooms);
            // Without the headless feed the rule builds the match screen from its template.
            var host = Crossblast.Engine.GameHost.Current;
            host.Find<MatchFeed>()!.GameObject.Destroy();
            host.Templates.Register("TestScreen", h => h.CreateObject("screen").AddComponent<RecordingScreen>().GameObject);
            ((IONetworkGameRule)MatchContent.GameRules["deathmatch"]).uiGameplayTemplate = "TestScreen";
        });
        Pump(3f);

        var entry = Assert.Single(listed, r => r.name == a.Session.CurrentRoom!.Name);
        // The joining peer took up the rule once its arena was there: the match screen stands in the arena.
        var screen = On(b, () => b.Host.Find<RecordingScreen>());
        Assert.NotNull(screen);
        Assert.Equal("Classic", screen.GameObject.Scene?.Name);
        Assert.Equal(("headless 1", a.Session.NickName, "Classic", 1, 5), (entry.roomName, entry.playerName, entry.sceneName, entry.numPlayers, entry.maxPlayers));

        Assert.True(b.Session.InRoom);
        Assert.Equal(a.Session.CurrentRoom!.Name, b.Session.CurrentRoom!.Name);
        Assert.Equal(2, RoomBots(a).Count);
        Assert.DoesNotContain(RoomBots(a), e => e.networkViewID == oldest);
        Assert.Equal(2, LiveBots(a));
        Assert.Equal(2, LiveBots(b));
        var bCharacter = On(b, () => CharacterEntity.Local)!;
        Assert.NotNull(bCharacter);
        Assert.Contains(On(a, () => a.Host.FindAll<CharacterEntity>().Select(c => c.ViewId).ToList()), id => id == bCharacter.ViewId);
        // Every bot has its name on the joining peer too.
        Assert.All(On(b, () => b.Host.FindAll<BotEntity>().ToList()), bot => Assert.False(string.IsNullOrEmpty(bot.playerName)));

        On(b, () =>
        {
            bCharacter.View!.RPC("CallMasterEventAddBot", RpcTarget.MasterClient);
            b.Manager.LeaveRoom();
            return 0;
        });
        Pump(2f);

        Assert.False(b.Session.InRoom);
        Assert.Equal(3, RoomBots(a).Count);
        Assert.Equal(3, LiveBots(a));
        Assert.Single(a.Session.PlayerList);
    }

    // The newcomer comes in while the bomb stands, just before its blast or as the blast goes out; a time bomb
    // waits for its holder's press, which a bot gone can never give.
    [Theory]
    [InlineData(0.3f, false)]
    [InlineData(2.3f, false)]
    [InlineData(2.5f, false)]
    [InlineData(3.5f, true)]
    public void A_standing_bomb_of_a_bot_that_makes_way_for_a_newcomer_goes_off_on_every_peer_within_its_fuse(float joinAfter, bool timeBomb)
    {
        rig.Network.Latency = 0.075;
        var a = Peer(bots: 3);
        Pump(2f);
        var b = Peer(bots: 3, seed: 2);
        Pump(3f);
        var oldest = RoomBots(a)[0].networkViewID;
        var bot = On(a, () => a.Session.Find(oldest)!.GetComponent<BotEntity>()!);
        On(a, () => bot.TimeBomb = timeBomb);
        Pump(0.3f);
        var bomb = On(a, () => bot.bombData!.Plant(bot, bot.Transform.Position)!);
        var bombId = bomb.View!.ViewId;
        Pump(joinAfter);
        if (timeBomb) Assert.All(new[] { a, b }, m => Assert.NotNull(m.Session.Find(bombId)));
        var c = Peer(bots: 3, seed: 3);
        Pump(bomb.lifeTime + CharacterEntity.EXPLODE_DELAY + 1f);

        Assert.Null(a.Session.Find(oldest));
        Assert.All(new[] { a, b, c }, m => Assert.Null(m.Session.Find(bombId)));
    }

    [Fact]
    public void A_bomb_whose_planter_left_shows_its_blast_off_the_master_when_its_fuse_ends_however_late_the_master_is()
    {
        var a = Peer(bots: 3);
        Pump(2f);
        var b = Peer(bots: 3, seed: 2);
        Pump(3f);
        var bomb = On(a, () =>
        {
            var bot = a.Session.Find(RoomBots(a)[0].networkViewID)!.GetComponent<BotEntity>()!;
            return bot.bombData!.Plant(bot, bot.Transform.Position)!;
        });
        On(a, () => { a.Manager.RemoveBot(); return 0; });
        Pump(0.3f);
        var theirs = On(b, () => b.Session.Find(bomb.View!.ViewId)!.GetComponent<BombEntity>()!);
        Assert.Null(On(b, () => theirs.Planter));
        // The master's blast reaches b well after b's own fuse has run out.
        rig.Network.Latency = 0.75;
        Pump(bomb.lifeTime);

        Assert.True(theirs.Exploded || theirs.IsDestroyed);
        // Removed once the master's blast has gone the slow way round: to the relay and back, then its removal.
        Pump(4f);
        Assert.Null(b.Session.Find(bomb.View!.ViewId));
    }

    [Fact]
    public void A_newcomer_takes_a_standing_bomb_for_the_kind_its_planter_planted()
    {
        rig.Network.Latency = 0.075;
        var a = Peer(bots: 3);
        Pump(2f);
        var youngest = RoomBots(a)[^1].networkViewID;
        var bot = On(a, () => a.Session.Find(youngest)!.GetComponent<BotEntity>()!);
        On(a, () => bot.TimeBomb = true);
        Pump(0.3f);
        var bombId = On(a, () => bot.bombData!.Plant(bot, bot.Transform.Position)!.View!.ViewId);
        Pump(0.5f);
        var b = Peer(bots: 3, seed: 2);
        Pump(1.5f);

        var mine = On(a, () => a.Session.Find(bombId)!.GetComponent<BombEntity>()!);
        Assert.True(mine.isBombTime);
        var theirs = On(b, () => b.Session.Find(bombId)?.GetComponent<BombEntity>());
        Assert.NotNull(theirs);
        Assert.Equal((mine.isBombTime, mine.shellColor), (theirs.isBombTime, theirs.shellColor));
    }

    [Fact]
    public void When_the_master_leaves_mid_match_the_new_master_carries_on_without_adding_bots_again()
    {
        var a = Peer(bots: 3);
        Pump(2f);
        var b = Peer(bots: 3, seed: 2);
        var c = Peer(bots: 3, seed: 3);
        Pump(5f);
        Assert.False(b.Session.IsMasterClient);
        var botsBefore = RoomBots(b).Select(e => e.networkViewID).ToList();
        Assert.Single(botsBefore);
        var countdown = On(b, () => b.Manager.gameRule!.MatchTimeCountdown);
        var departed = On(a, () => CharacterEntity.Local!.playerName);

        On(a, () =>
        {
            a.Manager.LeaveRoom();
            return 0;
        });
        var bot = On(b, () => b.Host.FindAll<BotEntity>().Single());
        var seenByC = On(c, () => c.Host.FindAll<BotEntity>().Single());
        var from = bot.Transform.Position;
        var fromOnC = seenByC.Transform.Position;
        Pump(6f);

        Assert.True(b.Session.IsMasterClient);
        Assert.True(b.Manager.startUpdateGameRule);
        Assert.Equal(botsBefore, RoomBots(b).Select(e => e.networkViewID));
        Assert.Equal(1, LiveBots(b));
        Assert.True(bot.isBecomeMaster);
        Assert.True(bot.Transform.Position != from || bot.isDead, "the bot resumed moving");
        // The new master numbers the bot's states afresh, and the other peers follow them.
        Assert.True(seenByC.Transform.Position != fromOnC || bot.isDead, "the bot moves on the other peer too");
        Assert.InRange(System.Numerics.Vector3.Distance(seenByC.Transform.Position, bot.Transform.Position), 0f, 1.5f);
        // The handover costs the clock nothing: it ran the 6 s that passed.
        var after = On(b, () => b.Manager.gameRule!.MatchTimeCountdown);
        Assert.InRange(countdown - after, 5.9f, 6.1f);
        Assert.False(b.Manager.IsMatchEnded);

        // The survivors' summaries: who is master rig.Now, and only the characters still in the room.
        var summaries = new[] { b, c }.Select(m => m.Run(0f)).ToList();
        Assert.Equal(new[] { true, false }, summaries.Select(x => x.master));
        Assert.All(summaries, x =>
        {
            Assert.Equal(3, x.characters.Count);
            Assert.DoesNotContain(x.characters, ch => ch.name == departed);
        });
    }

    private void PumpFrames(int frames, params HeadlessMatch[] frozen) => rig.PumpFrames(frames, frozen);

    private void Kill(HeadlessMatch m) => rig.Kill(m);

    [Theory]
    [InlineData(false)] // the old master stalled before its blast: the new master's is the one
    [InlineData(true)]  // the old master's blast reached the others, its removal did not
    public void A_bomb_mid_blast_when_the_master_drops_is_resolved_once_by_the_new_master(bool oldMasterBlasted)
    {
        var a = Peer(bots: 1);
        Pump(2f);
        var b = Peer(bots: 1, seed: 2);
        var c = Peer(bots: 1, seed: 3);
        Pump(4f);
        Assert.Equal(3, c.Session.PlayerList.Count);
        var bomb = On(a, () => CharacterEntity.Local!.bombData!.Plant(CharacterEntity.Local, CharacterEntity.Local.Transform.Position))!;
        var id = bomb.View!.ViewId;
        var blastsSeenByC = 0;
        c.Session.Client.CallReceived += call =>
        {
            if (call.ViewId == id && call.Method == "RpcExplode") blastsSeenByC++;
        };
        if (oldMasterBlasted)
        {
            for (var i = 0; i < 200 && blastsSeenByC == 0; i++) PumpFrames(1);
            Assert.Equal(1, blastsSeenByC);
            Assert.NotNull(On(a, () => a.Session.Find(id)));
        }
        else
        {
            PumpFrames(5);
        }
        // The master hangs (its own echo never handled) while the others' fuses run out and show their blasts.
        PumpFrames(150, a);
        Assert.All(new[] { b, c }, m => Assert.True(On(m, () => m.Session.Find(id)?.GetComponent<BombEntity>()?.Exploded), "exploded here, waiting"));

        Kill(a);
        Pump(1f);

        Assert.True(b.Session.IsMasterClient);
        Assert.All(new[] { b, c }, m => Assert.Null(On(m, () => m.Session.Find(id))));
        Assert.Equal(1, blastsSeenByC);
    }

    // The newcomer arrives as the master goes: its character made by the old master's welcome is not yet on the
    // new master, or the old master never heard of it and the new one must let the bot go.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_newcomer_arriving_as_the_master_drops_costs_the_room_exactly_one_bot(bool oldMasterMetNewcomer)
    {
        var a = Peer(bots: 3);
        Pump(2f);
        var b = Peer(bots: 3, seed: 2);
        Pump(3f);
        Assert.Equal(2, RoomBots(b).Count);
        var c = Peer(bots: 3, seed: 3);
        if (oldMasterMetNewcomer)
        {
            // c is slow to act on the welcome while the bot's going reaches b.
            for (var i = 0; i < 300 && !c.Session.InRoom; i++) PumpFrames(1);
            for (var i = 0; i < 300 && RoomBots(b).Count == 2; i++) PumpFrames(1, c);
            Assert.Single(RoomBots(b));
            var cPlayer = c.Session.Client.LocalPlayer!.ActorNumber;
            Assert.False(On(b, () => BaseNetworkGameCharacter.IsHeldFor(b.Session, cPlayer)), "c's character is still on its way to b");
        }
        else
        {
            for (var i = 0; i < 300 && !c.Session.InRoom; i++) PumpFrames(1, a);
            Assert.True(c.Session.InRoom);
            Assert.Equal(2, RoomBots(a).Count);
        }

        Kill(a);
        Pump(4f);

        Assert.True(b.Session.IsMasterClient);
        Assert.Single(RoomBots(b));
        Assert.Single(RoomBots(c));
        Assert.All(new[] { b, c }, m => Assert.Equal(1, LiveBots(m)));
        // a's seat is held for its return, with its character: a, b, c and one bot.
        var characters = On(b, () => b.Host.FindAll<CharacterEntity>().Select(ch => ch.ViewId).Order().ToList());
        Assert.Equal(4, characters.Count);
        Assert.Equal(characters, On(c, () => c.Host.FindAll<CharacterEntity>().Select(ch => ch.ViewId).Order().ToList()));
        Assert.NotNull(On(c, () => CharacterEntity.Local));
    }

    [Fact]
    public void A_pick_up_taken_while_the_master_hung_is_removed_by_the_new_master()
    {
        var a = Peer(bots: 1);
        Pump(2f);
        var b = Peer(bots: 1, seed: 2);
        Pump(3f);
        var template = On(a, () => GameplayManager.Singleton!.powerUps.First(p => p.powerUpTemplate is not null).powerUpTemplate!.name);
        var id = On(a, () => a.Session.InstantiateRoomObject(template, new System.Numerics.Vector3(-40, 0, -40), System.Numerics.Quaternion.Identity)
            .GetComponent<NetworkView>()!.ViewId);
        Pump(0.5f);
        // Taken on b alone: the master, which hangs, never saw it go.
        On(b, () => b.Session.Find(id)!.GetComponent<PowerUpEntity>()!.isDead = true);
        PumpFrames(25, a);

        Kill(a);
        Pump(PowerUpEntity.REMOVE_DELAY + 0.5f);

        Assert.True(b.Session.IsMasterClient);
        Assert.Null(On(b, () => b.Session.Find(id)));
    }

    [Fact]
    public void Every_peer_ends_the_match_at_the_deadline_however_long_the_handover_took()
    {
        var a = Peer(bots: 1, beforeStart: () => BaseNetworkGameManager.Singleton!.gameRule!.matchTime = 12);
        Pump(1f);
        var b = Peer(bots: 1, seed: 2);
        var c = Peer(bots: 1, seed: 3);
        Pump(3f);
        var deadline = (double)b.Session.RoomProperties["rDL"]!;
        Assert.InRange(deadline - rig.Now, 6.0, 11.0);

        // A stall of two seconds, then the drop: the relay's own timeout would cost more, the clock loses none of it.
        PumpFrames(100, a);
        Kill(a);
        var ended = new Dictionary<HeadlessMatch, double>();
        for (var i = 0; i < 500 && ended.Count < 2; i++)
        {
            PumpFrames(1);
            foreach (var m in new[] { b, c })
                if (!ended.ContainsKey(m) && On(m, () => m.Manager.IsMatchEnded || m.Manager.gameRule!.IsMatchEnded)) ended[m] = rig.Now;
        }

        Assert.True(b.Session.IsMasterClient);
        Assert.All(new[] { b, c }, m => Assert.InRange(ended[m] - deadline, 0.0, 0.05));
        Assert.Equal(0f, On(c, () => c.Manager.RemainsMatchTime));
    }

    public void Dispose() => rig.Dispose();
}
