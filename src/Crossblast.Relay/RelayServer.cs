using System.Buffers.Binary;
using Crossblast.Networking;

namespace Crossblast.Relay;

/// <summary>
/// The relay's logic over any <see cref="IServerTransport"/>: greeting, lobby, rooms, routing of calls and state,
/// the buffered cache, master client election. Every message is checked; a client that sends a malformed,
/// oversized or unknown message, or more than its rate, is disconnected with a logged reason. One thread at a time.
/// </summary>
public sealed class RelayServer : IServerTransportListener
{
    private readonly RelaySettings settings;
    private readonly Func<double> clock;
    private readonly Action<string> log;
    private readonly Dictionary<int, RelayPeer> peers = new();
    private readonly Dictionary<string, RelayRoom> rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double> dirtyLobbies = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double> lastListSent = new(StringComparer.Ordinal);
    private readonly WireReader reader = new();
    private readonly WireWriter writer = new(1024);
    private int roomCounter;

    /// <summary>A relay sending through the transport <paramref name="listen"/> makes for it, timed by <paramref name="clock"/> (seconds), logging to <paramref name="log"/>.</summary>
    public RelayServer(Func<IServerTransportListener, IServerTransport> listen, RelaySettings settings, Func<double> clock, Action<string> log)
    {
        this.settings = settings;
        this.clock = clock;
        this.log = log;
        Transport = listen(this);
    }

    /// <summary>Where messages go.</summary>
    public IServerTransport Transport { get; }

    /// <summary>Connected clients.</summary>
    public int PeerCount => peers.Count;

    /// <inheritdoc />
    public void OnPeerConnected(int peer)
    {
        if (peers.Count >= settings.MaxClients)
        {
            log($"refused peer {peer}: the relay holds its limit of {settings.MaxClients} clients");
            Transport.Disconnect(peer, DisconnectCause.MaxCcuReached);
            return;
        }
        peers[peer] = new RelayPeer(peer) { WindowStart = clock() };
        log($"peer {peer} connected");
    }

    /// <inheritdoc />
    public void OnPeerDisconnected(int peer)
    {
        if (!peers.TryGetValue(peer, out var p)) return;
        log($"{p} disconnected");
        try
        {
            Remove(p);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the peer is gone and the relay carries on.
            peers.Remove(peer);
            log($"error removing {p}: {e}");
        }
    }

    /// <inheritdoc />
    public void OnPeerData(int peer, ArraySegment<byte> data, Delivery delivery)
    {
        if (!peers.TryGetValue(peer, out var p)) return;
        var now = clock();
        if (now - p.WindowStart >= 1.0)
        {
            p.WindowStart = now;
            p.WindowCount = 0;
        }
        if (++p.WindowCount > settings.MaxMessagesPerSecond)
        {
            Kick(p, DisconnectCause.DisconnectByServerLogic, $"more than {settings.MaxMessagesPerSecond} messages in a second");
            return;
        }
        if (data.Count > WireLimits.MaxMessageBytes)
        {
            Kick(p, DisconnectCause.DisconnectByServerLogic, $"a message of {data.Count} bytes, over {WireLimits.MaxMessageBytes}");
            return;
        }
        reader.Reset(data);
        MessageType type = 0;
        try
        {
            type = (MessageType)reader.ReadByte();
            Handle(p, type, delivery);
        }
        catch (WireFormatException e)
        {
            Kick(p, DisconnectCause.DisconnectByServerLogic, $"malformed {type} message: {e.Message}");
        }
        catch (Exception e)
        {
            log($"error handling {type} from {p}: {e}");
            Kick(p, DisconnectCause.DisconnectByServerLogic, $"its {type} message failed on the relay");
        }
    }

    /// <summary>Pushes room lists that changed, at most once per <see cref="RelaySettings.RoomListInterval"/> per lobby. Call often.</summary>
    public void Tick()
    {
        try
        {
            PushRoomLists();
        }
        catch (Exception e)
        {
            dirtyLobbies.Clear();
            log($"error pushing room lists: {e}");
        }
    }

