/*
 * Runs RoomClient and RelayServer objects over an in-memory network to check region choice,
 * disconnect causes, room lists and joining. The clocks all derive from the field `now`, which
 * moves only in the pump loops, so latency and intervals pass in simulated time. A test first
 * starts its relays, then connects clients and pumps. Each 5 ms step services the clients, then
 * polls the relay's transport and ticks the relay.
 */
using Crossblast.Networking;

namespace Crossblast.Relay.Tests;

public sealed class ConnectionTests
{
    private double now;
    private readonly MemoryNetwork network;
    private readonly List<(MemoryServerTransport Transport, RelayServer Relay)> relays = new();

    /// <summary>
    /// Built here and not in a field initializer, because the clock lambda reads an instance field.
    /// </summary>
    public ConnectionTests() => network = new MemoryNetwork { Clock = () => now };

    private void Relay(string address, double extraLatency)
    {
        // The relay calls the factory to obtain its transport; the cast back gives the pump loops
        // the concrete type, whose Poll they must call themselves.
        var relay = new RelayServer(listener => network.Listen(address, 5055, listener, extraLatency), new RelaySettings(), () => now, _ => { });
        relays.Add(((MemoryServerTransport)relay.Transport, relay));
    }

    /// <summary>
    /// Game clock and real clock coincide here; the test of region probes builds its own settings
    /// to part them.
    /// </summary>
    private RoomClient Client(params RegionEndpoint[] regions) =>
        new(new RoomClientSettings { TransportFactory = network.CreateClient, Clock = () => now, RealClock = () => now, Regions = regions, SendRate = 1000 });

    private void Pump(RoomClient client, double seconds)
    {
        for (var t = 0.0; t < seconds; t += 0.005)
        {
            now += 0.005;
            client.Service();
            foreach (var (transport, relay) in relays)
            {
                transport.Poll();
                relay.Tick();
            }
        }
    }

    [Fact]
    public void The_best_region_is_the_one_with_the_lowest_round_trip_and_an_unreachable_one_is_passed_over()
    {
        Relay("eu.relay", 0.05);
        Relay("us.relay", 0.01);
        // The fastest region comes last and the unreachable one in the middle, so taking the first
        // answer or stopping at a failure would not yield "us".
        var client = Client(new("eu", "eu.relay", 5055), new("none", "nowhere", 5055), new("us", "us.relay", 5055));

        client.ConnectToBestRegion();
        Pump(client, 1);

        Assert.Equal("us", client.CurrentRegion);
        Assert.True(client.InLobby);
        Assert.Equal(new[] { "eu", "us" }, client.RegionRoundTrips.Keys.Order());
        Assert.True(client.RegionRoundTrips["us"] < client.RegionRoundTrips["eu"]);
        Assert.Equal(1, relays[1].Relay.PeerCount);
        // The losing region was probed as well, yet must hold no peer once the choice is made.
        Assert.Equal(0, relays[0].Relay.PeerCount);
    }

    [Fact]
    public void Region_probes_wait_in_real_time_even_when_the_game_clock_runs_far_ahead()
    {
        Relay("far.relay", 0.2);
        // At a hundred times real time, 0.2 s of latency is 20 s on the game clock, so a probe
        // timed by that clock could give up before its answer arrives.
        var client = new RoomClient(new RoomClientSettings
        {
            TransportFactory = network.CreateClient,
            Clock = () => now * 100,
            RealClock = () => now,
            Regions = [new RegionEndpoint("far", "far.relay", 5055)],
        });

        client.ConnectToBestRegion();
        Pump(client, 1.5);

        Assert.Equal(("far", true), (client.CurrentRegion, client.InLobby));
    }

    [Fact]
    public void A_named_region_is_used_and_an_unknown_one_reports_an_invalid_region()
    {
        Relay("eu.relay", 0);
        var client = Client(new RegionEndpoint("eu", "eu.relay", 5055));
        var causes = new List<DisconnectCause>();
        client.Disconnected += causes.Add;

        client.ConnectToRegion("asia");
        // The cause is expected before any pumping, so it must be raised inside the call itself,
        // and the client must remain usable for the next attempt.
        Assert.Equal(new[] { DisconnectCause.InvalidRegion }, causes);
        client.ConnectToRegion("eu");
        Pump(client, 0.2);

        Assert.Equal(("eu", true), (client.CurrentRegion, client.InLobby));
    }

    [Theory]
    [InlineData("no server", DisconnectCause.ExceptionOnConnect)]
    [InlineData("relay closed", DisconnectCause.DisconnectByServerLogic)]
    [InlineData("client leaves", DisconnectCause.DisconnectByClientLogic)]
    public void Transport_events_reach_the_game_as_named_disconnect_causes(string what, DisconnectCause expected)
    {
        Relay("relay", 0);
        var client = Client();
        var causes = new List<DisconnectCause>();
        client.Disconnected += causes.Add;

        client.Connect(what == "no server" ? "elsewhere" : "relay", 5055);
        Pump(client, 0.1);
        // Closing and leaving happen after 0.1 s of pumping, on an established connection, whereas
        // "no server" already fails during that first pump.
        if (what == "relay closed") network.Close("relay", 5055);
        if (what == "client leaves") client.Disconnect();
        Pump(client, 0.1);

        // Comparing the whole list also proves that the event fires just once, even though pumping
        // goes on after the loss.
        Assert.Equal(new[] { expected }, causes);
        Assert.Equal((ClientState.Disconnected, expected), (client.State, client.LastDisconnectCause));
        Assert.False(client.IsConnected);
    }

