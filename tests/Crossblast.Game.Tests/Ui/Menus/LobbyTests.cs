/*
 * Tests the room lobby, its connect dialog, the joining indicator and the error reporter without
 * any network. Fixture builds them on one host, with a client whose transport fails with a chosen
 * cause at its first poll. Tests either feed room lists straight to the lobby callback or click
 * through the dialogs, then step the host when the effect needs a poll or a frame. The host stays
 * entered from the fixture's constructor to its Dispose, so the singletons and UI calls need no
 * scope of their own.
 */
using Crossblast.Engine;
using Crossblast.Engine.Ui;
using Crossblast.Game.Network;
using Crossblast.Game.Platform;
using Crossblast.Game.Ui;
using Crossblast.Networking;

namespace Crossblast.Game.Tests.Ui.Menus;

public sealed class LobbyTests
{
    private const float Frame = 0.05f;

    /// <summary>A transport whose connection ends at the first poll with the cause given.</summary>
    private sealed class FailingTransport(DisconnectCause cause) : IClientTransport
    {
        /// <summary>
        /// Set between Connect and the first Poll or Disconnect, and null otherwise; null means
        /// there is nobody to report to.
        /// </summary>
        private IClientTransportListener? listener;

        public float RoundTripMs => 0f;

        /// <summary>
        /// Only remembers the listener. The failure is reported by a later Poll, which leaves a
        /// test the time between the click and the next step to see the joining indicator.
        /// </summary>
        public void Connect(string address, int port, IClientTransportListener listener) => this.listener = listener;

        public void Send(ArraySegment<byte> data, Delivery delivery) { }

        public void Poll()
        {
            // The field is cleared before the callback, so one Connect gives at most one report,
            // and a Connect made from inside the callback would keep its new listener.
            var l = listener;
            listener = null;
            l?.OnTransportDisconnected(cause);
        }

        public void Flush() { }

        public void Disconnect() => listener = null;

        public void Dispose() => listener = null;
    }

    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Opened in the constructor and held for the fixture's whole life, so every test body runs
        /// with the host entered.
        /// </summary>
        private readonly GameHost.HostScope scope;

        /// <summary>
        /// Builds the objects in the order they depend on each other: the scene first, then the
        /// session, and the region preference before the lobby that reads it. A null storedRegion
        /// leaves the preference unset, which stands for a first start. The closing step lets the
        /// new components start before a test uses them.
        /// </summary>
        public Fixture(DisconnectCause failWith = DisconnectCause.ExceptionOnConnect, string? storedRegion = "eu")
        {
            Host = new GameHost(new GameHostOptions { Seed = 9 });
            scope = Host.Enter();
            Host.Scenes.Register("Menu", (_, _) => { });
            Host.Scenes.LoadNow("Menu");
            Session = new NetworkSession(Host, new RoomClientSettings { TransportFactory = () => new FailingTransport(failWith) });
            if (storedRegion is not null) Session.PreferredRegion = storedRegion;
            Manager = Host.CreateObject("network").AddComponent(new GameNetworkManager { offlineScene = "Menu" });
            Loading = UINetworkLoading.Create(Host);
            Errors = UINetworkClientError.Create(Host);
            var canvas = Canvas.Create(Host, "menu");
            Lobby = UIRoomNetworking.Create(canvas, Regions, null, null);
            Host.Step(Frame);
        }

        /// <summary>
        /// "eu" appears twice on purpose of the lookup test: a search that stops at the first match
        /// gives index 0, and one that keeps the last gives index 2.
        /// </summary>
        public static SelectableRegionEntry[] Regions =>
        [
            new() { title = "Europe", regionCode = "eu" },
            new() { title = "Asia", regionCode = "asia" },
            new() { title = "Europe again", regionCode = "eu" },
        ];

        public GameHost Host { get; }

        public NetworkSession Session { get; }

        public GameNetworkManager Manager { get; }