    private void PushRoomLists()
    {
        if (dirtyLobbies.Count == 0) return;
        var now = clock();
        foreach (var lobby in dirtyLobbies.Keys.ToArray())
        {
            if (now - lastListSent.GetValueOrDefault(lobby, double.MinValue) < settings.RoomListInterval) continue;
            dirtyLobbies.Remove(lobby);
            lastListSent[lobby] = now;
            WriteRoomList(lobby);
            foreach (var p in peers.Values)
                if (p.InLobby && p.Lobby == lobby) Send(p);
        }
    }

    private void Handle(RelayPeer p, MessageType type, Delivery delivery)
    {
        if (!p.Greeted && type != MessageType.Hello)
        {
            Kick(p, DisconnectCause.DisconnectByServerLogic, $"{type} before the greeting");
            return;
        }
        if (delivery == Delivery.UnreliableSequenced && type != MessageType.State)
            throw new WireFormatException($"{type} must travel reliably");
        var r = reader;
        switch (type)
        {
            case MessageType.Hello: OnHello(p, r); break;
            case MessageType.JoinLobby:
                r.ExpectEnd();
                if (p.Room is not null) { Refuse(p, "lobby request while in a room"); break; }
                p.InLobby = true;
                Begin(MessageType.LobbyJoined);
                Send(p);
                WriteRoomList(p.Lobby);
                Send(p);
                break;
            case MessageType.CreateRoom: OnCreateRoom(p, r); break;
            case MessageType.JoinRoom:
            {
                var name = r.ReadName();
                r.ExpectEnd();
                if (!CanJoin(p, type)) break;
                if (!rooms.TryGetValue(name, out var room) || room.Lobby != p.Lobby) Fail(p, type, RoomErrorCode.RoomNotFound, $"No room is called '{name}'.");
                else if (!room.Open) Fail(p, type, RoomErrorCode.RoomClosed, $"Room '{name}' is closed.");
                else if (room.IsFull) Fail(p, type, RoomErrorCode.RoomFull, $"Room '{name}' is full.");
                else Join(p, room, created: false);
                break;
            }
            case MessageType.JoinRandom:
                r.ExpectEnd();
                if (CanJoin(p, type)) JoinRandom(p);
                break;
            case MessageType.LeaveRoom:
                r.ExpectEnd();
                if (p.Room is null) break;
                LeaveRoom(p);
                Begin(MessageType.Left);
                Send(p);
                break;
            case MessageType.SetProperties: OnSetProperties(p, r); break;
            case MessageType.SetNickname:
            {
                p.NickName = r.ReadName();
                r.ExpectEnd();
                if (p.Room is null) break;
                var w = Begin(MessageType.NicknameChanged);
                w.WriteInt(p.Actor);
                w.WriteString(p.NickName);
                SendToOthers(p, Delivery.ReliableOrdered);
                break;
            }
            case MessageType.Instantiate: OnInstantiate(p, r); break;
            case MessageType.Destroy: OnDestroy(p, r); break;
            case MessageType.Call: OnCall(p, r); break;
            case MessageType.State: OnState(p, r); break;
            case MessageType.LoadLevel:
            {
                var level = r.ReadName();
                r.ExpectEnd();
                if (p.Room is not { } room) break;
                if (room.MasterActor != p.Actor) { Refuse(p, $"level '{level}' set by a player who is not master"); break; }
                room.Level = level;
                // The old level's scene views are gone with it; the new level places its own under the same ids.
                room.RemoveFromCache(id => id < ViewIds.PerActor);
                if (settings.Verbose) log($"room '{room.Name}' level is now '{level}'; buffered calls of scene views dropped");
                Begin(MessageType.LevelChanged).WriteString(level);
                SendToOthers(p, Delivery.ReliableOrdered);
                break;
            }
            default:
                Kick(p, DisconnectCause.DisconnectByServerLogic, $"unknown message type {(byte)type}");
                break;
        }
    }

