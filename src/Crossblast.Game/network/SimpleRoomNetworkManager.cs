using System.Numerics;
using Crossblast.Engine;
using Crossblast.Game.Arena;
using Crossblast.Game.Platform;
using Crossblast.Networking;

namespace Crossblast.Game.Network;

/// <summary>
/// The one persistent object that ties the game to the relay service: connecting, offline play, rooms and their
/// custom properties, the arena scene loaded through the room, the joining-player handling, and the events
/// through which the screens follow what happens.
/// </summary>
public abstract class SimpleRoomNetworkManager : Component
{
    public const int UNIQUE_VIEW_ID = 999;
    public const string CUSTOM_ROOM_ROOM_NAME = "R";
    public const string CUSTOM_ROOM_PLAYER_NAME = "P";
    public const string CUSTOM_ROOM_SCENE_NAME = "S";
    public const string CUSTOM_ROOM_LIST_BOT = "LB";

    private static readonly HostLocal<SimpleRoomNetworkManager?> Instance = new();
    private static readonly HostLocal<Action<List<NetworkDiscoveryData>>?> RoomListUpdate = new();
    private static readonly HostLocal<Action<DisconnectCause>?> ConnectionError = new();
    private static readonly HostLocal<Action<object[]>?> RoomConnectError = new();
    private static readonly HostLocal<Action?> JoiningLobby = new();
    private static readonly HostLocal<Action?> JoinedLobby = new();
    private static readonly HostLocal<Action?> JoiningRoom = new();
    private static readonly HostLocal<Action?> JoinedRoom = new();
    private static readonly HostLocal<Action?> LeavingRoom = new();
    private static readonly HostLocal<Action?> LeftRoom = new();
    private static readonly HostLocal<Action?> Disconnected = new();
    private static readonly HostLocal<Action?> CreateRoomRequested = new();
    private static readonly HostLocal<Action?> JoinRandomFail = new();

    public bool isLog;
    public string offlineScene = "";
    public string onlineScene = "";
    public string playerTemplate = "";
    public string gameVersion = "1";
    public string masterAddress = "127.0.0.1";
    public int masterPort = 5055;
    public string region = "";
    public int sendRate = 20;
    /// <summary>
    /// State updates a second of the views this peer controls. 20 rather than 10: over a 150 ms round trip with
    /// jitter and loss, remote characters are shown markedly closer to where they are (online benchmark), for
    /// about 8 KB/s per client in a room of four instead of 5.
    /// </summary>
    public int sendRateOnSerialize = DEFAULT_STATE_RATE;

    public const int DEFAULT_STATE_RATE = 20;
    public byte maxConnections = 4;
    public string roomName = "";
    public SceneLoadOperation? LoadSceneAsyncOp;
    public SimpleRoomStartPoint[] StartPoints = Array.Empty<SimpleRoomStartPoint>();
    public bool isConnectOffline;
    private bool refusedRoom;

    private NetworkSession? session;
    private SceneLoadOperation? offlineLoad;

    public static SimpleRoomNetworkManager? Singleton => Instance.Value is { IsDestroyed: false } m ? m : null;

    public static event Action<List<NetworkDiscoveryData>>? onReceivedRoomListUpdate { add => RoomListUpdate.Value += value; remove => RoomListUpdate.Value -= value; }
    public static event Action<DisconnectCause>? onConnectionError { add => ConnectionError.Value += value; remove => ConnectionError.Value -= value; }
    public static event Action<object[]>? onRoomConnectError { add => RoomConnectError.Value += value; remove => RoomConnectError.Value -= value; }
    public static event Action? onJoiningLobby { add => JoiningLobby.Value += value; remove => JoiningLobby.Value -= value; }
    public static event Action? onJoinedLobby { add => JoinedLobby.Value += value; remove => JoinedLobby.Value -= value; }
    public static event Action? onJoiningRoom { add => JoiningRoom.Value += value; remove => JoiningRoom.Value -= value; }
    public static event Action? onJoinedRoom { add => JoinedRoom.Value += value; remove => JoinedRoom.Value -= value; }
    /// <summary>Raised when this peer asks to leave its room, before it goes (the ad service shows an interstitial then).</summary>
    public static event Action? onLeavingRoom { add => LeavingRoom.Value += value; remove => LeavingRoom.Value -= value; }
    public static event Action? onLeftRoom { add => LeftRoom.Value += value; remove => LeftRoom.Value -= value; }
    public static event Action? onDisconnected { add => Disconnected.Value += value; remove => Disconnected.Value -= value; }
    public static event Action? onCreateRoom { add => CreateRoomRequested.Value += value; remove => CreateRoomRequested.Value -= value; }
    public static event Action? onJoinRandomFail { add => JoinRandomFail.Value += value; remove => JoinRandomFail.Value -= value; }

