/*
 * Turns button presses in the lobby into calls on the room network manager, and shows either the
 * connect buttons or the room list as its events come back. `Create` builds the widgets, fills the
 * panel's fields and attaches it; `OnEnable` then refills the regions, shows the current
 * connection state and subscribes to the manager's events, which `OnDisable` undoes. The click
 * handlers set `isQuickPlay` and `isPlayAI`, which the joined and disconnected callbacks read
 * later to decide what follows. A LAN search runs on a background task and `Update` collects its
 * result.
 */
using System.Globalization;
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Ui;
using Crossblast.Game.Network;
using Crossblast.Game.Platform;
using Crossblast.Networking;

namespace Crossblast.Game.Ui;

/// <summary>
/// The lobby panel: region choice, quick play, play against bots offline, the self-hosted address, join random,
/// disconnect, and the list of open rooms with a few decorative rooms; hosting a game in this process and the
/// games found on the local network.
/// </summary>
public sealed class UIRoomNetworking : UIBase
{
    public const string EntryTemplate = "UIRoomNetworkingEntry";

    private static readonly HostLocal<Action?> changeServer = new();

    /// <summary>
    /// The position in this array is the shared key: it is the option index in both region
    /// dropdowns and the key in `regions`. Reordering it after `FillRegions` has run would make a
    /// dropdown value point at another region until the next refill.
    /// </summary>
    public SelectableRegionEntry[] selectableRegions = [];
    public Dropdown? dropdownRegion;
    public UIMainMenu? mainMenu;
    public GameObject? roomLobbyDialog;
    public GameObject? uiDisconnected;
    public UIEnterNetworkAddress? uiEnterNetworkAddress;
    public string entryTemplate = EntryTemplate;
    public Widget? gameListContainer;
    public Button? btnJointRandom;
    public GameObject? BotOption;
    public GameObject? panelFirstChoose;
    /// <summary>
    /// Holds the rows of listed rooms by room name, not the decorative ones. `IsPendingRemoval`
    /// relies on it: a real row missing here is left out of the layout.
    /// </summary>
    public readonly Dictionary<string, UIRoomNetworkingEntry> entries = new(StringComparer.Ordinal);
    public readonly Dictionary<int, string> regions = new();
    /// <summary>
    /// One-shot request, set by quick play and cleared by the first `OnJoinedLobbyCallback`, which
    /// then joins a random room in place of showing the list.
    /// </summary>
    public bool isQuickPlay;
    /// <summary>
    /// Stays set while the player wants offline play, so that `OnDisconnectedCallback` starts it
    /// again after a disconnect. Handlers that go online, and the disconnect button, clear it.
    /// </summary>
    public bool isPlayAI;
    /// <summary>Space between stacked rows, in canvas units.</summary>
    public float rowSpacing = 6f;
    public InputField? inputHostPort;
    /// <summary>The address others type to join the game hosted here; empty when not hosting.</summary>
    public Label? textHosting;
    public Label? textLanStatus;
    public readonly List<Button> lanGameButtons = new();
    /// <summary>
    /// Button i in `lanGameButtons` joins game i here, so both must be refreshed together, as
    /// `Update` does.
    /// </summary>
    public readonly List<LanGame> lanGames = new();

    /// <summary>How long a search of the local network waits for answers.</summary>
    public static readonly TimeSpan LanSearchTime = TimeSpan.FromSeconds(1.5);

    private Dropdown? firstChooseList;
    /// <summary>
    /// The search in progress, or null when there is none to collect. It is set by the find button
    /// and reset by `Update` once the task has ended.
    /// </summary>
    private Task<IReadOnlyList<LanGame>>? lanSearch;
    private IGameHosting? hosting;

    // Found once it is there: the desktop registers the hosting service, a bare host has none.
    private IGameHosting? Hosting => hosting ??= Host.GetService<IGameHosting>();

    /// <summary>
    /// Raised by `ChoseBestServer` after the choice is stored and the first-time dialog closed, so
    /// a handler that reads the preferred region sees the new one.
    /// </summary>
    public static event Action? onChangeServer { add => changeServer.Value += value; remove => changeServer.Value -= value; }

    /// <summary>The host's network session, found once.</summary>
    private NetworkSession Session => session ??= NetworkSession.For(Host);

    private NetworkSession? session;

