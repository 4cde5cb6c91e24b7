using System.Globalization;
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Ui;
using Crossblast.Game.Network;

namespace Crossblast.Game.Ui;

/// <summary>One row of the lobby's room list with its player count and join button, or a decorative room.</summary>
public sealed class UIRoomNetworkingEntry : Component
{
    /// <summary>Bots a large room is counted with.</summary>
    public const int BotsOfLargeRooms = 7;
    public const string FakeSceneName = "Round";

    public Label? textRoomName;
    public Label? textPlayerName;
    public Label? textSceneName;
    public Label? textPlayerCount;
    public Button? btnJoin;
    public bool isFake;
    public NetworkDiscoveryData? _data;
    public string[] roomName = [.. UIRoomGameCreate.ProposedRoomNames];

    /// <summary>Builds a row object (panel, labels, join button) and its entry; registered as a template by the lobby.</summary>
    public static GameObject Build(GameHost host, bool isFake = false)
    {
        var root = host.CreateObject(isFake ? "FakeRoom" : "Room");
        var panel = root.AddComponent<Panel>();
        MenuWidgets.At(panel, Vector2.Zero, new Vector2(560f, 48f));
        var entry = new UIRoomNetworkingEntry
        {
            isFake = isFake,
            textRoomName = MenuWidgets.Text(panel, "RoomName", "", new Vector2(10f, 4f), new Vector2(220f, 24f), 20f),
            textPlayerName = MenuWidgets.Text(panel, "PlayerName", "", new Vector2(10f, 26f), new Vector2(220f, 20f), 16f),
            textSceneName = MenuWidgets.Text(panel, "SceneName", "", new Vector2(240f, 12f), new Vector2(120f, 24f), 20f),
            textPlayerCount = MenuWidgets.Text(panel, "PlayerCount", "", new Vector2(360f, 12f), new Vector2(80f, 24f), 20f),
            btnJoin = MenuWidgets.Button(panel, "Join", "Join", new Vector2(450f, 6f), new Vector2(100f, 36f)),
        };
        root.AddComponent(entry);
        return root;
    }

    // Subscribed for the row's whole life, so a row out of sight is redrawn too.
    protected override void Awake()
    {
        if (btnJoin is not null) btnJoin.Clicked += OnClickJoinButton;
        UIRoomNetworking.onChangeServer += UpdateFakeRoom;
    }

    protected override void OnDestroy()
    {
        using var _ = Host.Enter();
        UIRoomNetworking.onChangeServer -= UpdateFakeRoom;
    }

    protected override void Start() => UpdateFakeRoom();

    public void SetData(NetworkDiscoveryData data)
    {
        _data = data;
        if (textRoomName is not null) textRoomName.Text = data.roomName;
        if (textPlayerName is not null) textPlayerName.Text = data.playerName;
        if (textSceneName is not null) textSceneName.Text = data.sceneName;
        if (textPlayerCount is null) return;
        var shown = data.numPlayers + BotsOf(data.numPlayers, data.maxPlayers);
        textPlayerCount.Text = Text(shown) + "/" + Text(data.maxPlayers);
        if (btnJoin is not null) btnJoin.Interactable = shown != data.maxPlayers;
    }

    /// <summary>The bots a room is counted with: seven in a room of more than seven, else the places left after one more player.</summary>
    public static int BotsOf(int numPlayers, int maxPlayers) => Math.Max(0, maxPlayers > BotsOfLargeRooms ? BotsOfLargeRooms : maxPlayers - 2 - numPlayers);

    public void OnClickJoinButton()
    {
        if (_data is not null) SimpleRoomNetworkManager.Singleton?.JoinRoom(_data.name);
    }

    public void UpdateFakeRoom()
    {
        if (!isFake) return;
        if (btnJoin is not null) btnJoin.Interactable = false;
        if (textRoomName is not null && roomName.Length > 0) textRoomName.Text = roomName[Host.Random.Next(roomName.Length)];
        if (textSceneName is not null) textSceneName.Text = FakeSceneName;
        var k = Host.Random.Next(9, 11);
        if (textPlayerCount is not null) textPlayerCount.Text = Text(k) + "/" + Text(k);
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
