/*
 * Plays the online lobby end to end: real game hosts, stepped by hand, talk to a relay started
 * inside the test. The helpers build a host with the menu loaded, click through the connect
 * screens and step the hosts until a condition holds. Several hosts share the process and the menu
 * singletons are read per host, so UI and network objects are touched only while their host is
 * entered, either through Enter or through In. Clicks only start network work; its outcome is
 * awaited with Run.
 */
using System.Diagnostics;
using Crossblast.Engine;
using Crossblast.Engine.Ui;
using Crossblast.Game.Network;
using Crossblast.Game.Ui;
using Crossblast.Game.Platform;
using Crossblast.Networking;
using Crossblast.Relay;

namespace Crossblast.Game.Tests.Ui.Menus;

/// <summary>Two copies of the game on a UDP relay on 127.0.0.1: one creates a room from its screens, the other joins it from the list.</summary>
public sealed class LobbyRelayTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Builds a host with the menu scene loaded. When regionPort is given, the region list is
    /// replaced before the menu is loaded, so the lobby's region dropdown finds the single entry
    /// "near"; when it is null, the regions stay as configured.
    /// </summary>
    private static GameHost Game(int seed, int? regionPort = null)
    {
        var host = new GameHost(new GameHostOptions { Name = "game" + seed, Seed = seed });
        using var _ = host.Enter();
        if (regionPort is { } port)
            NetworkSession.For(host).Client.Settings.Regions = [new RegionEndpoint("near", "127.0.0.1", port)];
        MenuScene.Register(host);
        host.Scenes.LoadNow(MenuScene.Name);
        return host;
    }

    /// <summary>
    /// Searches depth first for an object that has both the name and a Button. An object with the
    /// name but no Button does not end the search, and its children are still looked at. Throws
    /// when nothing matches, so a renamed button is reported by name.
    /// </summary>
    private static Button Find(GameObject root, string name)
    {
        GameObject? Search(GameObject go)
        {
            if (go.Name == name && go.GetComponent<Button>() is not null) return go;
            foreach (var child in go.Transform.Children)
                if (Search(child.GameObject) is { } found) return found;
            return null;
        }
        return Search(root)?.GetComponent<Button>() ?? throw new InvalidOperationException($"no button '{name}'");
    }

    /// <summary>
    /// Evaluates read with the host entered and leaves it again. The value is returned after the
    /// scope has closed, so pass a finished value, not a lazy query.
    /// </summary>
    private static T In<T>(GameHost host, Func<T> read)
    {
        using var _ = host.Enter();
        return read();
    }

    /// <summary>
    /// Steps the hosts in turn, because a room shared by two games advances only if both are
    /// stepped. The limit is in real seconds, and the short sleep gives the relay time to answer.
    /// The condition is evaluated with no host entered by this method, so callers wrap host state
    /// in In.
    /// </summary>
    private static void Run(GameHost[] hosts, Func<bool> done, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < seconds)
        {
            foreach (var h in hosts) h.Step(Frame);
            Thread.Sleep(2);
        }
        Assert.True(done());
    }

    /// <summary>
    /// Returns as soon as Connect is clicked, before any connection exists; the caller has to Run
    /// the hosts until the lobby shows the result.
    /// </summary>
    private static UIRoomNetworking ConnectToRelay(GameHost host, int port)
    {
        using var _ = host.Enter();
        var menu = UIMainMenu.Instance!;
        var lobby = menu.roomLobbyDialog!.GetComponent<UIRoomNetworking>()!;
        Find(menu.GameObject, "Play").Click();
        Find(lobby.GameObject, "ConnectToMaster").Click();
        var entry = lobby.uiEnterNetworkAddress!;
        entry.inputAddress!.Text = "127.0.0.1";
        entry.inputPort!.Text = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Find(entry.GameObject, "Connect").Click();
        return lobby;
    }

    internal static GameObject OnlineNote(UIRoomNetworking lobby) => lobby.roomLobbyDialog!.Transform.Find("OnlineOnly")!.Find("Online")!.GameObject;

    [Fact]
    public void A_room_created_from_the_screens_is_listed_with_its_count_and_joined_from_its_row()
    {
        // Port 0 lets the system pick a free port, which is then read from relay.Port. The short
        // list interval keeps the wait for the room row brief.
        using var relay = RelayHost.Start(new RelaySettings { Port = 0, RoomListInterval = 0.05 }, _ => { });
        using var first = Game(21);
        using var second = Game(22);
        var hosts = new[] { first, second };

        var firstLobby = ConnectToRelay(first, relay.Port);
        Run(hosts, () => In(first, () => firstLobby.roomLobbyDialog!.ActiveSelf));
        Assert.True(In(first, () => OnlineNote(firstLobby).ActiveInHierarchy));
        using (first.Enter())
        {
            Find(firstLobby.GameObject, "CreateRoom").Click();
            var create = UIRoomGameCreate.Instance!;
            create.inputRoomName!.Text = "Relay room";
            create.inputMaxPlayer!.Text = "4";
            create.btnCreate!.Click();
        }
        var arena = In(first, () => UIRoomGameCreate.Instance!.GetSelectedMap()!.mapName);
        Run(hosts, () => first.Scenes.ActiveScene?.Name == arena);

        var secondLobby = ConnectToRelay(second, relay.Port);
        Run(hosts, () => In(second, () => secondLobby.entries.Count == 1));
        var row = In(second, () => secondLobby.entries.Values.Single());
        Assert.Equal("Relay room", row.textRoomName!.Text);
        Assert.Equal(arena, row.textSceneName!.Text);
        // Only the creator is in the room; the second player counted is a bot.
        Assert.Equal("2/4", row.textPlayerCount!.Text);
        Assert.True(row.btnJoin!.Interactable);

        using (second.Enter()) row.btnJoin.Click();
        // The arena scene and the room membership are separate conditions, so both are awaited
        // before the roles are compared.
        Run(hosts, () => second.Scenes.ActiveScene?.Name == arena && In(second, () => GameNetworkManager.Singleton!.Room!.InRoom));
        Assert.False(In(second, () => GameNetworkManager.Singleton!.Room!.IsMasterClient));
        Assert.True(In(first, () => GameNetworkManager.Singleton!.Room!.IsMasterClient));
    }

    [Fact]
    public void Quick_play_with_no_open_room_creates_one_from_the_room_creation_panel()
    {
        using var relay = RelayHost.Start(new RelaySettings { Port = 0, RoomListInterval = 0.05 }, _ => { });
        using var game = Game(31, relay.Port);
        UIRoomNetworking lobby;
        using (game.Enter())
        {
            var menu = UIMainMenu.Instance!;
            lobby = menu.roomLobbyDialog!.GetComponent<UIRoomNetworking>()!;
            Find(menu.GameObject, "Play").Click();
            Assert.Equal(["near"], lobby.dropdownRegion!.Options);
            Find(lobby.GameObject, "QuickPlay").Click();
            Assert.True(lobby.isQuickPlay);
        }
        // Taken while the menu scene is still loaded, because its maps are compared after the game
        // has moved to the arena scene.
        var create = In(game, () => UIRoomGameCreate.Instance!);

        Run([game], () => game.Scenes.ActiveScene?.Name is { } scene && scene != MenuScene.Name);
        Assert.Equal(In(game, () => GameNetworkManager.Singleton!.onlineScene), game.Scenes.ActiveScene!.Name);
        Assert.Equal(create.maps[0].mapName, game.Scenes.ActiveScene.Name);

        using (game.Enter())
        {
            var room = GameNetworkManager.Singleton!.Room!;
            Assert.True(room.InRoom && room.IsMasterClient);
            // The flag set by the click is cleared again once the room is entered, so a later
            // connection is not treated as quick play.
            Assert.False(lobby.isQuickPlay);
            Assert.True(room.TryGetProperty(SimpleRoomNetworkManager.CUSTOM_ROOM_ROOM_NAME, out var name));
            Assert.Contains((string)name!, UIRoomGameCreate.ProposedRoomNames);
            Assert.Equal("near", NetworkSession.For(game).Client.CurrentRegion);
        }
    }
}
