namespace Crossblast.Networking;

/// <summary>
/// The room client of one game: connection, lobby, rooms, players, properties, networked objects, calls and
/// state streams, over any <see cref="IClientTransport"/>, or offline in a local room where every call runs at once.
/// Events are raised from <see cref="Service"/> (or at once for local effects), on the caller's thread.
/// </summary>
public sealed class RoomClient
{
    private const string OfflineRoomName = "offline";

    private readonly RoomClientSettings settings;
    private readonly Listener listener;
    private readonly WireWriter writer = new();
    private readonly WireReader reader = new();
    private readonly Queue<byte[]> incoming = new();
    private readonly Dictionary<int, ushort> sentStateSequence = new();
    private readonly Dictionary<int, ushort> receivedStateSequence = new();
    private readonly List<RegionProbe> probes = new();
    private IClientTransport? transport;
    private bool offline;
    private int nextViewNumber = 1;
    private double nextFlush;
    private double probeDeadline;
    private string nickName = "";
    private bool joinFromLobby;

    /// <summary>A client with the given settings (defaults when null).</summary>
    public RoomClient(RoomClientSettings? settings = null)
    {
        this.settings = settings ?? new RoomClientSettings();
        listener = new Listener(this);
    }

    /// <summary>The client's settings.</summary>
    public RoomClientSettings Settings => settings;

    /// <summary>Connection and room state.</summary>
    public ClientState State { get; private set; }

    /// <summary>Why the last connection ended.</summary>
    public DisconnectCause LastDisconnectCause { get; private set; }

    /// <summary>True from the greeting (or offline mode) until the connection ends.</summary>
    public bool IsConnected => State is not (ClientState.Disconnected or ClientState.Connecting or ClientState.PingingRegions);

    /// <summary>True when connected and no request is pending, so room operations can be made.</summary>
    public bool IsConnectedAndReady => State is ClientState.ConnectedToMaster or ClientState.InLobby or ClientState.InRoom;

    /// <summary>True while in the lobby.</summary>
    public bool InLobby => State == ClientState.InLobby;

    /// <summary>True while in a room (online or the local one).</summary>
    public bool InRoom => State == ClientState.InRoom && CurrentRoom is not null;

    /// <summary>Offline mode: no socket, a local room, the local peer is master, calls run at once.</summary>
    public bool OfflineMode
    {
        get => offline;
        set
        {
            if (value == offline) return;
            if (value)
            {
                if (State != ClientState.Disconnected) Disconnect();
                offline = true;
                State = ClientState.ConnectedToMaster;
                Connected?.Invoke();
            }
            else
            {
                Disconnect();
            }
        }
    }

    /// <summary>The current room, or null.</summary>
    public NetworkRoom? CurrentRoom { get; private set; }

    /// <summary>This peer's player in the current room, or null.</summary>
    public NetworkPlayer? LocalPlayer { get; private set; }

    /// <summary>True when this peer is the master client of its room.</summary>
    public bool IsMasterClient => LocalPlayer?.IsMasterClient ?? false;

    /// <summary>The latest lobby room list.</summary>
    public IReadOnlyList<RoomInfo> RoomList { get; private set; } = [];

    /// <summary>The region connected to, or null.</summary>
    public string? CurrentRegion { get; private set; }

    /// <summary>Round-trip time per region code measured by the last best-region connection.</summary>
    public IReadOnlyDictionary<string, double> RegionRoundTrips { get; private set; } = new Dictionary<string, double>();

    /// <summary>Round trip to the relay in milliseconds.</summary>
    public float RoundTripMs => transport?.RoundTripMs ?? 0f;

    /// <summary>While true, received room messages wait in order (a scene is loading); false delivers them again.</summary>
    public bool DeliveryPaused { get; set; }

    /// <summary>Messages received and not yet delivered.</summary>
    public int PendingIncoming => incoming.Count;