    /// <summary>
    /// Looked up on each use and may be null. Most click handlers then skip the network call but
    /// still switch their flags and widgets.
    /// </summary>
    private static SimpleRoomNetworkManager? Manager => SimpleRoomNetworkManager.Singleton;

    /// <summary>
    /// Builds the hidden lobby panel under <paramref name="parent"/>: the connect buttons, the room list with
    /// <paramref name="fakeRooms"/> decorative rooms, the region dialog and the address entry; <paramref name="openCreate"/>
    /// runs on the create-room button.
    /// </summary>
    public static UIRoomNetworking Create(Component parent, SelectableRegionEntry[] regions, UIMainMenu? mainMenu, Action? openCreate, int fakeRooms = 3)
    {
        var host = parent.Host;
        // Room rows are later instantiated by this template name, so it has to be registered
        // before the first room list arrives. The check keeps a second lobby on the same host from
        // registering it again.
        if (!host.Templates.Has(EntryTemplate)) host.Templates.Register(EntryTemplate, h => UIRoomNetworkingEntry.Build(h));
        var backdrop = MenuWidgets.Backdrop(parent, "RoomNetworking");
        var box = MenuWidgets.CentredPanel(backdrop, "Box", new Vector2(640f, 620f));
        MenuWidgets.Text(box, "Title", "Play", new Vector2(20f, 12f), new Vector2(600f, 40f), 32f, TextAlign.Center);
        var hosting = MenuWidgets.Text(box, "Hosting", "", new Vector2(20f, 44f), new Vector2(600f, 22f), 17f, TextAlign.Center);
        hosting.Color = MenuWidgets.Accent;
        // The object exists before the buttons so their lambdas can capture it. Its remaining
        // fields are filled further down, before it is attached to the backdrop, because
        // `OnEnable` reads them.
        var lobby = new UIRoomNetworking { hideOnAwake = true, selectableRegions = regions, mainMenu = mainMenu, textHosting = hosting };

        var disconnected = MenuWidgets.Group(box, "Disconnected", new Vector2(40f, 70f), new Vector2(560f, 480f));
        MenuWidgets.Text(disconnected, "RegionCaption", "Region", Vector2.Zero, new Vector2(160f, 36f), 22f);
        var region = MenuWidgets.Choice(disconnected, "Region", new Vector2(160f, 0f), new Vector2(400f, 36f));
        MenuWidgets.Button(disconnected, "QuickPlay", "Quick play", new Vector2(0f, 60f), new Vector2(560f, 56f), () => lobby.OnClickConnectToBestCloudServer());
        MenuWidgets.Button(disconnected, "ConnectRegion", "Connect to region", new Vector2(0f, 130f), new Vector2(560f, 56f), () => lobby.OnClickConnectToRegion());
        MenuWidgets.Button(disconnected, "PlayOffline", "Play against bots", new Vector2(0f, 200f), new Vector2(560f, 56f), () => lobby.OnClickPlayOffline());
        MenuWidgets.Button(disconnected, "ConnectToMaster", "Self-hosted relay", new Vector2(0f, 270f), new Vector2(560f, 56f), () => lobby.OnClickConnectToMaster());
        MenuWidgets.Button(disconnected, "HostGame", "Host a game", new Vector2(0f, 340f), new Vector2(230f, 46f), () => lobby.OnClickHostGame());
        var hostPort = MenuWidgets.Field(disconnected, "HostPort", new Vector2(240f, 340f), new Vector2(110f, 46f), "port");
        hostPort.IntegerOnly = true;
        hostPort.Text = MatchRunOptions.DefaultPort.ToString(CultureInfo.InvariantCulture);
        MenuWidgets.Button(disconnected, "FindLanGames", "Find LAN games", new Vector2(360f, 340f), new Vector2(200f, 46f), () => lobby.OnClickFindLanGames());
        var lanStatus = MenuWidgets.Text(disconnected, "LanStatus", "", new Vector2(0f, 392f), new Vector2(560f, 24f), 17f);
        for (var i = 0; i < 2; i++)
        {
            // A `for` loop has one variable shared by all its lambdas. Without this copy both
            // buttons would pass 2, the value of `i` after the loop, instead of 0 and 1.
            var index = i;
            var join = MenuWidgets.Button(disconnected, "LanGame" + i, "", new Vector2(0f, 418f + i * 40f), new Vector2(560f, 36f), () => lobby.OnClickLanGame(index));
            join.FontSize = 18f;
            join.GameObject.SetActive(false);
            lobby.lanGameButtons.Add(join);
        }

        var dialog = MenuWidgets.Group(box, "RoomLobby", new Vector2(20f, 60f), new Vector2(600f, 500f));
        var list = MenuWidgets.Group(dialog, "GameList", new Vector2(20f, 10f), new Vector2(560f, 380f));
        for (var i = 0; i < fakeRooms; i++)
        {
            // Decorative rows are built directly and not entered in `entries`, so a room list
            // update neither destroys nor replaces them. Being added here, they come before listed
            // rooms among the container's children.
            var fake = UIRoomNetworkingEntry.Build(host, isFake: true);
            fake.Transform.SetParent(list.Transform, keepWorldPlacement: false);
        }
        var joinRandom = MenuWidgets.Button(dialog, "JoinRandom", "Join random", new Vector2(20f, 400f), new Vector2(270f, 46f), () => lobby.OnClickJoinRandomRoom());
        var bots = MenuWidgets.Group(dialog, "BotOption", new Vector2(20f, 400f), new Vector2(270f, 46f));
        MenuWidgets.Text(bots, "Caption", "Offline: you and the bots", Vector2.Zero, new Vector2(270f, 46f), 20f);
        // It takes the join button's place only for offline play.
        bots.GameObject.SetActive(false);
        MenuWidgets.Button(dialog, "CreateRoom", "Create room", new Vector2(310f, 400f), new Vector2(270f, 46f), openCreate);
        MenuWidgets.Button(dialog, "Disconnect", "Disconnect", new Vector2(310f, 454f), new Vector2(270f, 40f), () => lobby.OnClickDisconnect());
        var online = MenuWidgets.Group(dialog, "OnlineOnly", new Vector2(20f, 454f), new Vector2(270f, 40f));
        MenuWidgets.Text(online, "Online", "Online: rooms of other players", Vector2.Zero, new Vector2(270f, 40f), 18f).Color = MenuWidgets.Accent;
        online.GameObject.AddComponent<CheckNetwork>();

        MenuWidgets.Button(box, "Close", "Back", new Vector2(40f, 560f), new Vector2(200f, 44f), () => lobby.Hide());
        // Last in the box, so it lies over everything else there.
        var regionBackdrop = MenuWidgets.Backdrop(box, "RegionDialog");
        var regionBox = MenuWidgets.CentredPanel(regionBackdrop, "Box", new Vector2(460f, 260f));
        var firstChoose = MenuWidgets.Group(regionBox, "FirstChoose", Vector2.Zero, new Vector2(460f, 260f));
        MenuWidgets.Text(firstChoose, "Question", "Choose your region", new Vector2(20f, 24f), new Vector2(420f, 40f), 28f, TextAlign.Center);
        var firstRegion = MenuWidgets.Choice(firstChoose, "Region", new Vector2(60f, 100f), new Vector2(340f, 40f));
        regionBackdrop.DefaultButton = MenuWidgets.Button(firstChoose, "Ok", "OK", new Vector2(140f, 180f), new Vector2(180f, 48f), () => lobby.ChoseBestServer(firstRegion));

        lobby.dropdownRegion = region;
        lobby.roomLobbyDialog = dialog.GameObject;
        lobby.uiDisconnected = disconnected.GameObject;
        lobby.uiEnterNetworkAddress = UIEnterNetworkAddress.Create(parent);
        lobby.gameListContainer = list;
        lobby.btnJointRandom = joinRandom;
        lobby.BotOption = bots.GameObject;
        lobby.panelFirstChoose = firstChoose.GameObject;
        lobby.firstChooseList = firstRegion;
        lobby.inputHostPort = hostPort;
        lobby.textLanStatus = lanStatus;
        return backdrop.GameObject.AddComponent(lobby);
    }