    private void OnHello(RelayPeer p, WireReader r)
    {
        var app = r.ReadName();
        var version = r.ReadName();
        var nick = r.ReadName();
        r.ExpectEnd();
        if (p.Greeted)
        {
            Kick(p, DisconnectCause.DisconnectByServerLogic, "a second greeting");
            return;
        }
        if (settings.AppId is { } expected && app != expected)
        {
            Kick(p, DisconnectCause.InvalidAuthentication, $"application id '{app}' is not served here");
            return;
        }
        p.Greeted = true;
        p.Lobby = app + "\n" + version;
        p.NickName = nick;
        Begin(MessageType.Welcome);
        Send(p);
    }

    private bool CanJoin(RelayPeer p, MessageType op)
    {
        if (p.Room is null) return true;
        Fail(p, op, RoomErrorCode.InvalidOperation, "Already in a room.");
        return false;
    }

    // Its own method: a lambda capturing the peer in Handle would cost an allocation on every message.
    private void JoinRandom(RelayPeer p)
    {
        var room = rooms.Values.FirstOrDefault(x => x.Lobby == p.Lobby && x.Open && x.Visible && !x.IsFull);
        if (room is null) Fail(p, MessageType.JoinRandom, RoomErrorCode.NoRoomAvailable, "No open room has space.");
        else Join(p, room, created: false);
    }

    private void OnCreateRoom(RelayPeer p, WireReader r)
    {
        var name = r.ReadName();
        var max = r.ReadInt();
        var visible = r.ReadBool();
        var open = r.ReadBool();
        var props = r.ReadProperties();
        var keys = r.ReadStrings();
        r.ExpectEnd();
        if (!CanJoin(p, MessageType.CreateRoom)) return;
        if (rooms.Count >= settings.MaxRooms)
        {
            Fail(p, MessageType.CreateRoom, RoomErrorCode.RoomLimitReached, $"The relay holds its limit of {settings.MaxRooms} rooms.");
            return;
        }
        if (name.Length == 0)
        {
            do name = $"room-{++roomCounter}-{Guid.NewGuid().ToString("N")[..8]}";
            while (rooms.ContainsKey(name));
        }
        else if (rooms.ContainsKey(name))
        {
            Fail(p, MessageType.CreateRoom, RoomErrorCode.RoomNameTaken, $"A room called '{name}' exists already.");
            return;
        }
        var limit = max <= 0 ? settings.MaxPlayersPerRoom : Math.Min(max, settings.MaxPlayersPerRoom);
        var room = new RelayRoom(name, p.Lobby, limit, visible, open, keys);
        foreach (var (k, v) in props) room.Properties[k] = v;
        rooms[name] = room;
        log($"room '{name}' created by peer {p.Id} for {limit} players");
        Join(p, room, created: true);
    }

    private void Join(RelayPeer p, RelayRoom room, bool created)
    {
        p.InLobby = false;
        p.Room = room;
        p.Actor = room.NextActor++;
        room.Players[p.Actor] = p;
        if (room.Players.Count == 1) room.MasterActor = p.Actor;

        var w = Begin(MessageType.Joined);
        w.WriteBool(created);
        w.WriteString(room.Name);
        w.WriteInt(p.Actor);
        w.WriteInt(room.MasterActor);
        w.WriteInt(room.MaxPlayers);
        w.WriteBool(room.Visible);
        w.WriteBool(room.Open);
        w.WriteProperties(room.Properties);
        w.WriteStrings(room.LobbyKeys);
        w.WriteString(room.Level);
        w.WriteCount(room.Players.Count);
        foreach (var other in room.Players.Values)
        {
            w.WriteInt(other.Actor);
            w.WriteString(other.NickName);
        }
        Send(p);

        w = Begin(MessageType.PlayerJoined);
        w.WriteInt(p.Actor);
        w.WriteString(p.NickName);
        SendToOthers(p, Delivery.ReliableOrdered);

        foreach (var (_, message) in room.Cache) Transport.Send(p.Id, message, Delivery.ReliableOrdered);
        MarkLobby(room.Lobby);
    }