    /// <summary>This peer's nickname; only this peer changes it, every peer of the room sees it.</summary>
    public string NickName
    {
        get => nickName;
        set
        {
            if (value.Length > WireLimits.MaxNameLength) throw new ArgumentException($"A nickname is at most {WireLimits.MaxNameLength} characters.");
            nickName = value;
            if (LocalPlayer is not null) LocalPlayer.NickName = value;
            if (Online && State != ClientState.Connecting)
            {
                Begin(MessageType.SetNickname).WriteString(value);
                SendReliable();
            }
        }
    }

    /// <summary>The connection is ready (greeted online; at once offline).</summary>
    public event Action? Connected;

    /// <summary>The lobby was entered.</summary>
    public event Action? JoinedLobby;

    /// <summary>A new lobby room list arrived.</summary>
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;

    /// <summary>This peer created the room it is now joining.</summary>
    public event Action? CreatedRoom;

    /// <summary>Creating a room failed, with code and message.</summary>
    public event Action<int, string>? CreateRoomFailed;

    /// <summary>Joining a named room failed, with code and message.</summary>
    public event Action<int, string>? JoinRoomFailed;

    /// <summary>Joining a random room failed, with code and message.</summary>
    public event Action<int, string>? JoinRandomFailed;

    /// <summary>This peer is in a room.</summary>
    public event Action? JoinedRoom;

    /// <summary>This peer left its room.</summary>
    public event Action? LeftRoom;

    /// <summary>Another player entered the room.</summary>
    public event Action<NetworkPlayer>? PlayerEntered;

    /// <summary>Another player left the room (its objects are to be destroyed).</summary>
    public event Action<NetworkPlayer>? PlayerLeft;

    /// <summary>The master client changed to the given player.</summary>
    public event Action<NetworkPlayer>? MasterClientSwitched;

    /// <summary>Room properties changed; the argument holds the keys written and their new values.</summary>
    public event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesChanged;

    /// <summary>A player's nickname changed.</summary>
    public event Action<NetworkPlayer>? NicknameChanged;

    /// <summary>The connection ended, or could not be made, with its cause.</summary>
    public event Action<DisconnectCause>? Disconnected;

    /// <summary>Another peer created a networked object (also replayed to a newcomer).</summary>
    public event Action<ViewSpawn>? ViewInstantiated;

    /// <summary>Another peer destroyed a networked object.</summary>
    public event Action<int>? ViewDestroyed;

    /// <summary>A remote call reached this peer (at once for local targets).</summary>
    public event Action<RemoteCall>? CallReceived;

    /// <summary>An observed state arrived: sender actor, view id, and a reader over the state stream.</summary>
    public event Action<int, int, WireReader>? StateReceived;

    /// <summary>The master client loaded a level this peer should load too.</summary>
    public event Action<string>? LevelChanged;

    private bool Online => !offline && transport is not null && State != ClientState.Disconnected;

    /// <summary>Connects to a relay at <paramref name="address"/>:<paramref name="port"/>; ends offline mode.</summary>
    public void Connect(string address, int port)
    {
        if (offline || State != ClientState.Disconnected) Disconnect();
        LastDisconnectCause = DisconnectCause.None;
        CurrentRegion = null;
        StartTransport(address, port);
    }

    /// <summary>Connects to the configured region with that code; an unknown code reports <see cref="DisconnectCause.InvalidRegion"/>.</summary>
    public void ConnectToRegion(string code)
    {
        var region = settings.Regions.FirstOrDefault(r => r.Code == code);
        if (region is null)
        {
            if (offline || State != ClientState.Disconnected) Disconnect();
            Fail(DisconnectCause.InvalidRegion);
            return;
        }
        Connect(region.Address, region.Port);
        CurrentRegion = code;
    }

    /// <summary>Measures every configured region's round trip and connects to the lowest.</summary>
    public void ConnectToBestRegion()
    {
        if (offline || State != ClientState.Disconnected) Disconnect();
        if (settings.Regions.Count == 0)
        {
            Fail(DisconnectCause.InvalidRegion);
            return;
        }
        LastDisconnectCause = DisconnectCause.None;
        State = ClientState.PingingRegions;
        probeDeadline = settings.RealClock() + settings.RegionProbeTimeout;
        foreach (var region in settings.Regions)
        {
            var probe = new RegionProbe(region, settings.TransportFactory(), settings.RealClock);
            probes.Add(probe);
            probe.Transport.Connect(region.Address, region.Port, probe);
            probe.Transport.Flush();
        }
    }

