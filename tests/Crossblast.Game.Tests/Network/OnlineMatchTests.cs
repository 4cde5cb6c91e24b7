using Crossblast.Game.Arena;
using Crossblast.Game.Bots;
using Crossblast.Game.Network;
using Crossblast.Networking;
using Crossblast.Relay;

namespace Crossblast.Game.Tests.Network;

/// <summary>Whole games on a relay over the in-memory transport, stepped in turn with one clock.</summary>
public sealed class OnlineMatchTests : IDisposable
{
    private readonly MemoryNetwork network;
    private readonly RelayServer relay;
    private readonly MemoryServerTransport server;
    private readonly List<HeadlessMatch> peers = new();
    private double now;

    public OnlineMatchTests()
    {
        network = new MemoryNetwork { Clock = () => now };
        relay = new RelayServer(listener => network.Listen("relay", 5055, listener), new RelaySettings(), () => now, _ => { });
        server = (MemoryServerTransport)relay.Transport;
    }

    private HeadlessMatch Peer(int bots = 3, int seed = 1, Action? beforeStart = null)
    {
        var options = MatchRunOptions.Parse(new[] { "--bots", $"{bots}", "--seed", $"{seed}", "--map", "Classic" }, out _)!;
        var match = HeadlessMatch.Create(options, out _, new RoomClientSettings { TransportFactory = network.CreateClient })!;
        match.Manager.gameRule!.matchKill = 0;
        peers.Add(match);
        using (match.Host.Enter()) beforeStart?.Invoke();
        match.Start("relay", 5055);
        return match;
    }

    private void Pump(float seconds)
    {
        for (var i = 0; i < (int)MathF.Round(seconds / HeadlessMatch.Frame); i++)
        {
            now += HeadlessMatch.Frame;
            foreach (var p in peers.ToArray())
            {
                p.Step();
                server.Poll();
                relay.Tick();
            }
        }
    }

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

    [Fact]
    public void When_the_master_leaves_mid_match_the_new_master_carries_on_without_adding_bots_again()
    {
        var a = Peer(bots: 2);
        Pump(2f);
        var b = Peer(bots: 2, seed: 2);
        Pump(5f);
        Assert.False(b.Session.IsMasterClient);
        var botsBefore = RoomBots(b).Select(e => e.networkViewID).ToList();
        Assert.Single(botsBefore);
        var countdown = (float)b.Session.RoomProperties["rTCD"]!;

        On(a, () =>
        {
            a.Manager.LeaveRoom();
            return 0;
        });
        var bot = On(b, () => b.Host.FindAll<BotEntity>().Single());
        var from = bot.Transform.Position;
        Pump(6f);

        Assert.True(b.Session.IsMasterClient);
        Assert.True(b.Manager.startUpdateGameRule);
        Assert.Equal(botsBefore, RoomBots(b).Select(e => e.networkViewID));
        Assert.Equal(1, LiveBots(b));
        Assert.True(bot.isBecomeMaster);
        Assert.True(bot.Transform.Position != from || bot.isDead, "the bot resumed moving");
        var after = (float)b.Session.RoomProperties["rTCD"]!;
        Assert.InRange(countdown - after, 4f, 8f);
        Assert.False(b.Manager.IsMatchEnded);
    }

    public void Dispose()
    {
        foreach (var p in peers) p.Dispose();
    }
}