    private void OnSetProperties(RelayPeer p, WireReader r)
    {
        var changes = r.ReadProperties();
        r.ExpectEnd();
        if (p.Room is not { } room) return;
        if (room.MasterActor != p.Actor)
        {
            Refuse(p, "room properties written by a player who is not master");
            return;
        }
        foreach (var (k, v) in changes) room.Properties[k] = v;
        var w = Begin(MessageType.PropertiesChanged);
        w.WriteInt(p.Actor);
        w.WriteProperties(changes);
        SendToOthers(p, Delivery.ReliableOrdered);
        if (changes.Keys.Any(k => room.LobbyKeys.Contains(k))) MarkLobby(room.Lobby);
    }

    private void OnInstantiate(RelayPeer p, WireReader r)
    {
        var from = r.Position;
        var viewId = r.ReadInt();
        r.ReadName();
        r.ReadVector3();
        r.ReadQuaternion();
        r.ReadByte();
        var roomObject = r.ReadBool();
        r.SkipValue();
        r.ExpectEnd();
        if (p.Room is not { } room) return;
        if (ViewIds.ActorOf(viewId) != p.Actor || viewId % ViewIds.PerActor == 0)
        {
            Refuse(p, $"view id {viewId} outside its own block");
            return;
        }
        if (room.Views.ContainsKey(viewId))
        {
            Refuse(p, $"view id {viewId} created twice");
            return;
        }
        if (roomObject && room.MasterActor != p.Actor)
        {
            Refuse(p, "room object created by a player who is not master");
            return;
        }
        var message = Stamped(MessageType.Instantiated, p.Actor, r.Array, from, r.Position - from);
        if (!Cache(p, room, viewId, message)) return;
        room.Views[viewId] = roomObject ? 0 : p.Actor;
        SendToOthers(p, message, Delivery.ReliableOrdered);
    }

    private void OnDestroy(RelayPeer p, WireReader r)
    {
        var viewId = r.ReadInt();
        r.ExpectEnd();
        if (p.Room is not { } room) return;
        var isMaster = room.MasterActor == p.Actor;
        if (room.Views.TryGetValue(viewId, out var owner))
        {
            if (owner != p.Actor && !(owner == 0 && isMaster))
            {
                Refuse(p, $"destroy of view {viewId}, which it does not control");
                return;
            }
            room.Views.Remove(viewId);
        }
        else if (viewId >= ViewIds.PerActor || !isMaster)
        {
            if (settings.Verbose) log($"{p} destroyed unknown view {viewId}; ignored");
            return;
        }
        room.RemoveFromCache(id => id == viewId);
        Begin(MessageType.Destroyed).WriteInt(viewId);
        SendToOthers(p, Delivery.ReliableOrdered);
    }