    /// <summary>Ends the connection (or offline mode); raises <see cref="Disconnected"/> with DisconnectByClientLogic.</summary>
    public void Disconnect()
    {
        if (State == ClientState.Disconnected && !offline) return;
        if (offline && InRoom) LeftRoom?.Invoke();
        transport?.Disconnect();
        transport?.Dispose();
        transport = null;
        StopProbes();
        offline = false;
        Fail(DisconnectCause.DisconnectByClientLogic);
    }

    /// <summary>Asks to enter the lobby (done by itself after connecting when <see cref="RoomClientSettings.AutoJoinLobby"/> is set).</summary>
    public void JoinLobby()
    {
        if (!Online || State != ClientState.ConnectedToMaster) return;
        State = ClientState.JoiningLobby;
        Begin(MessageType.JoinLobby);
        SendReliable();
    }

    /// <summary>Creates a room (an empty name lets the server make a unique one) and joins it.</summary>
    public void CreateRoom(string? name, RoomOptions options)
    {
        RequireReadyOutsideRoom();
        if (offline)
        {
            EnterLocalRoom(string.IsNullOrEmpty(name) ? OfflineRoomName : name, options);
            return;
        }
        var w = Begin(MessageType.CreateRoom);
        w.WriteString(name ?? "");
        w.WriteInt(options.MaxPlayers);
        w.WriteBool(options.IsVisible);
        w.WriteBool(options.IsOpen);
        w.WriteProperties(options.CustomProperties);
        w.WriteStrings(options.LobbyKeys);
        EnterJoining();
        SendReliable();
    }

    /// <summary>Joins the room with that unique name; failures reach <see cref="JoinRoomFailed"/>.</summary>
    public void JoinRoom(string name)
    {
        RequireReadyOutsideRoom();
        if (offline)
        {
            EnterLocalRoom(name, new RoomOptions());
            return;
        }
        Begin(MessageType.JoinRoom).WriteString(name);
        EnterJoining();
        SendReliable();
    }

    /// <summary>Joins any open room with space; offline it creates the local room. Failures reach <see cref="JoinRandomFailed"/>.</summary>
    public void JoinRandomRoom()
    {
        RequireReadyOutsideRoom();
        if (offline)
        {
            EnterLocalRoom(OfflineRoomName, new RoomOptions());
            return;
        }
        Begin(MessageType.JoinRandom);
        EnterJoining();
        SendReliable();
    }

    /// <summary>Leaves the current room.</summary>
    public void LeaveRoom()
    {
        if (!InRoom) return;
        if (offline)
        {
            ClearRoom();
            State = ClientState.ConnectedToMaster;
            LeftRoom?.Invoke();
            return;
        }
        Begin(MessageType.LeaveRoom);
        State = ClientState.Leaving;
        SendReliable();
    }

    /// <summary>
    /// Replaces the named room properties and leaves the others. The local copy changes before this returns;
    /// only the master client may write, anyone else gets <see cref="InvalidOperationException"/>.
    /// </summary>
    public void SetRoomProperties(IReadOnlyDictionary<string, object?> changes)
    {
        var room = CurrentRoom ?? throw new InvalidOperationException("Room properties can only be written in a room.");
        if (!IsMasterClient) throw new InvalidOperationException("Only the master client writes room properties.");
        var w = Begin(MessageType.SetProperties);
        w.WriteProperties(changes);
        room.Merge(changes);
        if (Online) SendReliable();
        RoomPropertiesChanged?.Invoke(changes);
    }