        public UINetworkLoading Loading { get; }

        public UINetworkClientError Errors { get; }

        public UIRoomNetworking Lobby { get; }

        /// <summary>
        /// Rows in container order, decorative ones included. Destroyed rows are skipped, since a
        /// replaced row may still be among the children. The query is lazy and reads the container
        /// anew at each use, so take ToArray to keep a snapshot.
        /// </summary>
        public IEnumerable<UIRoomNetworkingEntry> Rows => Lobby.gameListContainer!.Transform.Children
            .Select(c => c.GameObject)
            .Where(g => !g.IsDestroyed)
            .Select(g => g.GetComponent<UIRoomNetworkingEntry>()!);

        public void Dispose()
        {
            // The scope is left before the host it belongs to is disposed.
            scope.Dispose();
            Host.Dispose();
        }
    }

    /// <summary>
    /// The prefixes give name, roomName and playerName different texts, so a label filled from the
    /// wrong field fails the test.
    /// </summary>
    private static NetworkDiscoveryData Room(string name, int players, int max) =>
        new() { name = name, roomName = "R-" + name, playerName = "P-" + name, sceneName = "Classic", numPlayers = players, maxPlayers = max };

    /// <summary>
    /// The shown count includes bots. At a maximum of 8 or 32 seven are added: 1 + 7 gives 8/8 and
    /// 25 + 7 gives 32/32. At 4 they only fill the room up to two, so 1 becomes 2 while 3 stays 3;
    /// at 7 they fill it up to five; at 2 none are added. Joining depends on the shown count, so a
    /// room of 8 with one real player is already full.
    /// </summary>
    [Theory]
    [InlineData(1, 4, "2/4", true)]
    [InlineData(3, 4, "3/4", true)]
    [InlineData(2, 4, "2/4", true)]
    [InlineData(1, 8, "8/8", false)]
    [InlineData(1, 32, "8/32", true)]
    [InlineData(25, 32, "32/32", false)]
    [InlineData(1, 2, "1/2", true)]
    [InlineData(2, 2, "2/2", false)]
    [InlineData(6, 7, "6/7", true)]
    [InlineData(4, 7, "5/7", true)]
    [InlineData(5, 7, "5/7", true)]
    public void A_row_counts_the_players_and_the_bots_and_is_joinable_while_short_of_the_maximum(int players, int max, string shown, bool joinable)
    {
        using var f = new Fixture();
        f.Lobby.Show();
        f.Lobby.OnReceivedRoomListUpdateCallback([Room("a", players, max)]);
        var row = f.Lobby.entries["a"];
        Assert.Equal(shown, row.textPlayerCount!.Text);
        Assert.Equal(joinable, row.btnJoin!.Interactable);
        Assert.Equal("R-a", row.textRoomName!.Text);
        Assert.Equal("P-a", row.textPlayerName!.Text);
        Assert.Equal("Classic", row.textSceneName!.Text);
    }

    [Fact]
    public void Each_room_list_replaces_the_last_one_rows_and_keeps_the_decorative_rooms()
    {
        using var f = new Fixture();
        f.Lobby.Show();
        f.Lobby.OnClickPlayOffline();
        f.Host.Step(Frame);
        // Decorative rows show a full room, 9/9 or 10/10, and cannot be joined.
        var fakes = f.Rows.Where(r => r.isFake).ToArray();
        Assert.Equal(3, fakes.Length);
        foreach (var fake in fakes)
        {
            Assert.False(fake.btnJoin!.Interactable);
            Assert.Equal("Round", fake.textSceneName!.Text);
            Assert.Contains(fake.textPlayerCount!.Text, new[] { "9/9", "10/10" });
            Assert.Contains(fake.textRoomName!.Text, UIRoomGameCreate.ProposedRoomNames);
        }

        // The name "a" comes twice and the first one wins: 1 of 4 is shown as 2/4, while the
        // second, 3 of 4, would have shown 3/4.
        f.Lobby.OnReceivedRoomListUpdateCallback([Room("a", 1, 4), Room("b", 1, 4), Room("a", 3, 4)]);
        Assert.Equal(["a", "b"], f.Lobby.entries.Keys);
        Assert.Equal("2/4", f.Lobby.entries["a"].textPlayerCount!.Text);

        f.Lobby.OnReceivedRoomListUpdateCallback([Room("c", 1, 8)]);
        f.Host.Step(Frame);
        Assert.Equal(["c"], f.Lobby.entries.Keys);
        // Three decorative rows and the one real room "c"; the rows of "a" and "b" are gone.
        Assert.Equal(4, f.Rows.Count());
        Assert.Equal(["c"], f.Rows.Where(r => !r.isFake).Select(r => r._data!.name));
        // Ascending and distinct tops mean that the rows run down the list in child order and that
        // no two share a position.
        var tops = f.Rows.Select(r => r.GetComponent<Widget>()!.Rect.Y).ToArray();
        Assert.Equal(tops.Order(), tops);
        Assert.Equal(tops.Length, tops.Distinct().Count());
    }

    [Fact]
    public void A_first_start_asks_for_a_region_and_the_choice_is_kept_and_redraws_the_decorative_rooms()
    {
        using var f = new Fixture(storedRegion: null);
        f.Lobby.Show();
        f.Host.Step(Frame);
        Assert.True(f.Lobby.panelFirstChoose!.ActiveInHierarchy);
        Assert.Equal(["Europe", "Asia", "Europe again"], f.Lobby.dropdownRegion!.Options);
        f.Lobby.OnClickPlayOffline();
        f.Host.Step(Frame);
        // Texts are copied into an array here, because the same rows are queried again after the
        // choice and the labels will have changed by then.
        var before = f.Rows.Where(r => r.isFake).Select(r => r.textRoomName!.Text + r.textPlayerCount!.Text).ToArray();
        Assert.All(before, text => Assert.NotEqual("", text));

        var choice = f.Lobby.panelFirstChoose.Transform.Find("Region")!.GameObject.GetComponent<Dropdown>()!;
        Assert.Equal(f.Lobby.dropdownRegion.Options, choice.Options);
        // Index 1 is "Asia", whose code "asia" is what gets stored; the title is only shown.
        choice.Value = 1;
        f.Lobby.panelFirstChoose.Transform.Find("Ok")!.GameObject.GetComponent<Button>()!.Click();

        Assert.Equal("asia", f.Session.PreferredRegion);
        Assert.False(f.Lobby.panelFirstChoose.ActiveSelf);
        // The panel sits two levels below the object that is hidden with it, so closing the panel
        // alone is not enough.
        Assert.False(f.Lobby.panelFirstChoose.Transform.Parent!.Parent!.GameObject.ActiveSelf);
        var after = f.Rows.Where(r => r.isFake).Select(r => r.textRoomName!.Text + r.textPlayerCount!.Text).ToArray();
        // The decorative rooms are drawn at random, so this comparison relies on the fixture's
        // fixed seed to give two different draws on each run.
        Assert.NotEqual(before, after);
        Assert.Equal(1, f.Lobby.dropdownRegion.Value);
    }

    /// <summary>
    /// The stored "eu" matches entries 0 and 2 of Regions, and the dropdown ends on 2. With a
    /// stored region the lobby opens on its disconnected view, not on the room list.
    /// </summary>
    [Fact]
    public void A_stored_region_selects_its_last_entry_without_asking()
    {
        using var f = new Fixture(storedRegion: "eu");
        f.Lobby.Show();
        Assert.False(f.Lobby.panelFirstChoose!.ActiveSelf);
        Assert.Equal(2, f.Lobby.dropdownRegion!.Value);
        Assert.True(f.Lobby.uiDisconnected!.ActiveSelf);
        Assert.False(f.Lobby.roomLobbyDialog!.ActiveSelf);
    }

    [Fact]
    public void Playing_against_bots_opens_the_lobby_with_the_bot_options_and_without_join_random_until_disconnected()
    {
        using var f = new Fixture();
        f.Lobby.Show();
        f.Lobby.uiDisconnected!.Transform.Find("PlayOffline")!.GameObject.GetComponent<Button>()!.Click();

        Assert.True(f.Manager.isConnectOffline);
        Assert.True(f.Lobby.isPlayAI);
        Assert.True(f.Lobby.roomLobbyDialog!.ActiveSelf);
        Assert.False(f.Lobby.uiDisconnected.ActiveSelf);
        Assert.True(f.Lobby.BotOption!.ActiveSelf);
        Assert.False(f.Lobby.btnJointRandom!.GameObject.ActiveSelf);
        Assert.False(LobbyRelayTests.OnlineNote(f.Lobby).ActiveInHierarchy);

        // Disconnect leaves bot play as well as the room list, and hiding and showing the lobby
        // afterwards must not bring the list back.
        f.Lobby.roomLobbyDialog.Transform.Find("Disconnect")!.GameObject.GetComponent<Button>()!.Click();
        Assert.False(f.Lobby.isPlayAI);
        Assert.False(f.Lobby.roomLobbyDialog.ActiveSelf);
        Assert.True(f.Lobby.uiDisconnected.ActiveSelf);

        f.Lobby.Hide();
        f.Lobby.Show();
        Assert.False(f.Lobby.roomLobbyDialog.ActiveSelf);

        // Starting an online connection has to leave the manager's offline flag off, though bot
        // play had set it.
        f.Lobby.OnClickConnectToMaster();
        f.Lobby.uiEnterNetworkAddress!.OnClickConnect();
        Assert.False(f.Manager.isConnectOffline);
    }

    /// <summary>
    /// The dialog shows the cause's name, a line break and the advice. Causes share advice where
    /// the player can do the same about them: both full-server causes give one text, and so do both
    /// timeouts. The address and port come from the entry, except in the general failures and the
    /// region error, which name no server.
    /// </summary>
    [Theory]
    [InlineData(DisconnectCause.DisconnectByServerUserLimit, "DisconnectByServerUserLimit", "The server at 127.0.0.1:5099 is full. Try again in a while.")]
    [InlineData(DisconnectCause.ExceptionOnConnect, "ExceptionOnConnect", "Could not reach the server at 127.0.0.1:5099. Is it running?")]
    [InlineData(DisconnectCause.DisconnectByServerTimeout, "DisconnectByServerTimeout", "The connection to the server at 127.0.0.1:5099 was lost. Check your network and connect again.")]
    [InlineData(DisconnectCause.DisconnectByServerLogic, "DisconnectByServerLogic", "The server at 127.0.0.1:5099 closed the connection. Connect again.")]
    [InlineData(DisconnectCause.Exception, "Exception", "The connection failed. Connect again.")]
    [InlineData(DisconnectCause.InvalidAuthentication, "InvalidAuthentication", "The server at 127.0.0.1:5099 does not accept this version of the game. Update it or choose another server.")]
    [InlineData(DisconnectCause.MaxCcuReached, "MaxCcuReached", "The server at 127.0.0.1:5099 is full. Try again in a while.")]
    [InlineData(DisconnectCause.InvalidRegion, "InvalidRegion", "No server is set up for that region. Choose another region.")]
    [InlineData(DisconnectCause.SecurityExceptionOnConnect, "SecurityExceptionOnConnect", "This computer blocked the connection to the server at 127.0.0.1:5099. Check its firewall.")]
    [InlineData(DisconnectCause.DisconnectByClientTimeout, "DisconnectByClientTimeout", "The connection to the server at 127.0.0.1:5099 was lost. Check your network and connect again.")]
    [InlineData(DisconnectCause.InternalReceiveException, "InternalReceiveException", "The connection failed. Connect again.")]
    [InlineData(DisconnectCause.AuthenticationTicketExpired, "AuthenticationTicketExpired", "Your session on the server ran out. Connect again.")]
    public void A_failed_connection_shows_the_cause_name_and_what_to_try_and_clears_the_joining_indicator(DisconnectCause cause, string name, string advice)
    {
        using var f = new Fixture(cause);
        f.Lobby.Show();
        var dialog = f.Errors.messageDialog!;
        Assert.False(dialog.GameObject.ActiveSelf);

        f.Lobby.uiEnterNetworkAddress!.Show();
        f.Lobby.uiEnterNetworkAddress.inputAddress!.Text = "127.0.0.1";
        f.Lobby.uiEnterNetworkAddress.inputPort!.Text = "5099";
        // The first button found only serves to reach its parent, from which the button named
        // "Connect" is looked up.
        f.Lobby.uiEnterNetworkAddress.GameObject.GetComponentInChildren<Button>()!.Transform.Parent!.Find("Connect")!.GameObject.GetComponent<Button>()!.Click();
        Assert.Equal(5099, f.Manager.masterPort);
        // The indicator is on here because the transport has not been polled yet; the single step
        // below polls it, reports the cause and turns the indicator off.
        Assert.True(f.Loading.joiningLobbyObject!.ActiveSelf);

        f.Host.Step(Frame);

        Assert.True(dialog.GameObject.ActiveSelf);
        Assert.Equal(name + "\n" + advice, dialog.textMessage!.Text);
        Assert.Equal("Warning", dialog.textTitle!.Text);
        Assert.False(f.Loading.joiningLobbyObject.ActiveSelf);
        Assert.True(f.Lobby.uiDisconnected!.ActiveSelf);
    }

    /// <summary>
    /// Covers text that is no number, an empty entry, a number above the highest port 65535 and a
    /// negative one. Each leaves the manager's port at 5055, which the fixture never sets, and
    /// neither the indicator nor the client starts.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("70000")]
    [InlineData("-1")]
    public void An_address_entry_without_a_port_number_connects_nowhere(string port)
    {
        using var f = new Fixture();
        var entry = f.Lobby.uiEnterNetworkAddress!;
        entry.Show();
        entry.inputPort!.Text = port;
        entry.OnClickConnect();
        Assert.Equal(5055, f.Manager.masterPort);
        Assert.False(f.Loading.joiningLobbyObject!.ActiveSelf);
        Assert.Equal(ClientState.Disconnected, f.Session.Client.State);
    }

    [Fact]
    public void A_failed_room_creation_shows_the_message_and_the_code()
    {
        using var f = new Fixture();
        // The arguments arrive as code first and message second, and are shown the other way
        // round, with the code as its number: RoomNameTaken appears as (5).
        f.Errors.OnRoomConnectError([RoomErrorCode.RoomNameTaken, "A room with that name exists."]);
        Assert.Equal("A room with that name exists.\n(5)", f.Errors.messageDialog!.textMessage!.Text);
        Assert.Equal("Warning", f.Errors.messageDialog.textTitle!.Text);
    }

    [Fact]
    public void A_second_indicator_or_error_reporter_removes_itself()
    {
        using var f = new Fixture();
        var second = f.Host.CreateObject("again").AddComponent(new UINetworkLoading());
        var secondError = f.Host.CreateObject("again").AddComponent(new UINetworkClientError());
        // The check follows a step, so the extra components have had a frame in which to start and
        // remove themselves. The first ones must remain the singletons.
        f.Host.Step(Frame);
        Assert.True(second.IsDestroyed);
        Assert.True(secondError.IsDestroyed);
        Assert.Same(f.Loading, UINetworkLoading.Singleton);
        Assert.Same(f.Errors, UINetworkClientError.Singleton);
    }
}