    protected override void OnEnable()
    {
        ShowHosting();
        FillRegions(dropdownRegion);
        FillRegions(firstChooseList);
        if (dropdownRegion is not null)
        {
            // `OnDisable` leaves this handler attached, so removing it first keeps a single
            // subscription however often the panel is enabled. Removing a handler that is not
            // there does nothing.
            dropdownRegion.ValueChanged -= ChoseBestServerOnChange;
            dropdownRegion.ValueChanged += ChoseBestServerOnChange;
        }
        LayoutRows();
        var stored = Session.PreferredRegion;
        // With no region to offer there is nothing to choose first.
        if (stored is null && selectableRegions.Length > 0) panelFirstChoose?.SetActive(true);
        else
        {
            // Two levels up from the panel is the region dialog's backdrop, as `Create` nests
            // them: backdrop, box, `FirstChoose`. Changing that nesting means changing this path
            // here and in `ChoseBestServer`.
            panelFirstChoose?.Transform.Parent?.Parent?.GameObject.SetActive(false);
            panelFirstChoose?.SetActive(false);
            // Finds the option index of the stored region code, taking the last one if a code is
            // listed twice: for codes a, b, a and stored a it gives 2. A code no longer offered
            // gives -1, and the dropdown keeps its value.
            var index = regions.Where(r => r.Value == stored).Select(r => r.Key).DefaultIfEmpty(-1).Last();
            if (index >= 0) dropdownRegion?.SetValueWithoutNotify(index);
        }
        // Events raised while the panel was disabled did not reach it, so the present state is
        // read from the session and passed through the same callbacks the events use.
        if (Session.IsConnectedAndReady) OnJoinedLobbyCallback();
        else OnDisconnectedCallback();
        SimpleRoomNetworkManager.onReceivedRoomListUpdate += OnReceivedRoomListUpdateCallback;
        SimpleRoomNetworkManager.onJoinedLobby += OnJoinedLobbyCallback;
        SimpleRoomNetworkManager.onDisconnected += OnDisconnectedCallback;
        // A failed random join goes to the lobby callback. After quick play the flag is already
        // cleared by then, so this second call shows the room list and the player can pick or
        // create a room.
        SimpleRoomNetworkManager.onJoinRandomFail += OnJoinedLobbyCallback;
    }