    /// <summary>The room this peer is in, as the match layer sees it.</summary>
    public IMatchRoom? Room { get; set; }

    /// <summary>
    /// What a failed random join falls back to: the room-creation screen shows itself at once through
    /// <see cref="showRoomCreation"/> and its create action runs 0.2 s later through this; without one the manager
    /// creates a room with the values it holds.
    /// </summary>
    public Action? createRoomFallback;

    /// <summary>Shows the room-creation screen as soon as a random join has failed.</summary>
    public Action? showRoomCreation;

    protected NetworkSession Session => session ??= NetworkSession.For(Host);

    protected bool IsMasterClient => Room is { InRoom: true, IsMasterClient: true };

    protected override void Awake()
    {
        if (!LongLived.KeepFirst(Instance, this)) return;
        Session.Client.Settings.SendRate = sendRate;
        Session.Client.Settings.SerializationRate = sendRateOnSerialize;
        StartPoints = Array.Empty<SimpleRoomStartPoint>();
        var view = GetComponent<NetworkView>() ?? GameObject.AddComponent<NetworkView>();
        view.ViewId = UNIQUE_VIEW_ID;
        Room = new SessionMatchRoom(Session, view);
        // The match ends at a time on the relay's clock, which a restarted relay keeps afresh.
        Session.Client.RelayTimeProperties.Add(BaseNetworkGameRule.MatchDeadlineKey);
        Subscribe(true);
    }

    protected override void OnDestroy()
    {
        if (Instance.Value != this) return;
        Subscribe(false);
        Instance.Value = null;
    }

    public virtual void ConnectToMaster()
    {
        Session.AutomaticallySyncScene = true;
        Session.Client.Settings.GameVersion = gameVersion;
        Connecting(() => Session.Connect(masterAddress, masterPort));
    }

    public virtual void ConnectToBestCloudServer()
    {
        isConnectOffline = false;
        Session.AutomaticallySyncScene = true;
        Session.OfflineMode = false;
        Session.Client.Settings.GameVersion = gameVersion;
        Connecting(Session.ConnectToBestRegion);
    }

    public virtual void ConnectToRegion()
    {
        isConnectOffline = false;
        Session.AutomaticallySyncScene = true;
        Session.OfflineMode = false;
        Session.Client.Settings.GameVersion = gameVersion;
        Connecting(() => Session.ConnectToRegion(region));
    }

    public virtual void PlayOffline()
    {
        isConnectOffline = true;
        Session.AutomaticallySyncScene = true;
        JoinedLobby.Value?.Invoke();
    }

    public void CreateRoom() => CreateRoom("");

    /// <summary>Creates a room with that unique name (empty: the relay makes one), or starts offline play.</summary>
    public void CreateRoom(string uniqueName)
    {
        if (isConnectOffline)
        {
            Session.OfflineMode = true;
            return;
        }
        if (!ReadyForRoomRequest("creating a room")) return;
        Session.CreateRoom(uniqueName, new RoomOptions
        {
            MaxPlayers = maxConnections,
            CustomProperties = new Dictionary<string, object?> { [CUSTOM_ROOM_ROOM_NAME] = roomName },
            LobbyKeys = new[] { CUSTOM_ROOM_ROOM_NAME, CUSTOM_ROOM_PLAYER_NAME, CUSTOM_ROOM_SCENE_NAME },
        });
        CreateRoomRequested.Value?.Invoke();
    }

    public void JoinRoom(string uniqueRoomName)
    {
        if (!ReadyForRoomRequest($"joining room '{uniqueRoomName}'")) return;
        Session.JoinRoom(uniqueRoomName);
        JoiningRoom.Value?.Invoke();
    }

    public void JoinRandomRoom()
    {
        if (!ReadyForRoomRequest("joining a random room")) return;
        Session.JoinRandomRoom();
        JoiningRoom.Value?.Invoke();
    }

    /// <summary>Leaves the room (offline: ends offline play); the menu scene follows from the room-left event.</summary>
    public virtual void LeaveRoom()
    {
        LeavingRoom.Value?.Invoke();
        Room?.Leave();
    }

    public virtual void Disconnect()
    {
        if (isConnectOffline) Disconnected.Value?.Invoke();
        else Session.Disconnect();
    }

    /// <summary>Collects the start points of the scene that is present now.</summary>
    public void CollectStartPoints() => StartPoints = Host.FindAll<SimpleRoomStartPoint>().ToArray();

