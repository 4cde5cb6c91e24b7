using System.Numerics;
using Crossblast.Engine;
using Crossblast.Networking;

namespace Crossblast.Game.Platform;

/// <summary>
/// The room client of one host, joined to its engine: networked objects built from templates, remote calls
/// delivered to component handlers, observed state streams, and levels loaded through the room. One per host,
/// registered as a host service; <see cref="For"/> makes it on first use.
/// </summary>
public sealed class NetworkSession
{
    private const string PreferredRegionKey = "network.preferredRegion";

    private readonly GameHost host;
    private readonly Dictionary<int, NetworkView> views = new();
    private readonly HashSet<(string Call, int Sender)> refusedCalls = new();
    private readonly WireWriter stateWriter = new();
    private readonly HashSet<NetworkView> serializeSoon = new();
    private readonly GoneViews goneViews = new();
    private ViewSpawn? pendingSpawn;
    private string? loadingLevel;
    private double nextSerialize;

    /// <summary>Makes the session of <paramref name="host"/> and registers it; the client is built from <paramref name="settings"/>.</summary>
    public NetworkSession(GameHost host, RoomClientSettings? settings = null)
    {
        if (host.GetService<NetworkSession>() is not null) throw new InvalidOperationException($"Host '{host.Name}' already has a network session.");
        this.host = host;
        settings ??= new RoomClientSettings();
        settings.Clock = () => host.Time.UnscaledTime;
        settings.Log ??= line => host.Log.Debug(line);
        Client = new RoomClient(settings);
        host.SetService(this);

        Client.CallReceived += OnCall;
        Client.ViewInstantiated += OnRemoteInstantiate;
        Client.ViewDestroyed += OnRemoteDestroy;
        Client.StateReceived += OnState;
        Client.PlayerLeft += OnPlayerLeft;
        Client.LevelChanged += OnLevelChanged;
        Client.LeftRoom += DestroyNetworkObjects;
        // View ids belong to their room.
        Client.JoinedRoom += goneViews.Clear;
        Client.Disconnected += _ => DestroyNetworkObjects();
        Client.Reconnected += OnReconnected;
        host.Scenes.SceneLoaded += OnSceneLoaded;

        using (host.Enter())
        {
            var driver = host.CreateObject("NetworkSession");
            driver.DontDestroyOnLoad();
            driver.AddComponent(new NetworkSessionDriver(this));
        }
    }

    /// <summary>The session of <paramref name="host"/>, made with default settings when it has none.</summary>
    public static NetworkSession For(GameHost host) => host.GetService<NetworkSession>() ?? new NetworkSession(host);

    /// <summary>The room client underneath.</summary>
    public RoomClient Client { get; }

    /// <summary>Offline mode: a local room, this peer is master, every call runs at once.</summary>
    public bool OfflineMode { get => Client.OfflineMode; set => Client.OfflineMode = value; }

    /// <summary>True while connected (or offline).</summary>
    public bool IsConnected => Client.IsConnected;

    /// <summary>True when connected with no request pending.</summary>
    public bool IsConnectedAndReady => Client.IsConnectedAndReady;

    /// <summary>True while in the lobby.</summary>
    public bool InLobby => Client.InLobby;

    /// <summary>True while in a room.</summary>
    public bool InRoom => Client.InRoom;

    /// <summary>True when this peer is the room's master client.</summary>
    public bool IsMasterClient => Client.IsMasterClient;

    /// <summary>This peer's player, or null outside a room.</summary>
    public NetworkPlayer? LocalPlayer => Client.LocalPlayer;

    /// <summary>The room's players by actor number (empty outside a room).</summary>
    public IReadOnlyList<NetworkPlayer> PlayerList => Client.CurrentRoom?.Players.ToArray() ?? [];

    /// <summary>The current room, or null.</summary>
    public NetworkRoom? CurrentRoom => Client.CurrentRoom;

    /// <summary>The room's custom properties (empty outside a room).</summary>
    public IReadOnlyDictionary<string, object?> RoomProperties => Client.CurrentRoom?.CustomProperties ?? new Dictionary<string, object?>();

