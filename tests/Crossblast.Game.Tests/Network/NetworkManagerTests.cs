/*
 * Drives GameNetworkManager against the relay of a RoomFixture and compares the screen events it
 * raises, in order, with an expected list. Manager builds a configured component on a host and
 * records that host's events; a test then enters the host, calls the manager and pumps the fixture
 * so that requests and replies get through. The static events and Singleton belong to the entered
 * host, which is why calls and subscriptions are wrapped in Enter. Later tests cover dropped
 * requests and the choice of a start point.
 */
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Game.Network;
using Crossblast.Game.Tests.Platform;
using static Crossblast.Game.Tests.Platform.RoomFixture;

namespace Crossblast.Game.Tests.Network;

/// <summary>The network manager on a relay over the in-memory transport: connecting, the screen events and rooms.</summary>
public sealed class NetworkManagerTests
{
    /// <summary>
    /// Subscribing happens while the host is entered, so two managers can fill separate lists: the
    /// joining test relies on B's list holding nothing of A's room creation. The order of the
    /// entries is part of what the tests compare.
    /// </summary>
    private static GameNetworkManager Manager(GameHost host, List<string> events)
    {
        using var _ = host.Enter();
        var manager = host.CreateObject("network").AddComponent(new GameNetworkManager
        {
            offlineScene = "Menu", onlineScene = "Arena", masterAddress = "relay", masterPort = 5055,
            roomName = "Come and die", maxConnections = 3, isLog = true,
        });
        SimpleRoomNetworkManager.onJoiningLobby += () => events.Add("joining lobby");
        SimpleRoomNetworkManager.onJoinedLobby += () => events.Add("lobby");
        SimpleRoomNetworkManager.onJoiningRoom += () => events.Add("joining room");
        SimpleRoomNetworkManager.onCreateRoom += () => events.Add("create room");
        SimpleRoomNetworkManager.onJoinedRoom += () => events.Add("room");
        SimpleRoomNetworkManager.onJoinRandomFail += () => events.Add("random join failed");
        SimpleRoomNetworkManager.onConnectionError += cause => events.Add($"error {cause}");
        SimpleRoomNetworkManager.onDisconnected += () => events.Add("disconnected");
        return manager;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_random_join_creates_a_room_two_tenths_of_a_second_later_with_its_name_players_and_lobby_keys(bool withScreen)
    {
        using var f = new RoomFixture();
        var events = new List<string>();
        var manager = Manager(f.A, events);
        if (withScreen)
        {
            // With a screen, showRoomCreation runs as soon as the random join fails, and
            // createRoomFallback runs after the delay in place of the manager's own creation. The
            // callback must therefore call CreateRoom itself, or no room would appear.
            manager.showRoomCreation = () => events.Add("creation shown");
            manager.createRoomFallback = () =>
            {
                events.Add("create pressed");
                manager.CreateRoom();
            };
        }
        using (f.A.Enter()) manager.ConnectToMaster();
        f.Pump();
        Assert.Equal(new[] { "joining lobby", "lobby" }, events);

        using (f.A.Enter()) manager.JoinRandomRoom();
        // Three steps are enough for the join to fail but fall short of the delay, so there is no
        // room yet; the twenty further steps below carry it past.
        f.Pump(3);
        var screen = withScreen ? new[] { "creation shown" } : Array.Empty<string>();
        Assert.Equal(new[] { "joining lobby", "lobby", "joining room" }.Concat(screen), events);
        Assert.False(S(f.A).InRoom);
        f.Pump(20);

        var pressed = withScreen ? new[] { "create pressed" } : Array.Empty<string>();
        // The list has no "random join failed" entry, though Manager subscribes to that event: on
        // this path the failure leads to a room instead.
        Assert.Equal(new[] { "joining lobby", "lobby", "joining room" }.Concat(screen).Concat(pressed).Concat(new[] { "create room", "room" }), events);
        var room = S(f.A).CurrentRoom!;
        Assert.True(S(f.A).IsMasterClient);
        Assert.Equal(3, room.MaxPlayers);
        Assert.Equal(new[] { "R", "P", "S" }, room.LobbyKeys);
        // G is written but is not among the lobby keys above, and it is empty because this manager
        // was given no game rule.
        Assert.Equal(("Come and die", "a", "Arena", ""), ((string)room.CustomProperties["R"]!, (string)room.CustomProperties["P"]!,
            (string)room.CustomProperties["S"]!, (string)room.CustomProperties["G"]!));
        Assert.Equal("Arena", f.A.Scenes.ActiveScene?.Name);
    }

    [Fact]
    public void The_first_manager_owns_view_999_and_sets_the_send_rates_and_a_later_copy_changes_nothing()
    {
        using var f = new RoomFixture();
        using var _ = f.A.Enter();
        var first = f.A.CreateObject("network").AddComponent(new GameNetworkManager { sendRate = 30, sendRateOnSerialize = 15 });
        var second = f.A.CreateObject("network copy").AddComponent(new GameNetworkManager { sendRate = 5, sendRateOnSerialize = 5 });
        // The copy is checked after a step, by which time it must be destroyed and the rates still
        // be the first manager's 30 and 15.
        f.A.Step(0.05f);

        Assert.Equal(999, first.GetComponent<Crossblast.Game.Platform.NetworkView>()!.ViewId);
        Assert.Equal((30, 15), (S(f.A).Client.Settings.SendRate, S(f.A).Client.Settings.SerializationRate));
        Assert.True(second.IsDestroyed);
        Assert.Same(first, SimpleRoomNetworkManager.Singleton);
    }

    /// <summary>
    /// Each row gives a name, the calls to make and the events expected. A failure raises its error
    /// and then disconnected; a disconnect asked for raises disconnected alone, even straight after
    /// ConnectToMaster with no pump between.
    /// </summary>
    public static TheoryData<string, Action<GameNetworkManager>, string[]> Connections => new()
    {
        { "unknown region", m => { m.region = "nowhere"; m.ConnectToRegion(); }, new[] { "joining lobby", "error InvalidRegion", "disconnected" } },
        { "no region at all", m => m.ConnectToBestCloudServer(), new[] { "joining lobby", "error InvalidRegion", "disconnected" } },
        { "chosen disconnect", m => { m.ConnectToMaster(); m.Disconnect(); }, new[] { "joining lobby", "disconnected" } },
    };

    [Theory]
    [MemberData(nameof(Connections))]
    public void A_failed_connection_reaches_the_screens_with_its_cause_and_a_chosen_disconnect_without_one(string _, Action<GameNetworkManager> act, string[] expected)
    {
        using var f = new RoomFixture();
        var events = new List<string>();
        var manager = Manager(f.A, events);
        // The fixture is pumped only after these calls, so the third row disconnects before any
        // reply can arrive.
        using (f.A.Enter()) act(manager);
        f.Pump();
        Assert.Equal(expected, events);
        Assert.False(S(f.A).IsConnected);
    }

    [Fact]
    public void A_joining_peer_lists_the_room_joins_it_by_name_and_gets_its_character_from_the_master()
    {
        using var f = new RoomFixture();
        var eventsA = new List<string>();
        var eventsB = new List<string>();
        var a = Manager(f.A, eventsA);
        var b = Manager(f.B, eventsB);
        var listed = new List<NetworkDiscoveryData>();
        // B listens for room lists before it connects, so the update caused by A's new room cannot
        // be missed.
        using (f.B.Enter()) SimpleRoomNetworkManager.onReceivedRoomListUpdate += rooms => listed = rooms;
        using (f.A.Enter()) a.ConnectToMaster();
        using (f.B.Enter()) b.ConnectToMaster();
        f.Pump();
        using (f.A.Enter()) a.CreateRoom();
        f.Pump();

        var entry = Assert.Single(listed);
        // The entry has two names: name identifies the room on the relay, while roomName is the
        // title shown to players. The title, player and scene come from the R, P and S properties,
        // which are the room's lobby keys.
        Assert.Equal((S(f.A).CurrentRoom!.Name, "Come and die", "a", "Arena", 1, 3),
            (entry.name, entry.roomName, entry.playerName, entry.sceneName, entry.numPlayers, entry.maxPlayers));
        // Joining takes the identifying name; the title "Come and die" would not find the room.
        using (f.B.Enter()) b.JoinRoom(entry.name);
        f.Pump();

        Assert.Equal(new[] { "joining lobby", "lobby", "joining room", "room" }, eventsB);
        Assert.Equal(S(f.A).CurrentRoom!.Name, S(f.B).CurrentRoom!.Name);
        Assert.Equal("Arena", f.B.Scenes.ActiveScene?.Name);
    }

    /// <summary>
    /// Three states in which a room request must be refused. In the second, JoinRoom is sent
    /// without a pump after it, so its answer is still outstanding when the test makes its own
    /// requests.
    /// </summary>
    public static TheoryData<string, Action<RoomFixture, GameNetworkManager>> NotReady => new()
    {
        { "before connecting", (_, _) => { } },
        { "while a request is pending", (f, m) => { m.ConnectToMaster(); f.Pump(); m.JoinRoom("somewhere"); } },
        { "in a room", (f, m) => { m.ConnectToMaster(); f.Pump(); m.CreateRoom(); f.Pump(); } },
    };

    [Theory]
    [MemberData(nameof(NotReady))]
    public void A_room_request_without_a_ready_connection_outside_a_room_is_dropped_and_logged(string _, Action<RoomFixture, GameNetworkManager> arrange)
    {
        using var f = new RoomFixture();
        var events = new List<string>();
        var manager = Manager(f.A, events);
        var warnings = new List<string>();
        f.A.Log.AddSink((level, line) => { if (level == LogLevel.Warning) warnings.Add(line); });
        using var __ = f.A.Enter();
        arrange(f, manager);
        // Counted after arrange, because connecting and creating a room raise events of their own.
        var before = events.Count;
        var room = S(f.A).CurrentRoom?.Name;

        manager.CreateRoom();
        manager.JoinRoom("elsewhere");
        manager.JoinRandomRoom();

        Assert.Equal(before, events.Count);
        // One warning for each of the three calls, so a request cannot vanish silently.
        Assert.Equal(3, warnings.Count(w => w.Contains("dropped")));
        Assert.Equal(room, S(f.A).CurrentRoom?.Name);
    }

    /// <summary>
    /// In the last case the point is collected and then destroyed with no new collection, so the
    /// manager still has to pass over a point that is gone.
    /// </summary>
    public static TheoryData<string, Action<GameHost, SimpleRoomNetworkManager>, bool> StartPointCases => new()
    {
        { "no start points", (_, _) => { }, false },
        { "a start point of the arena", (h, m) => { Point(h, new Vector3(4, 0, 6)); m.CollectStartPoints(); }, true },
        { "only start points of an earlier arena", (h, m) =>
            {
                var old = Point(h, new Vector3(9, 0, 9));
                m.CollectStartPoints();
                old.GameObject.Destroy();
            }, false },
    };

    [Theory]
    [MemberData(nameof(StartPointCases))]
    public void A_start_point_is_taken_from_the_arena_and_without_one_the_origin_is_used(string _, Action<GameHost, SimpleRoomNetworkManager> arrange, bool found)
    {
        using var f = new RoomFixture();
        var manager = Manager(f.A, new List<string>());
        using var __ = f.A.Enter();
        arrange(f.A, manager);
        f.A.Step(0.05f);

        Assert.Equal(found, manager.RandomStartPoint(out var position, out var rotation));
        // On a false result both out values are still set, to the origin and the identity
        // rotation, so a caller can place a character with them.
        Assert.Equal(found ? new Vector3(4, 0, 6) : Vector3.Zero, position);
        Assert.Equal(found ? Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f) : Quaternion.Identity, rotation);
    }

    /// <summary>
    /// The yaw of 1 radian makes the point's rotation differ from the identity, so a lost rotation
    /// shows up in the test.
    /// </summary>
    private static SimpleRoomStartPoint Point(GameHost host, Vector3 at)
    {
        var go = host.CreateObject("start", at);
        go.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f);
        return go.AddComponent<SimpleRoomStartPoint>();
    }
}