    /// <summary>A start point of the loaded arena chosen as spawn points are (free ones first); false when there is none.</summary>
    public bool RandomStartPoint(out Vector3 position, out Quaternion rotation)
    {
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        var alive = StartPoints.Where(p => !p.IsDestroyed && p.GameObject.Scene is { IsLoaded: true }).ToArray();
        if (alive.Length == 0) return false;
        var chosen = alive[SpawnPointChoice.Survey(Host, null).Choose(alive.Select(p => p.Transform.Position).ToArray(), Host.Random)];
        position = chosen.Transform.Position;
        rotation = chosen.Transform.Rotation;
        return true;
    }

    /// <summary>Why the room just joined cannot be played here, or null when it can; a refused room is left at once.</summary>
    protected virtual string? RoomRefusal() => null;

    /// <summary>The arena scene is ready on this peer; the match manager takes up the rule here.</summary>
    public virtual void OnOnlineSceneChanged() { }

    /// <summary>Lets the oldest bot of the room make way for a joining player.</summary>
    public abstract void RemoveBot();

    /// <summary>Creates the local player's object at a start point.</summary>
    public virtual void RpcAddPlayer()
    {
        RandomStartPoint(out var position, out var rotation);
        Room?.Instantiate(playerTemplate, position, rotation, roomObject: false);
    }

    /// <summary>
    /// A player entered the room (or the master itself, once its arena is ready); a new master meets again those
    /// whose character it does not hold yet, but a bot makes way for each player once.
    /// </summary>
    public virtual void OnPlayerEnteredRoom(int playerId)
    {
        Log($"player {playerId} joined the room");
        if (!IsMasterClient) return;
        var room = Room!;
        room.SendManagerCall(nameof(RpcAddPlayer), MatchCallTarget.Player, playerId, Array.Empty<object?>());
        if (SeatedPlayers.Contains(room, playerId)) return;
        SeatedPlayers.Add(room, playerId, Session.PlayerList.Select(p => p.ActorNumber).ToArray());
        RemoveBot();
    }

    /// <summary>A player whose connection dropped took its seat back: its character stayed, so no bot makes way.</summary>
    public virtual void OnPlayerReturnedRoom(int playerId) => Log($"player {playerId} came back to the room");

    /// <summary>The room was created by this peer: its name and scene go into the room, then the arena loads.</summary>
    public virtual void OnCreatedRoom()
    {
        Log("room created");
        Room?.SetProperties(new Dictionary<string, object?>
        {
            [CUSTOM_ROOM_PLAYER_NAME] = Session.NickName,
            [CUSTOM_ROOM_SCENE_NAME] = onlineScene,
        });
        StartRoutine(LoadOnlineScene());
    }

    public virtual void OnMasterClientSwitched() { }

    /// <summary>A room request needs a connection with no request pending, outside a room; any other is dropped and logged.</summary>
    private bool ReadyForRoomRequest(string request)
    {
        if (Session.IsConnectedAndReady && !Session.InRoom) return true;
        Host.Log.Warning($"{request} dropped: the connection is not ready or already in a room");
        return false;
    }

    /// <summary>
    /// The screens hear of the connection before it starts: one that fails at once (an unknown region) then
    /// reports its error after "joining", which would otherwise stay shown over the error.
    /// </summary>
    private void Connecting(Action connect)
    {
        JoiningLobby.Value?.Invoke();
        connect();
    }

    protected void Log(string line)
    {
        if (isLog) Host.Log.Debug(line);
    }

    private IEnumerator<object?> LoadOnlineScene()
    {
        if (LoadSceneAsyncOp is { IsDone: false })
        {
            CollectStartPoints();
            yield break;
        }
        LoadSceneAsyncOp = Session.LoadLevel(onlineScene);
        while (!LoadSceneAsyncOp.IsDone) yield return null;
        CollectStartPoints();
    }

    private IEnumerator<object?> WaitForArena()
    {
        // A joining peer gets its arena through the room's level, whose load starts right after the join is
        // reported: taking up the rule before it would build the match screen in the scene about to go.
        if (!IsMasterClient) yield return null;
        while (LoadSceneAsyncOp is { IsDone: false } || Session.IsLoadingLevel) yield return null;
        OnOnlineSceneChanged();
        if (IsMasterClient) OnPlayerEnteredRoom(Room!.LocalPlayerId);
    }