    private void OnCall(RelayPeer p, WireReader r)
    {
        var target = (RpcTarget)r.ReadByte();
        var targetActor = r.ReadInt();
        var from = r.Position;
        var viewId = r.ReadInt();
        var methodAt = r.Position;
        r.SkipName();
        r.SkipValue();
        r.ExpectEnd();
        if (target > RpcTarget.Player) throw new WireFormatException($"unknown call target {(byte)target}");
        if (p.Room is not { } room) return;
        var buffered = target is RpcTarget.AllBuffered or RpcTarget.OthersBuffered or RpcTarget.AllBufferedViaServer;
        // Whether the sender was master now, not when the call is read: buffered calls outlive a handover.
        var fromMaster = room.MasterActor == p.Actor;
        // Only buffered calls outlive this handler; the others are stamped in the reused writer.
        ArraySegment<byte> message = buffered
            ? StampedCall(p.Actor, fromMaster, r.Array, from, r.Position - from)
            : StampedCallInWriter(p.Actor, fromMaster, r.Array, from, r.Position - from);
        if (settings.Verbose)
        {
            var method = new WireReader(new ArraySegment<byte>(r.Array, methodAt, r.Position - methodAt)).ReadName();
            log($"call '{method}' on view {viewId} from {p} to {target} {targetActor}");
        }
        if (buffered && !Cache(p, room, viewId, message.Array!)) return;
        switch (target)
        {
            case RpcTarget.All or RpcTarget.Others or RpcTarget.AllBuffered or RpcTarget.OthersBuffered:
                SendToOthers(p, message, Delivery.ReliableOrdered);
                break;
            case RpcTarget.AllViaServer or RpcTarget.AllBufferedViaServer:
                SendToRoom(room, message, Delivery.ReliableOrdered);
                break;
            case RpcTarget.MasterClient:
                if (room.MasterActor != p.Actor && room.Players.TryGetValue(room.MasterActor, out var master))
                    Transport.Send(master.Id, message, Delivery.ReliableOrdered);
                break;
            case RpcTarget.Player:
                if (targetActor != p.Actor && room.Players.TryGetValue(targetActor, out var one))
                    Transport.Send(one.Id, message, Delivery.ReliableOrdered);
                break;
        }
    }

    private void OnState(RelayPeer p, WireReader r)
    {
        var from = r.Position;
        var viewId = r.ReadInt();
        r.ReadUShort();
        if (r.Remaining > WireLimits.MaxStateBytes) throw new WireFormatException($"a state of {r.Remaining} bytes, over {WireLimits.MaxStateBytes}");
        if (p.Room is not { } room) return;
        var controller = room.Views.TryGetValue(viewId, out var owner)
            ? owner == 0 ? room.MasterActor : owner
            : viewId < ViewIds.PerActor ? room.MasterActor : -1;
        if (controller != p.Actor)
        {
            Refuse(p, $"state of view {viewId}, which it does not control");
            return;
        }
        var message = StampedInWriter(MessageType.StateFrom, p.Actor, r.Array, from, r.Position - from + r.Remaining);
        SendToOthers(p, message, Delivery.UnreliableSequenced);
    }

    private bool Cache(RelayPeer p, RelayRoom room, int viewId, byte[] message)
    {
        if (room.CacheBytes + message.Length > settings.MaxRoomCacheBytes)
        {
            Kick(p, DisconnectCause.DisconnectByServerLogic, $"room '{room.Name}' holds {room.CacheBytes} bytes of buffered calls and objects, its limit");
            return false;
        }
        room.AddToCache(viewId, message);
        return true;
    }

    private void LeaveRoom(RelayPeer p)
    {
        var room = p.Room!;
        room.Players.Remove(p.Actor);
        p.Room = null;
        var gone = room.Views.Where(v => v.Value == p.Actor).Select(v => v.Key).ToHashSet();
        foreach (var id in gone) room.Views.Remove(id);
        room.RemoveFromCache(gone.Contains);
        MarkLobby(room.Lobby);
        if (room.Players.Count == 0)
        {
            rooms.Remove(room.Name);
            log($"room '{room.Name}' closed");
            return;
        }
        Begin(MessageType.PlayerLeft).WriteInt(p.Actor);
        SendToRoom(room, Delivery.ReliableOrdered);
        if (room.MasterActor != p.Actor) return;
        room.MasterActor = room.Players.Keys[0];
        log($"room '{room.Name}' master is now #{room.MasterActor}");
        Begin(MessageType.MasterChanged).WriteInt(room.MasterActor);
        SendToRoom(room, Delivery.ReliableOrdered);
    }