    [Fact]
    public void Room_list_changes_are_pushed_to_the_lobby_at_most_once_per_interval_and_the_last_change_is_not_lost()
    {
        Relay("relay", 0);
        var watcher = Client();
        var lists = new List<int>();
        watcher.RoomListUpdated += l => lists.Add(l.Count);
        var makers = Enumerable.Range(0, 4).Select(_ => Client()).ToArray();
        foreach (var c in makers.Append(watcher)) c.Connect("relay", 5055);
        // The clients must advance together on one clock step; calling Pump for each in turn would
        // move time on between them and stretch the burst.
        void PumpAll(double seconds)
        {
            for (var t = 0.0; t < seconds; t += 0.005)
            {
                now += 0.005;
                foreach (var c in makers.Append(watcher)) c.Service();
                relays[0].Transport.Poll();
                relays[0].Relay.Tick();
            }
        }
        PumpAll(0.1);
        // Lists received while connecting are discarded, so that only those caused by new rooms
        // are counted.
        lists.Clear();

        foreach (var m in makers)
        {
            // Four rooms at 20 ms intervals make a burst of 80 ms, during which the watcher may
            // get one list. The changes held back must follow in the next half second, and the
            // last list must show all four rooms.
            m.CreateRoom("", new RoomOptions());
            PumpAll(0.02);
        }
        var duringBurst = lists.Count;
        PumpAll(0.5);

        Assert.Equal(1, duringBurst);
        Assert.Equal(4, lists[^1]);
        Assert.True(lists.Count <= 3, $"{lists.Count} lists in 0.58 s");
    }

    /// <summary>
    /// Only starts the connection, and joins no room: the client reaches the lobby once the caller
    /// has pumped.
    /// </summary>
    private RoomClient Joined(string version = "1")
    {
        var c = Client();
        c.Settings.GameVersion = version;
        c.Connect("relay", 5055);
        return c;
    }

    /// <summary>
    /// Drives the first relay alone, so a test must have called Relay before this.
    /// </summary>
    private void PumpAll(IEnumerable<RoomClient> clients, double seconds)
    {
        for (var t = 0.0; t < seconds; t += 0.005)
        {
            now += 0.005;
            foreach (var c in clients) c.Service();
            relays[0].Transport.Poll();
            relays[0].Relay.Tick();
        }
    }

    [Fact]
    public void A_failed_random_join_leaves_the_client_in_the_lobby_so_its_handler_can_create_a_room_at_once()
    {
        Relay("relay", 0);
        var c = Joined();
        PumpAll([c], 0.1);
        // The room is created from inside the failure event, which works only if the client has
        // already returned to its lobby state when the event is raised.
        c.JoinRandomFailed += (_, _) => c.CreateRoom("", new RoomOptions());

        c.JoinRandomRoom();
        PumpAll([c], 0.1);

        Assert.True(c.InRoom);
        Assert.True(c.IsMasterClient);
    }

    /// <summary>
    /// An error of 0 means that joining by name succeeds. The rows are a seeker of another version,
    /// a hidden room and a closed room; the closed one is still listed, marked as not open.
    /// </summary>
    [Theory]
    [InlineData("2", true, true, RoomErrorCode.RoomNotFound)]
    [InlineData("1", false, true, 0)]
    [InlineData("1", true, false, RoomErrorCode.RoomClosed)]
    public void Rooms_of_another_version_are_unseen_hidden_rooms_unlisted_and_neither_is_picked_at_random_nor_a_closed_room_joined(
        string seekerVersion, bool visible, bool open, int joinByNameError)
    {
        Relay("relay", 0);
        var owner = Joined();
        var seeker = Joined(seekerVersion);
        var errors = new List<int>();
        seeker.JoinRoomFailed += (code, _) => errors.Add(code);
        seeker.JoinRandomFailed += (code, _) => errors.Add(code);
        PumpAll([owner, seeker], 0.1);
        owner.CreateRoom("hall", new RoomOptions { IsVisible = visible, IsOpen = open });
        // The longer pump leaves time for the room list, which is sent at intervals.
        PumpAll([owner, seeker], 0.5);

        var listed = visible && seekerVersion == "1";
        Assert.Equal(listed ? new[] { ("hall", open) } : [], seeker.RoomList.Select(r => (r.Name, r.IsOpen)));
        seeker.JoinRandomRoom();
        PumpAll([owner, seeker], 0.1);
        seeker.JoinRoom("hall");
        PumpAll([owner, seeker], 0.1);

        // The random join comes first and fails in each row, so its code leads; the join by name
        // adds a second code only where it is refused.
        var expected = joinByNameError == 0 ? new[] { RoomErrorCode.NoRoomAvailable } : [RoomErrorCode.NoRoomAvailable, joinByNameError];
        Assert.Equal(expected, errors);
        Assert.Equal(joinByNameError == 0, seeker.InRoom);
    }
}