    /// <summary>A fresh view id from this player's block.</summary>
    public int AllocateViewId()
    {
        var actor = LocalPlayer?.ActorNumber ?? throw new InvalidOperationException("View ids are given out only in a room.");
        if (nextViewNumber >= ViewIds.PerActor) throw new InvalidOperationException("This player has used every view id of its block.");
        return actor * ViewIds.PerActor + nextViewNumber++;
    }

    /// <summary>Announces a networked object made locally; room objects only by the master client.</summary>
    public void SendInstantiate(ViewSpawn spawn)
    {
        if (LocalPlayer is null) throw new InvalidOperationException("Networked objects are created only in a room.");
        if (spawn.IsRoomObject && !IsMasterClient) throw new InvalidOperationException("Only the master client creates room objects.");
        var w = Begin(MessageType.Instantiate);
        w.WriteInt(spawn.ViewId);
        w.WriteString(spawn.Template);
        w.WriteVector3(spawn.Position);
        w.WriteQuaternion(spawn.Rotation);
        w.WriteByte(spawn.Group);
        w.WriteBool(spawn.IsRoomObject);
        w.WriteValue(spawn.Data);
        if (Online) SendReliable();
    }

    /// <summary>Announces that a networked object this peer controls was destroyed.</summary>
    public void SendDestroy(int viewId)
    {
        Begin(MessageType.Destroy).WriteInt(viewId);
        if (Online && InRoom) SendReliable();
        sentStateSequence.Remove(viewId);
    }

    /// <summary>
    /// Sends a call. Arguments of other types than the wire carries are refused with <see cref="ArgumentException"/>
    /// before anything runs. Calls to all (not via server), to the master when this peer is master, and to the local
    /// player run at once here; offline every call whose targets include this peer runs at once.
    /// </summary>
    public void SendCall(int viewId, string method, RpcTarget target, int targetActor, object?[] args)
    {
        if (method.Length > WireLimits.MaxNameLength) throw new ArgumentException($"A call name is at most {WireLimits.MaxNameLength} characters.");
        var local = LocalPlayer ?? throw new InvalidOperationException($"'{method}' cannot be sent outside a room.");
        var w = Begin(MessageType.Call);
        w.WriteByte((byte)target);
        w.WriteInt(targetActor);
        w.WriteInt(viewId);
        w.WriteString(method);
        w.WriteValue(args);
        if (w.Length > WireLimits.MaxMessageBytes) throw new ArgumentException($"'{method}' with its arguments is {w.Length} bytes, over the limit of {WireLimits.MaxMessageBytes}.");

        var isMaster = IsMasterClient;
        var runsHere = target switch
        {
            RpcTarget.All or RpcTarget.AllBuffered => true,
            RpcTarget.MasterClient => isMaster,
            RpcTarget.Player => targetActor == local.ActorNumber,
            RpcTarget.AllViaServer or RpcTarget.AllBufferedViaServer => offline,
            _ => false,
        };
        var leavesHere = !offline && target switch
        {
            RpcTarget.MasterClient => !isMaster,
            RpcTarget.Player => targetActor != local.ActorNumber,
            _ => true,
        };
        if (leavesHere) SendReliable();
        if (runsHere) CallReceived?.Invoke(new RemoteCall(local.ActorNumber, isMaster, viewId, method, args));
    }

    /// <summary>Sends the observed state of a view this peer controls; unreliable, sequenced, newest applied.</summary>
    public void SendState(int viewId, ArraySegment<byte> payload)
    {
        if (payload.Count > WireLimits.MaxStateBytes) throw new ArgumentException($"The state of view {viewId} is {payload.Count} bytes, over the limit of {WireLimits.MaxStateBytes}.");
        if (!Online || !InRoom) return;
        var seq = (ushort)(sentStateSequence.GetValueOrDefault(viewId) + 1);
        sentStateSequence[viewId] = seq;
        var w = Begin(MessageType.State);
        w.WriteInt(viewId);
        w.WriteUShort(seq);
        w.WriteRaw(payload);
        transport!.Send(w.Written, Delivery.UnreliableSequenced);
    }