    private void Subscribe(bool on)
    {
        var s = Session;
        if (on)
        {
            s.Connected += HandleConnected;
            s.JoinedLobby += HandleJoinedLobby;
            s.RoomListUpdated += HandleRoomList;
            s.CreatedRoom += HandleCreatedRoom;
            s.CreateRoomFailed += HandleCreateRoomFailed;
            s.JoinRandomFailed += HandleJoinRandomFailed;
            s.JoinedRoom += HandleJoinedRoom;
            s.PlayerEntered += HandlePlayerEntered;
            s.LeftRoom += HandleLeftRoom;
            s.Disconnected += HandleDisconnected;
            s.MasterClientSwitched += HandleMasterSwitched;
        }
        else
        {
            s.Connected -= HandleConnected;
            s.JoinedLobby -= HandleJoinedLobby;
            s.RoomListUpdated -= HandleRoomList;
            s.CreatedRoom -= HandleCreatedRoom;
            s.CreateRoomFailed -= HandleCreateRoomFailed;
            s.JoinRandomFailed -= HandleJoinRandomFailed;
            s.JoinedRoom -= HandleJoinedRoom;
            s.PlayerEntered -= HandlePlayerEntered;
            s.LeftRoom -= HandleLeftRoom;
            s.Disconnected -= HandleDisconnected;
            s.MasterClientSwitched -= HandleMasterSwitched;
        }
    }

    private void HandleConnected()
    {
        using var _ = Host.Enter();
        Log("connected to the master server");
        if (isConnectOffline) Session.JoinRandomRoom();
    }

    private void HandleJoinedLobby()
    {
        using var _ = Host.Enter();
        Log("lobby joined");
        JoinedLobby.Value?.Invoke();
    }

    private void HandleRoomList(IReadOnlyList<RoomInfo> rooms)
    {
        using var _ = Host.Enter();
        string Text(RoomInfo r, string key) => r.CustomProperties.TryGetValue(key, out var v) && v is string s ? s : "";
        var list = rooms.Select(r => new NetworkDiscoveryData
        {
            name = r.Name,
            roomName = Text(r, CUSTOM_ROOM_ROOM_NAME),
            playerName = Text(r, CUSTOM_ROOM_PLAYER_NAME),
            sceneName = Text(r, CUSTOM_ROOM_SCENE_NAME),
            numPlayers = r.PlayerCount,
            maxPlayers = r.MaxPlayers,
        }).ToList();
        RoomListUpdate.Value?.Invoke(list);
    }

    private void HandleCreatedRoom()
    {
        using var _ = Host.Enter();
        OnCreatedRoom();
    }

    private void HandleCreateRoomFailed(int code, string message)
    {
        using var _ = Host.Enter();
        Log($"room creation failed: {code} {message}");
        RoomConnectError.Value?.Invoke(new object[] { code, message });
    }

    private void HandleJoinRandomFailed(int code, string message)
    {
        using var _ = Host.Enter();
        Log($"random join failed: {code} {message}");
        showRoomCreation?.Invoke();
        StartRoutine(CreateRoomAfterFailedRandomJoin());
    }

    private IEnumerator<object?> CreateRoomAfterFailedRandomJoin()
    {
        yield return Wait.Seconds(0.2f);
        if (createRoomFallback is { } fallback) fallback();
        else CreateRoom();
    }

    private void HandleJoinedRoom()
    {
        using var _ = Host.Enter();
        if (RoomRefusal() is { } reason)
        {
            // The room's level must not load: it arrives right after this, and the session would follow it.
            Log($"room refused: {reason}");
            refusedRoom = true;
            Session.AutomaticallySyncScene = false;
            RoomConnectError.Value?.Invoke(new object[] { "refused here", reason });
            Session.LeaveRoom();
            return;
        }
        Log("room joined");
        StartRoutine(WaitForArena());
        JoinedRoom.Value?.Invoke();
    }

    private void HandlePlayerEntered(NetworkPlayer player)
    {
        using var _ = Host.Enter();
        if (player.Returned) OnPlayerReturnedRoom(player.ActorNumber);
        else OnPlayerEnteredRoom(player.ActorNumber);
    }

    private void HandleLeftRoom()
    {
        using var _ = Host.Enter();
        if (refusedRoom)
        {
            refusedRoom = false;
            Session.AutomaticallySyncScene = true;
        }
        Log("room left");
        LoadOfflineScene();
        LeftRoom.Value?.Invoke();
    }

    private void HandleDisconnected(DisconnectCause cause)
    {
        using var _ = Host.Enter();
        Log($"disconnected: {cause}");
        if (cause != DisconnectCause.DisconnectByClientLogic) ConnectionError.Value?.Invoke(cause);
        LoadOfflineScene();
        Disconnected.Value?.Invoke();
    }

    private void HandleMasterSwitched(NetworkPlayer newMaster)
    {
        using var _ = Host.Enter();
        Log($"master client is now player {newMaster.ActorNumber}");
        OnMasterClientSwitched();
    }

    private void LoadOfflineScene()
    {
        if (string.IsNullOrEmpty(offlineScene) || Host.Scenes.ActiveScene?.Name == offlineScene || !Host.Scenes.Has(offlineScene)) return;
        // Leaving an offline room reports room-left and disconnected together: the menu is loaded once.
        if (offlineLoad is { IsDone: false }) return;
        offlineLoad = Host.Scenes.Load(offlineScene);
    }
}