    protected override void OnDisable()
    {
        SimpleRoomNetworkManager.onReceivedRoomListUpdate -= OnReceivedRoomListUpdateCallback;
        SimpleRoomNetworkManager.onJoinedLobby -= OnJoinedLobbyCallback;
        SimpleRoomNetworkManager.onDisconnected -= OnDisconnectedCallback;
        SimpleRoomNetworkManager.onJoinRandomFail -= OnJoinedLobbyCallback;
    }

    public void OnClickConnectToMaster()
    {
        isPlayAI = false;
        if (btnJointRandom is not null) btnJointRandom.GameObject.SetActive(true);
        BotOption?.SetActive(false);
        if (uiEnterNetworkAddress is not null) uiEnterNetworkAddress.Show();
        else Manager?.ConnectToMaster();
    }

    public void OnClickConnectToBestCloudServer()
    {
        isQuickPlay = true;
        isPlayAI = false;
        mainMenu?.OnClickSaveData();
        Manager?.ConnectToBestCloudServer();
        if (btnJointRandom is not null) btnJointRandom.GameObject.SetActive(true);
        BotOption?.SetActive(false);
    }

    public void OnClickConnectToRegion()
    {
        isQuickPlay = false;
        isPlayAI = false;
        if (btnJointRandom is not null) btnJointRandom.GameObject.SetActive(true);
        // The region must be set on the manager before connecting. With no regions offered, the
        // lookup finds nothing and the best server is used instead.
        if (dropdownRegion is not null && regions.TryGetValue(dropdownRegion.Value, out var code) && Manager is { } manager)
        {
            manager.region = code;
            manager.ConnectToRegion();
        }
        else Manager?.ConnectToBestCloudServer();
        BotOption?.SetActive(false);
    }

    public void OnClickPlayOffline()
    {
        isQuickPlay = false;
        isPlayAI = true;
        Session.Disconnect();
        if (btnJointRandom is not null) btnJointRandom.GameObject.SetActive(false);
        BotOption?.SetActive(true);
        Manager?.PlayOffline();
    }

    public void OnClickJoinRandomRoom() => Manager?.JoinRandomRoom();