    /// <summary>Sets the room's level (master client only); the other peers and later joiners are told to load it.</summary>
    public void LoadLevel(string level)
    {
        var room = CurrentRoom ?? throw new InvalidOperationException("A level is loaded through the room only in a room.");
        if (!IsMasterClient) throw new InvalidOperationException("Only the master client sets the room's level.");
        room.Level = level;
        Begin(MessageType.LoadLevel).WriteString(level);
        if (Online) SendReliable();
    }

    /// <summary>Receives, delivers what is not paused, and sends queued messages at the send rate. Call once a frame.</summary>
    public void Service()
    {
        if (State == ClientState.PingingRegions) ServiceProbes();
        transport?.Poll();
        DeliverIncoming();
        var now = settings.Clock();
        if (transport is not null && now >= nextFlush)
        {
            transport.Flush();
            nextFlush = now + 1.0 / Math.Max(1, settings.SendRate);
        }
    }

    /// <summary>Sends queued messages now, whatever the send rate.</summary>
    public void Flush() => transport?.Flush();

    private void StartTransport(string address, int port)
    {
        State = ClientState.Connecting;
        transport = settings.TransportFactory();
        transport.Connect(address, port, listener);
        transport.Flush();
    }

    private void EnterJoining()
    {
        joinFromLobby = State == ClientState.InLobby;
        State = ClientState.Joining;
    }

    private void RequireReadyOutsideRoom()
    {
        if (!IsConnectedAndReady || InRoom) throw new InvalidOperationException($"Room requests need a ready connection outside a room (state {State}).");
    }

    private void EnterLocalRoom(string name, RoomOptions options)
    {
        var room = new NetworkRoom(name, options.MaxPlayers, options.IsVisible, options.IsOpen, options.LobbyKeys) { MasterClientActor = 1 };
        room.Merge(options.CustomProperties);
        SetRoom(room, room.AddPlayer(1, nickName, isLocal: true));
        CreatedRoom?.Invoke();
        JoinedRoom?.Invoke();
    }

    private void SetRoom(NetworkRoom room, NetworkPlayer local)
    {
        CurrentRoom = room;
        LocalPlayer = local;
        nextViewNumber = 1;
        sentStateSequence.Clear();
        receivedStateSequence.Clear();
        State = ClientState.InRoom;
    }

    private void ClearRoom()
    {
        CurrentRoom = null;
        LocalPlayer = null;
        incoming.Clear();
        DeliveryPaused = false;
    }

    private void Fail(DisconnectCause cause)
    {
        transport?.Dispose();
        transport = null;
        ClearRoom();
        State = ClientState.Disconnected;
        LastDisconnectCause = cause;
        Disconnected?.Invoke(cause);
    }

    private WireWriter Begin(MessageType type)
    {
        writer.Reset();
        writer.WriteByte((byte)type);
        return writer;
    }

    private void SendReliable() => transport!.Send(writer.Written, Delivery.ReliableOrdered);

    private void ServiceProbes()
    {
        foreach (var p in probes) p.Transport.Poll();
        if (probes.Any(p => p.RoundTrip is null && !p.Failed) && settings.RealClock() < probeDeadline) return;
        RegionRoundTrips = probes.Where(p => p.RoundTrip is not null).ToDictionary(p => p.Region.Code, p => p.RoundTrip!.Value);
        var best = probes.Where(p => p.RoundTrip is not null).MinBy(p => p.RoundTrip);
        StopProbes();
        if (best is null)
        {
            Fail(DisconnectCause.ExceptionOnConnect);
            return;
        }
        StartTransport(best.Region.Address, best.Region.Port);
        CurrentRegion = best.Region.Code;
    }

    private void StopProbes()
    {
        foreach (var p in probes)
        {
            p.Transport.Disconnect();
            p.Transport.Dispose();
        }
        probes.Clear();
    }

    private void OnData(ArraySegment<byte> data, Delivery delivery)
    {
        if (delivery == Delivery.UnreliableSequenced && DeliveryPaused) return;
        incoming.Enqueue(data.ToArray());
    }