    /// <summary>This peer's nickname.</summary>
    public string NickName { get => Client.NickName; set => Client.NickName = value; }

    /// <summary>When set, the master client's level loads are followed by every peer of the room.</summary>
    public bool AutomaticallySyncScene { get; set; } = true;

    /// <summary>The region kept on the device for region choice, or null when none was chosen yet.</summary>
    public string? PreferredRegion
    {
        get => host.Store.HasKey(PreferredRegionKey) ? host.Store.GetString(PreferredRegionKey) : null;
        set
        {
            if (value is null) host.Store.DeleteKey(PreferredRegionKey);
            else host.Store.SetString(PreferredRegionKey, value);
            host.Store.Flush();
        }
    }

    /// <summary>True while a level load started through the room has not finished; received messages wait meanwhile.</summary>
    public bool IsLoadingLevel => loadingLevel is not null;

    /// <summary>Live views of this host by id.</summary>
    public IReadOnlyDictionary<int, NetworkView> Views => views;

    /// <summary>Counts the views registered and unregistered, so a watcher can tell that <see cref="Views"/> changed.</summary>
    internal int ViewsVersion { get; private set; }

    /// <summary>The connection is ready.</summary>
    public event Action? Connected { add => Client.Connected += value; remove => Client.Connected -= value; }

    /// <summary>The lobby was entered.</summary>
    public event Action? JoinedLobby { add => Client.JoinedLobby += value; remove => Client.JoinedLobby -= value; }

    /// <summary>A new room list arrived.</summary>
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated { add => Client.RoomListUpdated += value; remove => Client.RoomListUpdated -= value; }

    /// <summary>This peer created its room.</summary>
    public event Action? CreatedRoom { add => Client.CreatedRoom += value; remove => Client.CreatedRoom -= value; }

    /// <summary>Creating a room failed (code, message).</summary>
    public event Action<int, string>? CreateRoomFailed { add => Client.CreateRoomFailed += value; remove => Client.CreateRoomFailed -= value; }

    /// <summary>Joining a named room failed (code, message).</summary>
    public event Action<int, string>? JoinRoomFailed { add => Client.JoinRoomFailed += value; remove => Client.JoinRoomFailed -= value; }

    /// <summary>Joining a random room failed (code, message).</summary>
    public event Action<int, string>? JoinRandomFailed { add => Client.JoinRandomFailed += value; remove => Client.JoinRandomFailed -= value; }

    /// <summary>This peer is in a room.</summary>
    public event Action? JoinedRoom { add => Client.JoinedRoom += value; remove => Client.JoinedRoom -= value; }

    /// <summary>This peer left its room.</summary>
    public event Action? LeftRoom { add => Client.LeftRoom += value; remove => Client.LeftRoom -= value; }

    /// <summary>Another player entered.</summary>
    public event Action<NetworkPlayer>? PlayerEntered { add => Client.PlayerEntered += value; remove => Client.PlayerEntered -= value; }

    /// <summary>Another player left; its objects are destroyed right after.</summary>
    public event Action<NetworkPlayer>? PlayerLeft { add => Client.PlayerLeft += value; remove => Client.PlayerLeft -= value; }

    /// <summary>The master client changed.</summary>
    public event Action<NetworkPlayer>? MasterClientSwitched { add => Client.MasterClientSwitched += value; remove => Client.MasterClientSwitched -= value; }

    /// <summary>Room properties changed (the keys written and their values).</summary>
    public event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesChanged { add => Client.RoomPropertiesChanged += value; remove => Client.RoomPropertiesChanged -= value; }

    /// <summary>The connection ended, with its cause.</summary>
    public event Action<DisconnectCause>? Disconnected { add => Client.Disconnected += value; remove => Client.Disconnected -= value; }

    /// <summary>Connects to a relay.</summary>
    public void Connect(string address, int port) => Client.Connect(address, port);

    /// <summary>Connects to the region with the lowest round trip.</summary>
    public void ConnectToBestRegion() => Client.ConnectToBestRegion();

    /// <summary>Connects to the named region.</summary>
    public void ConnectToRegion(string code) => Client.ConnectToRegion(code);