    private void Remove(RelayPeer p)
    {
        peers.Remove(p.Id);
        if (p.Room is not null) LeaveRoom(p);
    }

    private void Kick(RelayPeer p, DisconnectCause cause, string reason)
    {
        log($"refused message from {p}: {reason}; disconnected");
        Remove(p);
        Transport.Disconnect(p.Id, cause);
    }

    private void Refuse(RelayPeer p, string reason) => log($"refused message from {p}: {reason}");

    private void Fail(RelayPeer p, MessageType op, int code, string message)
    {
        var w = Begin(MessageType.OperationFailed);
        w.WriteByte((byte)op);
        w.WriteInt(code);
        w.WriteString(message);
        Send(p);
    }

    private void MarkLobby(string lobby) => dirtyLobbies.TryAdd(lobby, 0);

    private void WriteRoomList(string lobby)
    {
        var list = rooms.Values.Where(r => r.Lobby == lobby && r.Visible).ToList();
        var w = Begin(MessageType.RoomList);
        w.WriteCount(Math.Min(list.Count, WireLimits.MaxElements));
        foreach (var room in list.Take(WireLimits.MaxElements))
        {
            w.WriteString(room.Name);
            w.WriteProperties(room.LobbyKeys.Where(room.Properties.ContainsKey).ToDictionary(k => k, k => room.Properties[k]));
            w.WriteInt(room.Players.Count);
            w.WriteInt(room.MaxPlayers);
            w.WriteBool(room.Open);
        }
    }

    private static byte[] Stamped(MessageType type, int sender, byte[] source, int offset, int count)
    {
        var message = new byte[5 + count];
        message[0] = (byte)type;
        BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(1), sender);
        Buffer.BlockCopy(source, offset, message, 5, count);
        return message;
    }

    private static byte[] StampedCall(int sender, bool fromMaster, byte[] source, int offset, int count)
    {
        var message = new byte[6 + count];
        message[0] = (byte)MessageType.CallFrom;
        BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(1), sender);
        message[5] = fromMaster ? (byte)1 : (byte)0;
        Buffer.BlockCopy(source, offset, message, 6, count);
        return message;
    }

    private ArraySegment<byte> StampedCallInWriter(int sender, bool fromMaster, byte[] source, int offset, int count)
    {
        var w = Begin(MessageType.CallFrom);
        w.WriteInt(sender);
        w.WriteBool(fromMaster);
        w.WriteRaw(source.AsSpan(offset, count));
        return w.Written;
    }

    private ArraySegment<byte> StampedInWriter(MessageType type, int sender, byte[] source, int offset, int count)
    {
        var w = Begin(type);
        w.WriteInt(sender);
        w.WriteRaw(source.AsSpan(offset, count));
        return w.Written;
    }

    private WireWriter Begin(MessageType type)
    {
        writer.Reset();
        writer.WriteByte((byte)type);
        return writer;
    }

    private void Send(RelayPeer p) => Transport.Send(p.Id, writer.Written, Delivery.ReliableOrdered);

    private void SendToOthers(RelayPeer p, Delivery delivery) => SendToOthers(p, writer.Written, delivery);

    private void SendToOthers(RelayPeer p, ArraySegment<byte> message, Delivery delivery)
    {
        // Index loops: this runs for every call and state, and the list's enumerator would be boxed.
        var players = p.Room!.Players.Values;
        for (var i = 0; i < players.Count; i++)
            if (players[i] != p) Transport.Send(players[i].Id, message, delivery);
    }

    private void SendToRoom(RelayRoom room, Delivery delivery) => SendToRoom(room, writer.Written, delivery);

    private void SendToRoom(RelayRoom room, ArraySegment<byte> message, Delivery delivery)
    {
        var players = room.Players.Values;
        for (var i = 0; i < players.Count; i++) Transport.Send(players[i].Id, message, delivery);
    }
}