    private void DeliverIncoming()
    {
        while (!DeliveryPaused && incoming.Count > 0 && transport is not null)
        {
            var message = incoming.Dequeue();
            reader.Reset(message);
            try
            {
                Handle((MessageType)reader.ReadByte());
            }
            catch (WireFormatException e)
            {
                settings.Log?.Invoke($"A message from the relay could not be read ({e.Message}); disconnecting.");
                transport?.Disconnect();
                Fail(DisconnectCause.InternalReceiveException);
            }
        }
    }

    private void Handle(MessageType type)
    {
        var r = reader;
        switch (type)
        {
            case MessageType.Welcome:
                State = ClientState.ConnectedToMaster;
                Connected?.Invoke();
                if (settings.AutoJoinLobby) JoinLobby();
                break;
            case MessageType.LobbyJoined:
                State = ClientState.InLobby;
                JoinedLobby?.Invoke();
                break;
            case MessageType.RoomList:
            {
                var n = r.ReadCount();
                var list = new RoomInfo[n];
                for (var i = 0; i < n; i++) list[i] = new RoomInfo(r.ReadName(), r.ReadProperties(), r.ReadInt(), r.ReadInt(), r.ReadBool());
                RoomList = list;
                RoomListUpdated?.Invoke(list);
                break;
            }
            case MessageType.Joined:
                HandleJoined(r);
                break;
            case MessageType.OperationFailed:
            {
                var op = (MessageType)r.ReadByte();
                var code = r.ReadInt();
                var message = r.ReadString();
                // The relay keeps a peer in its lobby while a join is tried, so a failure lands back there.
                State = joinFromLobby ? ClientState.InLobby : ClientState.ConnectedToMaster;
                var handler = op switch
                {
                    MessageType.CreateRoom => CreateRoomFailed,
                    MessageType.JoinRandom => JoinRandomFailed,
                    _ => JoinRoomFailed,
                };
                handler?.Invoke(code, message);
                break;
            }
            case MessageType.Left:
                ClearRoom();
                State = ClientState.ConnectedToMaster;
                LeftRoom?.Invoke();
                if (settings.AutoJoinLobby) JoinLobby();
                break;
            case MessageType.PlayerJoined when CurrentRoom is { } room:
            {
                var p = room.AddPlayer(r.ReadInt(), r.ReadString(), isLocal: false);
                PlayerEntered?.Invoke(p);
                break;
            }
            case MessageType.PlayerLeft when CurrentRoom is { } room:
            {
                var actor = r.ReadInt();
                var p = room.GetPlayer(actor);
                if (p is null) break;
                room.RemovePlayer(actor);
                PlayerLeft?.Invoke(p);
                break;
            }
            case MessageType.MasterChanged when CurrentRoom is { } room:
            {
                room.MasterClientActor = r.ReadInt();
                if (room.GetPlayer(room.MasterClientActor) is { } master) MasterClientSwitched?.Invoke(master);
                break;
            }
            case MessageType.PropertiesChanged when CurrentRoom is { } room:
            {
                r.ReadInt();
                var changes = r.ReadProperties();
                room.Merge(changes);
                RoomPropertiesChanged?.Invoke(changes);
                break;
            }
            case MessageType.NicknameChanged when CurrentRoom is { } room:
            {
                var p = room.GetPlayer(r.ReadInt());
                var nick = r.ReadString();
                if (p is null) break;
                p.NickName = nick;
                NicknameChanged?.Invoke(p);
                break;
            }
            case MessageType.Instantiated when InRoom:
            {
                var creator = r.ReadInt();
                var spawn = new ViewSpawn(r.ReadInt(), r.ReadName(), r.ReadVector3(), r.ReadQuaternion(), r.ReadByte(), r.ReadBool(), creator, r.ReadValue() as object?[]);
                ViewInstantiated?.Invoke(spawn);
                break;
            }
            case MessageType.Destroyed when InRoom:
            {
                var viewId = r.ReadInt();
                receivedStateSequence.Remove(viewId);
                ViewDestroyed?.Invoke(viewId);
                break;
            }
            case MessageType.CallFrom when InRoom:
            {
                var sender = r.ReadInt();
                var fromMaster = r.ReadBool();
                var viewId = r.ReadInt();
                var method = r.ReadName();
                var args = r.ReadValue() as object?[] ?? [];
                CallReceived?.Invoke(new RemoteCall(sender, fromMaster, viewId, method, args));
                break;
            }
            case MessageType.StateFrom when InRoom:
            {
                var sender = r.ReadInt();
                var viewId = r.ReadInt();
                var seq = r.ReadUShort();
                if (receivedStateSequence.TryGetValue(viewId, out var last) && (short)(seq - last) <= 0) break;
                receivedStateSequence[viewId] = seq;
                StateReceived?.Invoke(sender, viewId, r);
                break;
            }
            case MessageType.LevelChanged when CurrentRoom is { } room:
                room.Level = r.ReadString();
                LevelChanged?.Invoke(room.Level);
                break;
            case MessageType.PlayerJoined or MessageType.PlayerLeft or MessageType.MasterChanged or MessageType.PropertiesChanged
                or MessageType.NicknameChanged or MessageType.Instantiated or MessageType.Destroyed or MessageType.CallFrom
                or MessageType.StateFrom or MessageType.LevelChanged:
                // Room traffic that was in flight when this peer left its room.
                break;
            default:
                throw new WireFormatException($"Unknown message type {(byte)type}.");
        }
    }