    /// <summary>Ends the connection or offline mode.</summary>
    public void Disconnect() => Client.Disconnect();

    /// <summary>Creates and joins a room.</summary>
    public void CreateRoom(string? name, RoomOptions options) => Client.CreateRoom(name, options);

    /// <summary>Joins a room by its unique name.</summary>
    public void JoinRoom(string name) => Client.JoinRoom(name);

    /// <summary>Joins any open room with space (offline: the local room).</summary>
    public void JoinRandomRoom() => Client.JoinRandomRoom();

    /// <summary>Leaves the room.</summary>
    public void LeaveRoom() => Client.LeaveRoom();

    /// <summary>Replaces the named room properties (master only); this peer's copy holds them before it returns.</summary>
    public void SetRoomProperties(IReadOnlyDictionary<string, object?> changes) => Client.SetRoomProperties(changes);

    /// <summary>Builds <paramref name="template"/> on every peer of the room, owned by this peer.</summary>
    public GameObject Instantiate(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        Spawn(template, position, rotation, group, data, roomObject: false);

    /// <summary>Builds <paramref name="template"/> on every peer as a room object (master only); it stays when its creator leaves.</summary>
    public GameObject InstantiateRoomObject(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        Spawn(template, position, rotation, group, data, roomObject: true);

    /// <summary>Destroys a networked object on every peer; only its controller may (see <see cref="NetworkView.IsMine"/>). False when refused.</summary>
    public bool Destroy(NetworkView view)
    {
        if (!view.IsMine)
        {
            host.Log.Error($"View {view.ViewId} ('{view.GameObject.Name}') is not controlled by this peer and was not destroyed.");
            return false;
        }
        if (Client.InRoom) Client.SendDestroy(view.ViewId);
        DestroyLocally(view);
        return true;
    }

    /// <summary>Destroys the networked object that <paramref name="target"/> carries.</summary>
    public bool Destroy(GameObject target) =>
        Destroy(target.GetComponent<NetworkView>() ?? throw new ArgumentException($"'{target.Name}' has no network view.", nameof(target)));

    /// <summary>The live view with that id, or null.</summary>
    public NetworkView? Find(int viewId) => views.GetValueOrDefault(viewId);

    /// <summary>
    /// Loads a level; in a room only the master may, and the room's other peers (and later joiners) follow.
    /// Received calls and creations wait until the level is ready.
    /// </summary>
    public SceneLoadOperation LoadLevel(string scene)
    {
        if (Client.InRoom) Client.LoadLevel(scene);
        return BeginLoad(scene);
    }

    internal ViewSpawn? TakePendingSpawn()
    {
        var s = pendingSpawn;
        pendingSpawn = null;
        return s;
    }

    internal void Register(NetworkView view)
    {
        if (views.TryGetValue(view.ViewId, out var other) && other != view)
            throw new InvalidOperationException($"View id {view.ViewId} of '{view.GameObject.Name}' is already used by '{other.GameObject.Name}'.");
        views[view.ViewId] = view;
        ViewsVersion++;
    }

    internal void Unregister(NetworkView view)
    {
        if (!views.TryGetValue(view.ViewId, out var known) || known != view) return;
        views.Remove(view.ViewId);
        ViewsVersion++;
        goneViews.Add(view.ViewId);
    }

    internal void SendCall(NetworkView view, string method, RpcTarget target, int targetActor, object?[] args)
    {
        if (Client.IsReconnecting) return;
        if (!Client.InRoom)
        {
            host.Log.Warning($"'{method}' on view {view.ViewId} was not sent: not in a room.");
            return;
        }
        Client.SendCall(view.ViewId, method, target, targetActor, args);
    }

    internal void Service() => Client.Service();

    /// <summary>Writes the state of <paramref name="view"/> at the end of this frame, between the regular times too: its motion changed.</summary>
    public void SerializeSoon(NetworkView view) => serializeSoon.Add(view);

    internal void SerializeViews()
    {
        if (!Client.InRoom || Client.OfflineMode)
        {
            serializeSoon.Clear();
            return;
        }
        var now = host.Time.UnscaledTime;
        var sent = false;
        if (now >= nextSerialize)
        {
            // Keep the rate on average when it does not divide the frame rate; after a stall start again from now.
            var period = 1.0 / Math.Max(1, Client.Settings.SerializationRate);
            nextSerialize = Math.Max(nextSerialize + period, now);
            foreach (var view in views.Values) sent |= Serialize(view);
        }
        else
        {
            foreach (var view in serializeSoon) sent |= Serialize(view);
        }
        serializeSoon.Clear();
        // States leave at once rather than at the next send tick, which could hold them most of a tick.
        if (sent) Client.Flush();
    }

    private bool Serialize(NetworkView view)
    {
        if (view.IsDestroyed || !view.IsActiveAndEnabled || !view.IsMine) return false;
        stateWriter.Reset();
        var any = false;
        foreach (var observed in view.GameObject.GetComponents<INetworkObserved>())
        {
            observed.WriteState(stateWriter);
            any = true;
        }
        if (any) Client.SendState(view.ViewId, stateWriter.Written);
        return any;
    }

    private GameObject Spawn(string template, Vector3 position, Quaternion rotation, byte group, object?[]? data, bool roomObject)
    {
        if (!Client.InRoom) throw new InvalidOperationException($"'{template}' can be created through the network only in a room.");
        if (!host.Templates.Has(template)) throw new ArgumentException($"No template is registered as '{template}'.", nameof(template));
        var spawn = new ViewSpawn(Client.AllocateViewId(views.ContainsKey), template, position, rotation, group, roomObject, Client.LocalPlayer!.ActorNumber, data);
        Client.SendInstantiate(spawn);
        return Build(spawn);
    }

    private GameObject Build(ViewSpawn spawn)
    {
        pendingSpawn = spawn;
        try
        {
            var go = host.Instantiate(spawn.Template, spawn.Position, spawn.Rotation);
            var view = go.GetComponent<NetworkView>();
            if (view is null) go.AddComponent(view = new NetworkView());
            if (view.IsSceneView) view.Setup(spawn);
            return go;
        }
        finally
        {
            pendingSpawn = null;
        }
    }

    private void OnRemoteInstantiate(ViewSpawn spawn)
    {
        using var _ = host.Enter();
        if (views.TryGetValue(spawn.ViewId, out var held))
        {
            // Announced again by its controller into a room made again: the object held here goes on as it is.
            if (!held.IsSceneView && held.Template == spawn.Template && held.IsRoomObject == spawn.IsRoomObject && (spawn.IsRoomObject || held.OwnerActorNumber == spawn.OwnerActor))
            {
                host.Log.Debug($"View {spawn.ViewId} ('{spawn.Template}') announced again is the one held here.");
                return;
            }
            host.Log.Warning($"View {spawn.ViewId} created twice; the second creation of '{spawn.Template}' was dropped.");
            return;
        }
        if (!host.Templates.Has(spawn.Template))
        {
            host.Log.Error($"Player {spawn.CreatorActor} created '{spawn.Template}', which this peer has no template for.");
            return;
        }
        Build(spawn);
    }

    private void OnRemoteDestroy(int viewId)
    {
        if (views.TryGetValue(viewId, out var view)) DestroyLocally(view);
    }

    private void DestroyLocally(NetworkView view)
    {
        Unregister(view);
        view.GameObject.Destroy();
    }

    private void OnPlayerLeft(NetworkPlayer player)
    {
        foreach (var view in views.Values.Where(v => !v.IsSceneView && !v.IsRoomObject && v.OwnerActorNumber == player.ActorNumber).ToArray())
            DestroyLocally(view);
    }

    private void DestroyNetworkObjects()
    {
        foreach (var view in views.Values.Where(v => !v.IsSceneView).ToArray()) DestroyLocally(view);
    }

    // Back in the room after a drop: what others made may have changed meanwhile, and the relay sends it again as to
    // a newcomer; what this peer made itself stays as it is, and so do the room's objects for a master that kept it.
    // A room made again by a restarted relay knows nothing: every player announces its own objects again, and its
    // master the room objects, each under its old id; the players' objects held here stay, as the same objects.
    private void OnReconnected(bool keptRoom)
    {
        using var _ = host.Enter();
        var local = Client.LocalPlayer!.ActorNumber;
        var recreated = Client.RoomRecreated;
        foreach (var view in views.Values.Where(v => !v.IsSceneView && (v.IsRoomObject ? !keptRoom : v.OwnerActorNumber != local && !recreated)).ToArray()) DestroyLocally(view);
        if (!recreated) return;
        foreach (var view in views.Values.Where(v => !v.IsSceneView && (v.IsRoomObject ? keptRoom : v.OwnerActorNumber == local)).ToArray())
        {
            var at = view.GameObject.Transform;
            Client.SendInstantiate(new ViewSpawn(view.ViewId, view.Template, at.Position, at.Rotation, view.Group, view.IsRoomObject, local, view.InstantiationData));
        }
    }

    private void OnCall(RemoteCall call)
    {
        using var _ = host.Enter();
        if (!views.TryGetValue(call.ViewId, out var view))
        {
            if (goneViews.Contains(call.ViewId))
            {
                host.Log.Debug($"'{call.Method}' from player {call.SenderActor} is for view {call.ViewId}, gone already; dropped.");
                return;
            }
            host.Log.Warning($"'{call.Method}' from player {call.SenderActor} is for view {call.ViewId}, which does not exist here; dropped.");
            return;
        }
        var info = new NetworkCallInfo(call.SenderActor, Client.CurrentRoom?.GetPlayer(call.SenderActor), view, call.SentByMaster);
        var handled = false;
        var refused = false;
        var table = CallHandler.For(call.Method);
        using var components = new ListSnapshot<Component>(view.GameObject.Components);
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsDestroyed) continue;
            foreach (var handler in CallHandler.Of(table, component.GetType(), call.Method))
            {
                handled = true;
                if (info.IsFrom(handler.Senders)) Invoke(component, handler, call, info);
                else refused = true;
            }
        }
        if (!handled) host.Log.Warning($"No component of '{view.GameObject.Name}' (view {view.ViewId}) handles '{call.Method}'.");
        else if (refused) WarnDropped(view.GameObject.Name, call.Method, call.SenderActor, ", who may not send it");
    }