    /// <summary>
    /// Starts the relay inside this game on the port typed (or keeps the one running) and joins it; the player then
    /// creates the room and is its master. The address others type shows above.
    /// </summary>
    public void OnClickHostGame()
    {
        if (Hosting is not { } host || Manager is not { } manager)
        {
            if (textLanStatus is not null) textLanStatus.Text = "This version of the game cannot host.";
            return;
        }
        // `NumberStyles.None` accepts digits only, so a sign or a space fails to parse. Empty
        // text, "-5", "0" and "70000" all end up as the default port, while "5000" is used as
        // typed.
        var port = int.TryParse(inputHostPort?.Text, NumberStyles.None, CultureInfo.InvariantCulture, out var typed) && typed is >= 1 and <= 65535
            ? typed
            : MatchRunOptions.DefaultPort;
        HostedGame game;
        try
        {
            game = host.Start(port, Session.NickName);
        }
        catch (InvalidOperationException e)
        {
            if (textLanStatus is not null) textLanStatus.Text = $"Cannot host on port {port}: {e.Message}";
            return;
        }
        // Reached only when the relay runs, so a failed start leaves the flags, buttons and the
        // manager's address as they were.
        ShowHosting();
        isPlayAI = false;
        if (btnJointRandom is not null) btnJointRandom.GameObject.SetActive(true);
        BotOption?.SetActive(false);
        manager.masterAddress = "127.0.0.1";
        // Uses the port the relay reports rather than the one typed, since a relay that was
        // already running may be on another port.
        manager.masterPort = game.Port;
        manager.ConnectToMaster();
    }

    /// <summary>Asks the local network (by broadcast and at this machine) which games are open; the answers list below.</summary>
    public void OnClickFindLanGames()
    {
        // One search at a time: pressing the button again while a search still waits for answers
        // does nothing.
        if (lanSearch is { IsCompleted: false }) return;
        var port = Hosting?.DiscoveryPort ?? LanDiscoveryResponder.DefaultPort;
        var appId = Session.Client.Settings.AppId;
        if (textLanStatus is not null) textLanStatus.Text = "Looking for games on the local network...";
        // The search waits for answers, so it runs on a pool thread to keep the game responsive.
        // The port and app id are read beforehand, and the task touches no widgets; `Update` does
        // that.
        lanSearch = Task.Run(() => LanDiscovery.Find(port, appId, LanSearchTime));
    }

    /// <summary>Joins the relay of the LAN game listed at <paramref name="index"/>.</summary>
    public void OnClickLanGame(int index)
    {
        if (index < 0 || index >= lanGames.Count || Manager is not { } manager) return;
        isPlayAI = false;
        if (btnJointRandom is not null) btnJointRandom.GameObject.SetActive(true);
        BotOption?.SetActive(false);
        manager.masterAddress = lanGames[index].Address;
        manager.masterPort = lanGames[index].Port;
        manager.ConnectToMaster();
    }

    protected override void Update()
    {
        // Passes only on the first update after the task ends; clearing the field keeps the same
        // result from being handled twice.
        if (lanSearch is not { IsCompleted: true } search) return;
        lanSearch = null;
        lanGames.Clear();
        // `Result` would throw for a failed task, so success is checked first. On failure the list
        // stays empty, which hides the join buttons and reports that no game answered.
        if (search.IsCompletedSuccessfully) lanGames.AddRange(search.Result);
        else Host.Log.Warning($"LAN search failed: {search.Exception?.GetBaseException().Message}");
        for (var i = 0; i < lanGameButtons.Count; i++)
        {
            var button = lanGameButtons[i];
            button.GameObject.SetActive(i < lanGames.Count);
            if (i < lanGames.Count)
            {
                var game = lanGames[i];
                var map = game.Map.Length > 0 ? game.Map : "no room yet";
                button.Text = $"Join {game.Name}: {map}, {game.Players} players ({game.Endpoint})";
            }
        }
        if (textLanStatus is not null)
            textLanStatus.Text = lanGames.Count == 0 ? "No game answered on the local network." : $"Games on the local network: {lanGames.Count}";
    }

    private void ShowHosting()
    {
        if (textHosting is not null)
            textHosting.Text = Hosting?.Current is { } game ? $"Hosting: others join at {game.Endpoint}" : "";
    }

    /// <summary>Leaves the lobby; offline play ends too, so the player can choose another connection.</summary>
    public void OnClickDisconnect()
    {
        // Must come before the disconnect: `OnDisconnectedCallback` starts offline play again if
        // the flag is still set.
        isPlayAI = false;
        Manager?.Disconnect();
    }