    private void HandleJoined(WireReader r)
    {
        var created = r.ReadBool();
        var name = r.ReadName();
        var actor = r.ReadInt();
        var master = r.ReadInt();
        var max = r.ReadInt();
        var visible = r.ReadBool();
        var open = r.ReadBool();
        var props = r.ReadProperties();
        var keys = r.ReadStrings();
        var level = r.ReadString();
        var room = new NetworkRoom(name, max, visible, open, keys) { MasterClientActor = master, Level = level };
        room.Merge(props);
        NetworkPlayer? local = null;
        for (int i = 0, n = r.ReadCount(); i < n; i++)
        {
            var a = r.ReadInt();
            var nick = r.ReadString();
            var p = room.AddPlayer(a, a == actor ? nickName : nick, a == actor);
            if (a == actor) local = p;
        }
        if (local is null) throw new WireFormatException("The joined room does not list this peer.");
        SetRoom(room, local);
        if (created) CreatedRoom?.Invoke();
        JoinedRoom?.Invoke();
        if (level.Length > 0) LevelChanged?.Invoke(level);
    }

    private sealed class Listener(RoomClient client) : IClientTransportListener
    {
        public void OnTransportConnected()
        {
            var w = client.Begin(MessageType.Hello);
            w.WriteString(client.settings.AppId);
            w.WriteString(client.settings.GameVersion);
            w.WriteString(client.nickName);
            client.SendReliable();
            client.transport!.Flush();
        }

        public void OnTransportData(ArraySegment<byte> data, Delivery delivery) => client.OnData(data, delivery);

        public void OnTransportDisconnected(DisconnectCause cause)
        {
            if (client.transport is null) return;
            client.transport.Dispose();
            client.transport = null;
            client.Fail(cause);
        }
    }

    private sealed class RegionProbe(RegionEndpoint region, IClientTransport transport, Func<double> clock) : IClientTransportListener
    {
        private readonly double started = clock();

        public RegionEndpoint Region { get; } = region;
        public IClientTransport Transport { get; } = transport;
        public double? RoundTrip { get; private set; }
        public bool Failed { get; private set; }

        public void OnTransportConnected()
        {
            var measured = Transport.RoundTripMs;
            RoundTrip = measured > 0 ? measured / 1000.0 : clock() - started;
        }

        public void OnTransportData(ArraySegment<byte> data, Delivery delivery) { }

        public void OnTransportDisconnected(DisconnectCause cause) => Failed = true;
    }
}