    /// <summary>
    /// Warns that a call was dropped, ending with <paramref name="why"/>, the first time for this call name and sender
    /// only, so a hostile peer cannot flood the log.
    /// </summary>
    public void WarnDropped(string objectName, string call, int sender, string why)
    {
        if (refusedCalls.Add((call, sender))) host.Log.Warning($"{objectName}: dropped '{call}' from player {sender}{why}");
    }

    private void Invoke(Component component, CallHandler handler, RemoteCall call, NetworkCallInfo info)
    {
        if (handler.Bind(component, call.Args, info, out var error) is not { } values)
        {
            host.Log.Error($"'{call.Method}' {error}");
            return;
        }
        try
        {
            handler.Invoke(component, values);
        }
        catch (Exception e)
        {
            host.Log.Error($"'{call.Method}' on '{component.GameObject.Name}' failed: {e}");
        }
    }

    private void OnState(int sender, int viewId, WireReader stream)
    {
        if (!views.TryGetValue(viewId, out var view) || view.IsMine) return;
        using var _ = host.Enter();
        try
        {
            foreach (var observed in view.GameObject.GetComponents<INetworkObserved>()) observed.ReadState(stream);
        }
        catch (WireFormatException e)
        {
            host.Log.Warning($"State of view {viewId} from player {sender} could not be read: {e.Message}");
        }
    }

    private void OnLevelChanged(string level)
    {
        if (AutomaticallySyncScene) BeginLoad(level);
    }

    private SceneLoadOperation BeginLoad(string scene)
    {
        var op = host.Scenes.LoadAsync(scene);
        loadingLevel = scene;
        Client.DeliveryPaused = true;
        return op;
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (scene.Name != loadingLevel) return;
        loadingLevel = null;
        Client.DeliveryPaused = false;
    }
}