    /// <summary>Keeps the chosen region on the device, closes the first-time choice and re-draws the decorative rooms.</summary>
    public void ChoseBestServer(Dropdown list)
    {
        // The range check covers an empty region list or a value outside it. Nothing is stored
        // then, but the dialog still closes and the event is still raised.
        if (list.Value >= 0 && list.Value < selectableRegions.Length) Session.PreferredRegion = selectableRegions[list.Value].regionCode;
        panelFirstChoose?.Transform.Parent?.Parent?.GameObject.SetActive(false);
        panelFirstChoose?.SetActive(false);
        // Set without notifying, because `ValueChanged` on this dropdown leads back here through
        // `ChoseBestServerOnChange`.
        dropdownRegion?.SetValueWithoutNotify(list.Value);
        changeServer.Value?.Invoke();
    }

    public void OnJoinedLobbyCallback()
    {
        if (isQuickPlay)
        {
            isQuickPlay = false;
            OnClickJoinRandomRoom();
            return;
        }
        mainMenu?.OnClickSaveData();
        uiDisconnected?.SetActive(false);
        roomLobbyDialog?.SetActive(true);
    }

    public void OnDisconnectedCallback()
    {
        uiDisconnected?.SetActive(true);
        roomLobbyDialog?.SetActive(false);
        Session.Disconnect();
        if (isPlayAI) OnClickPlayOffline();
    }

    public void OnReceivedRoomListUpdateCallback(List<NetworkDiscoveryData> list)
    {
        // Each update replaces the whole list. Clearing `entries` also marks the old rows as gone
        // for `LayoutRows`, even if they are still children of the container.
        foreach (var row in entries.Values) row.GameObject.Destroy();
        entries.Clear();
        foreach (var data in list)
        {
            // Rooms are keyed by name, so when a name occurs twice in one update the first is
            // shown and later ones are skipped.
            if (gameListContainer is null || entries.ContainsKey(data.name)) continue;
            var go = Host.Instantiate(entryTemplate, Vector3.Zero, Quaternion.Identity);
            go.Transform.SetParent(gameListContainer.Transform, keepWorldPlacement: false);
            var row = go.GetComponent<UIRoomNetworkingEntry>()
                ?? throw new InvalidOperationException($"Row template '{entryTemplate}' has no room entry.");
            row.SetData(data);
            go.SetActive(true);
            entries[data.name] = row;
        }
        LayoutRows();
    }

    private void ChoseBestServerOnChange(int _)
    {
        if (dropdownRegion is not null) ChoseBestServer(dropdownRegion);
    }

    /// <summary>
    /// Called for both dropdowns. Each call rebuilds `regions` from the same array, so the second
    /// leaves the same map as the first.
    /// </summary>
    private void FillRegions(Dropdown? list)
    {
        if (list is null) return;
        list.Options.Clear();
        regions.Clear();
        for (var i = 0; i < selectableRegions.Length; i++)
        {
            list.Options.Add(selectableRegions[i].title);
            regions[i] = selectableRegions[i].regionCode;
        }
        // Applies the current selection again to the new options without notifying, so a refill is
        // not taken for a player's choice and stored as the preferred region.
        list.SetValueWithoutNotify(list.Value);
    }

    // Decorative rooms first, in screen order, then the listed rooms; destroyed rows are skipped.
    private void LayoutRows()
    {
        if (gameListContainer is null) return;
        var rows = gameListContainer.Transform.Children
            .Select(c => c.GameObject)
            .Where(go => !go.IsDestroyed && !IsPendingRemoval(go))
            .Select(go => go.GetComponent<Widget>())
            .OfType<Widget>();
        MenuWidgets.Stack(rows, rowSpacing);
    }

    /// <summary>
    /// True for a real row that `entries` no longer holds. If rooms A and B are replaced by a new
    /// list with only B, both old rows are skipped and the new B row is kept. New rows must
    /// therefore be in `entries` before `LayoutRows` runs.
    /// </summary>
    private bool IsPendingRemoval(GameObject go) =>
        go.GetComponent<UIRoomNetworkingEntry>() is { isFake: false } row && !entries.ContainsValue(row);
}
