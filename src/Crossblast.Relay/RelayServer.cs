/*
 * Turns transport events and the periodic Tick into changes of peers and rooms and messages to
 * clients. OnPeerData charges the sender's rate, checks the size and hands the message to Handle,
 * which finds the handler by type in the table the constructor fills. A handler checks the
 * sender's room and role, then changes the room and sends, or answers with Fail, Refuse or Kick.
 * Create, join and random join end in Join; leaving and kicks reach ReleaseSeat, while a drop may
 * only hold the seat. Handlers share one writer, so an encoded message must be sent before the
 * next Encode.
 */
using System.Collections.Concurrent;
using Crossblast.Networking;

namespace Crossblast.Relay;

/// <summary>
/// The relay's logic over any <see cref="IServerTransport"/>: greeting, lobby, rooms, routing of calls and state,
/// the buffered cache, master client election. Every message is checked; a client that sends a malformed,
/// oversized or unknown message, or more than its rate, is disconnected with a logged reason. One thread at a time.
/// </summary>
public sealed partial class RelayServer : IServerTransportListener, IUngatedListener
{
    private readonly MessageHandlers<RelayPeer> handlers;
    private readonly RelaySettings settings;
    private readonly Func<double> clock;
    private readonly Action<string> log;
    // Read without the gate by the I/O loops relaying states; changed under it only.
    private readonly ConcurrentDictionary<int, RelayPeer> peers = new();
    /// <summary>
    /// Keyed by name alone, not by lobby: a room in one lobby blocks its name for the others on
    /// this node, although their players are told that no such room exists.
    /// </summary>
    private readonly Dictionary<string, RelayRoom> rooms = new(StringComparer.Ordinal);
    /// <summary>
    /// Used as a set: MarkLobby stores 0 and PushRoomLists reads just the keys. A lobby stays here
    /// until its interval has passed, so several changes in that time cost one push.
    /// </summary>
    private readonly Dictionary<string, double> dirtyLobbies = new(StringComparer.Ordinal);
    /// <summary>
    /// Clock time of each lobby's last push; a lobby without an entry counts as double.MinValue, so
    /// its first push does not wait.
    /// </summary>
    private readonly Dictionary<string, double> lastListSent = new(StringComparer.Ordinal);
    private readonly WireReader reader = new();
    private readonly RejoinTokens signer;
    /// <summary>
    /// Keeps the last encoded message, which the short forms of SendToOthers and SendToRoom send
    /// from Written. Used under the gate only; the loops relaying states have writers of their own.
    /// </summary>
    private readonly WireWriter writer = new(1024);
    private readonly Dictionary<string, long> refusals = new(StringComparer.Ordinal);
    private int roomCounter;
    private double nextPublish;
    // This node's rooms changed since they were last published (at first, nothing was).
    private bool publishWanted = true;
    /// <summary>
    /// Hash of the other nodes' listings as ShareRooms last saw them; a different hash marks the
    /// lobbies that have someone in them for a new list.
    /// </summary>
    private int otherRoomsFingerprint;

    /// <summary>A relay sending through the transport <paramref name="listen"/> makes for it, timed by <paramref name="clock"/> (seconds), logging to <paramref name="log"/>.</summary>
    public RelayServer(Func<IServerTransportListener, IServerTransport> listen, RelaySettings settings, Func<double> clock, Action<string> log)
    {
        this.settings = settings;
        this.clock = clock;
        this.log = log;
        // The key decides whether tokens outlive the process: one from the file verifies again
        // after a restart, one drawn at random does not.
        if (settings.RejoinKeyFile is { } keyFile) signer = new RejoinTokens(RejoinKeyFile.LoadOrCreate(keyFile));
        else
        {
            signer = new RejoinTokens(System.Security.Cryptography.RandomNumberGenerator.GetBytes(RejoinKeyFile.KeyBytes));
            if (settings.RejoinWindow > 0) log("rejoin tokens are signed with a key of this process only: a restart loses every room (--rejoin-key-file keeps them)");
        }
        // Handlers added with On get a decoded message. Those added with OnRaw get the reader
        // itself, as they pass on the received bytes behind a stamp instead of encoding them
        // again.
        handlers = new MessageHandlers<RelayPeer>()
            .On<HelloMessage>(OnHello)
            .On<JoinLobbyMessage>((p, _) => OnJoinLobby(p))
            .On<CreateRoomMessage>(OnCreateRoom)
            .On<JoinRoomMessage>(OnJoinRoom)
            .On<RejoinRoomMessage>(OnRejoinRoom)
            .On<JoinRandomMessage>((p, _) => OnJoinRandom(p))
            .On<LeaveRoomMessage>((p, _) => OnLeaveRoom(p))
            .On<SetPropertiesMessage>(OnSetProperties)
            .On<SetNicknameMessage>(OnSetNickname)
            .OnRaw(MessageType.Instantiate, OnInstantiate)
            .On<DestroyMessage>(OnDestroy)
            .OnRaw(MessageType.Call, OnCall)
            .OnRaw(MessageType.State, OnState)
            .On<LoadLevelMessage>(OnLoadLevel)
            .On<RelayStoppingHeardMessage>((p, _) => OnStoppingHeard(p))
            .On<ClockRequestMessage>((p, m) => Send(p, new ClockReplyMessage(m.ClientTime, clock())));
        // Comes last because listen is given this instance: the handlers, settings and signer have
        // to be in place before an event can arrive.
        Transport = listen(this);
    }

    /// <summary>Where the rooms of every node are listed; this node's are published on <see cref="Tick"/>.</summary>
    public IRoomDirectory Directory { get; init; } = new MemoryRoomDirectory();

    /// <summary>The host and UDP port other nodes send this node's clients to.</summary>
    public (string Host, int Port) Address { get; set; } = ("127.0.0.1", 0);

    /// <summary>Where messages go.</summary>
    public IServerTransport Transport { get; }

    /// <summary>Connected clients.</summary>
    public int PeerCount => peers.Count;

    /// <summary>Open rooms.</summary>
    public int RoomCount => rooms.Count;

    /// <summary>The level of the oldest room still open, or empty when none is: the map a LAN answer names.</summary>
    public string FirstRoomLevel => rooms.Values.FirstOrDefault(r => r.Open)?.Level ?? "";

    /// <summary>Refused messages and peers so far, by kind (a short name such as "rate" or "not_master").</summary>
    public IReadOnlyDictionary<string, long> Refusals => refusals;

    /// <inheritdoc />
    public void OnPeerConnected(int peer)
    {
        // A peer sent off here is not entered in peers, so its later disconnection is ignored.
        if (SentOffWhenStopped(peer)) return;
        if (peers.Count >= settings.MaxClients)
        {
            Count("max_clients");
            log($"refused peer {peer}: the relay holds its limit of {settings.MaxClients} clients");
            Transport.Disconnect(peer, DisconnectCause.MaxCcuReached);
            return;
        }
        var now = clock();
        // The bucket starts full, so a new client may send its whole burst at once; ConnectedAt
        // starts the time it has to greet.
        peers[peer] = new RelayPeer(peer) { ConnectedAt = now, Tokens = settings.MaxMessageBurst, TokensAt = now };
        log($"peer {peer} connected");
    }

    /// <inheritdoc />
    public void OnPeerDisconnected(int peer)
    {
        // A peer that was kicked, or replaced by a rejoin, has already left peers. Its late
        // disconnection has to end here, or it would touch a seat that may have a new holder.
        if (!peers.TryGetValue(peer, out var p)) return;
        log($"{p} disconnected");
        try
        {
            // Nothing says whether it meant to go: a player who leaves says so first, so this is a drop.
            if (p.Room is not null && settings.RejoinWindow > 0) HoldSeat(p);
            else Remove(p);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the peer is gone and the relay carries on.
            peers.TryRemove(peer, out _);
            log($"error removing {p}: {e}");
        }
    }

    /// <inheritdoc />
    public void OnPeerData(int peer, ArraySegment<byte> data, Delivery delivery)
    {
        if (!peers.TryGetValue(peer, out var p)) return;
        var now = clock();
        // Charged before the other checks, so oversized and malformed messages use up the rate
        // too. With 100 messages a second allowed and 0.4 tokens left, a message 2 ms later gives
        // 0.4 + 0.2 - 1 = -0.4 and ends the connection; a result of exactly 0 still passes.
        p.Tokens = TokensLeft(p, now);
        p.TokensAt = now;
        if (p.Tokens < 0)
        {
            Kick(p, DisconnectCause.DisconnectByServerLogic, "rate", $"more than {settings.MaxMessagesPerSecond} messages in a second, past a burst of {settings.MaxMessageBurst}");
            return;
        }
        if (data.Count > WireLimits.MaxMessageBytes)
        {
            Kick(p, DisconnectCause.DisconnectByServerLogic, "size", $"a message of {data.Count} bytes, over {WireLimits.MaxMessageBytes}");
            return;
        }
        reader.Reset(data);
        // Declared outside the try so that the catch blocks can name the type; it keeps its
        // default when reading the type byte is what fails.
        MessageType type = default;
        try
        {
            type = (MessageType)reader.ReadByte();
            Handle(p, type, delivery);
        }
        catch (WireFormatException e)
        {
            Kick(p, DisconnectCause.DisconnectByServerLogic, "malformed", $"malformed {type} message: {e.Message}");
        }
        catch (Exception e)
        {
            // An unexpected exception may leave the handler's work half done, so the sender is
            // dropped instead of going on from an unknown state, and the exception is not passed
            // to the transport.
            log($"error handling {type} from {p}: {e}");
            Kick(p, DisconnectCause.DisconnectByServerLogic, "relay_error", $"its {type} message failed on the relay");
        }
    }

    /// <summary>
    /// Disconnects connections that did not greet in time and pushes room lists that changed, at most once per
    /// <see cref="RelaySettings.RoomListInterval"/> per lobby. Call often.
    /// </summary>
    public void Tick()
    {
        // The order lets one tick finish the work: dropped peers and released seats mark their
        // lobbies through RoomChanged, ShareRooms marks those touched by other nodes, and
        // PushRoomLists then sends what is due.
        DropSilentPeers();
        ReleaseExpiredSeats();
        try
        {
            ShareRooms();
            PushRoomLists();
        }
        catch (Exception e)
        {
            // Without this the same lobbies would be tried, and might fail, on every tick. A lobby
            // is marked again at its next change.
            dirtyLobbies.Clear();
            log($"error pushing room lists: {e}");
        }
    }

    // A connection that never greets holds a client slot for nothing.
    private void DropSilentPeers()
    {
        // With the clock at 100 and a timeout of 10, late is 90: a silent peer connected at 89.9
        // is dropped, one connected at exactly 90 stays for now.
        var late = clock() - settings.GreetingTimeout;
        // Made only once a late peer is found, so a usual tick allocates no list.
        List<RelayPeer>? silent = null;
        foreach (var (_, p) in peers)
            if (!p.Greeted && p.ConnectedAt < late) (silent ??= new()).Add(p);
        if (silent is null) return;
        foreach (var p in silent) Kick(p, DisconnectCause.DisconnectByServerLogic, "greeting_timeout", $"no greeting within {settings.GreetingTimeout} s");
    }

    /// <summary>
    /// The greeting is checked first because the handlers rely on the lobby and nickname it sets. A
    /// message other than a state sent unreliably is thrown as a format error, which OnPeerData
    /// turns into a "malformed" kick.
    /// </summary>
    private void Handle(RelayPeer p, MessageType type, Delivery delivery)
    {
        if (!p.Greeted && type != MessageType.Hello)
        {
            Kick(p, DisconnectCause.DisconnectByServerLogic, "not_greeted", $"{type} before the greeting");
            return;
        }
        if (delivery == Delivery.UnreliableSequenced && type != MessageType.State)
            throw new WireFormatException($"{type} must travel reliably");
        // Handle returns false when the table has no handler for the type.
        if (!handlers.Handle(p, type, reader)) Kick(p, DisconnectCause.DisconnectByServerLogic, "unknown_type", $"unknown message type {(byte)type}");
    }

    /// <summary>
    /// The list is sent straight away, not left to PushRoomLists, whose interval could make the
    /// newcomer wait. Asking again while in the lobby just sends the list once more.
    /// </summary>
    private void OnJoinLobby(RelayPeer p)
    {
        if (p.Room is not null)
        {
            Refuse(p, "in_room", "lobby request while in a room");
            return;
        }
        p.InLobby = true;
        Send(p, new LobbyJoinedMessage());
        Send(p, RoomListOf(p.Lobby));
    }

    private void OnJoinRoom(RelayPeer p, JoinRoomMessage m)
    {
        const MessageType op = MessageType.JoinRoom;
        if (!CanJoin(p, op)) return;
        var name = m.Name;
        // The directory is asked only when no local room has the name. A room found on another
        // node is not joined from here: the client gets that node's address and has to connect
        // there itself.
        if (!rooms.TryGetValue(name, out var room) && Elsewhere(p.Lobby, name) is { } remote)
        {
            log($"{p} sent to {remote.Host}:{remote.Port} for room '{name}'");
            Send(p, new RoomElsewhereMessage(name, remote.Host, remote.Port));
        }
        else if (room is null || room.Lobby != p.Lobby) Fail(p, op, RoomErrorCode.RoomNotFound, $"No room is called '{name}'.");
        else if (!room.Open) Fail(p, op, RoomErrorCode.RoomClosed, $"Room '{name}' is closed.");
        else if (room.IsFull) Fail(p, op, RoomErrorCode.RoomFull, $"Room '{name}' is full.");
        else if (!room.TakeJoin(clock(), settings.RoomJoinsPerSecond)) Fail(p, op, RoomErrorCode.RoomFull, $"Room '{name}' lets newcomers in one at a time; try again in a moment.");
        else Join(p, room, created: false);
    }

    /// <summary>
    /// Leaving on purpose gives the seat up at once, unlike a drop, which may hold it for the
    /// rejoin window. The player does not return to the lobby by this; it has to ask with a lobby
    /// request.
    /// </summary>
    private void OnLeaveRoom(RelayPeer p)
    {
        if (p.Room is null) return;
        LeaveRoom(p);
        Send(p, new LeftMessage());
    }

    /// <summary>
    /// Outside a room the name is only stored, and the others learn it from PlayerJoinedMessage at
    /// the next join.
    /// </summary>
    private void OnSetNickname(RelayPeer p, SetNicknameMessage m)
    {
        p.NickName = m.NickName;
        if (p.Room is null) return;
        writer.Encode(new NicknameChangedMessage(p.Actor, p.NickName));
        SendToOthers(p, Delivery.ReliableOrdered);
    }

    private void OnLoadLevel(RelayPeer p, LoadLevelMessage m)
    {
        if (p.Room is not { } room) return;
        if (room.MasterActor != p.Actor)
        {
            Refuse(p, "not_master", $"level '{m.Level}' set by a player who is not master");
            return;
        }
        // Kept on the room as well as sent, since newcomers read it from their JoinedMessage.
        room.Level = m.Level;
        // The old level's scene views are gone with it; the new level places its own under the same ids.
        room.RemoveFromCache(id => id < ViewIds.PerActor);
        if (settings.Verbose) log($"room '{room.Name}' level is now '{m.Level}'; buffered calls of scene views dropped");
        writer.Encode(new LevelChangedMessage(m.Level));
        SendToOthers(p, Delivery.ReliableOrdered);
    }

    private void OnHello(RelayPeer p, HelloMessage m)
    {
        var (app, version, nick) = (m.AppId, m.GameVersion, m.NickName);
        // One greeting per connection keeps p.Lobby fixed from then on, so a player cannot change
        // lobby while it sits in a room of the old one.
        if (p.Greeted)
        {
            Kick(p, DisconnectCause.DisconnectByServerLogic, "second_greeting", "a second greeting");
            return;
        }
        // With no AppId in the settings, clients of any application are served; the lobby name
        // still keeps them apart.
        if (settings.AppId is { } expected && app != expected)
        {
            Kick(p, DisconnectCause.InvalidAuthentication, "app_id", $"application id '{app}' is not served here");
            return;
        }
        p.Greeted = true;
        // Application and version together make the lobby: "arena" and "1.2" give "arena\n1.2",
        // and a client with "1.3" neither sees nor joins those rooms. The line break keeps pairs
        // such as "ab" + "c" and "a" + "bc" from giving the same name.
        p.Lobby = app + "\n" + version;
        p.NickName = nick;
        Send(p, new WelcomeMessage());
    }

    /// <summary>
    /// Sends the failure itself, so a caller just returns on false; op tells the client which of
    /// its requests failed.
    /// </summary>
    private bool CanJoin(RelayPeer p, MessageType op)
    {
        if (p.Room is null) return true;
        Fail(p, op, RoomErrorCode.InvalidOperation, "Already in a room.");
        return false;
    }

    private void OnJoinRandom(RelayPeer p)
    {
        if (!CanJoin(p, MessageType.JoinRandom)) return;
        var now = clock();
        // TakeJoin stands last in the test so that it is asked only of rooms that fit in every
        // other way. A room that refuses the newcomer for now is passed over and the next one
        // tried. Only this node's rooms are searched.
        var room = rooms.Values.FirstOrDefault(x => x.Lobby == p.Lobby && x.Open && x.Visible && !x.IsFull && x.TakeJoin(now, settings.RoomJoinsPerSecond));
        if (room is null) Fail(p, MessageType.JoinRandom, RoomErrorCode.NoRoomAvailable, "No open room has space.");
        else Join(p, room, created: false);
    }

    private void OnCreateRoom(RelayPeer p, CreateRoomMessage m)
    {
        var (name, max) = (m.Name, m.MaxPlayers);
        if (!CanJoin(p, MessageType.CreateRoom)) return;
        if (m.Properties.Count > settings.MaxRoomProperties)
        {
            Fail(p, MessageType.CreateRoom, RoomErrorCode.InvalidOperation, $"A room holds at most {settings.MaxRoomProperties} properties.");
            return;
        }
        if (rooms.Count >= settings.MaxRooms)
        {
            Fail(p, MessageType.CreateRoom, RoomErrorCode.RoomLimitReached, $"The relay holds its limit of {settings.MaxRooms} rooms.");
            return;
        }
        // A client may leave the name to the relay, which makes one like "room-1-3f9c2a7b" and
        // draws again while a room here already has it. A name the client chose must also be free
        // in its lobby on the other nodes.
        if (name.Length == 0)
        {
            do name = $"room-{++roomCounter}-{Guid.NewGuid().ToString("N")[..8]}";
            while (rooms.ContainsKey(name));
        }
        else if (rooms.ContainsKey(name) || Elsewhere(p.Lobby, name) is not null)
        {
            Fail(p, MessageType.CreateRoom, RoomErrorCode.RoomNameTaken, $"A room called '{name}' exists already.");
            return;
        }
        // Zero or less asks for the relay's own limit, which also caps larger wishes: with a limit
        // of 16, 0 gives 16, 8 gives 8 and 40 gives 16.
        var limit = max <= 0 ? settings.MaxPlayersPerRoom : Math.Min(max, settings.MaxPlayersPerRoom);
        // A fresh instance sets this room apart from an earlier one of the same name, whose rejoin
        // tokens name another instance.
        var room = new RelayRoom(name, p.Lobby, limit, m.IsVisible, m.IsOpen, m.LobbyKeys.ToArray(), RejoinTokens.NewInstance(), signer);
        foreach (var (k, v) in m.Properties) room.Properties[k] = v;
        rooms[name] = room;
        log($"room '{name}' created by peer {p.Id} for {limit} players");
        Join(p, room, created: true);
    }

    /// <summary>
    /// The newcomer hears of the room first and gets the buffered messages after it, in the order
    /// they were kept, since they refer to the room and its players. A rejoin does not come this
    /// way: it keeps its old number and gets only part of the cache.
    /// </summary>
    private void Join(RelayPeer p, RelayRoom room, bool created)
    {
        p.InLobby = false;
        p.Room = room;
        p.Actor = room.TakeActor();
        room.Players[p.Actor] = p;
        // A count of 1 covers more than a new room: when the other seats are merely held, the
        // newcomer is the only one present and takes over as master. No MasterChangedMessage is
        // needed, as SendRoomTo names the master and nobody else is there to tell.
        if (room.Players.Count == 1 || room.MasterActor == 0) room.MasterActor = p.Actor;

        SendRoomTo(p, room, created);

        // Encoded only after SendRoomTo, which uses the same writer and would overwrite it.
        writer.Encode(new PlayerJoinedMessage(p.Actor, p.NickName));
        SendToOthers(p, Delivery.ReliableOrdered);

        foreach (var (_, _, message) in room.Cache) Transport.Send(p.Id, message, Delivery.ReliableOrdered);
        RoomChanged(room);
    }

    /// <summary>
    /// Only keys new to the room count towards the limit: with a limit of 64 and 63 keys set, a
    /// write of ten known keys and one new key passes, while one with two new keys is refused whole
    /// and changes nothing.
    /// </summary>
    private void OnSetProperties(RelayPeer p, SetPropertiesMessage m)
    {
        var changes = m.Changes;
        if (p.Room is not { } room) return;
        if (room.MasterActor != p.Actor)
        {
            Refuse(p, "not_master", "room properties written by a player who is not master");
            return;
        }
        // Each write may add keys; without a bound a master could grow the room (and every joiner's copy) for ever.
        if (room.Properties.Count + changes.Keys.Count(k => !room.Properties.ContainsKey(k)) > settings.MaxRoomProperties)
        {
            Refuse(p, "properties_full", $"room properties past {settings.MaxRoomProperties} keys");
            return;
        }
        foreach (var (k, v) in changes) room.Properties[k] = v;
        writer.Encode(new PropertiesChangedMessage(p.Actor, changes));
        SendToOthers(p, Delivery.ReliableOrdered);
        // Lobby lists show just the lobby keys, so a change to other properties does not cost a
        // push.
        if (changes.Keys.Any(k => room.LobbyKeys.Contains(k))) RoomChanged(room);
    }

    private void OnInstantiate(RelayPeer p, WireReader r)
    {
        // Marks where the body starts, after the type byte. Decoding checks the message and moves
        // the reader to its end, and the bytes in between are then passed on as they came.
        var from = r.Position;
        var spawn = WireProtocol.Decode<InstantiateMessage>(r);
        var (viewId, roomObject) = (spawn.ViewId, spawn.IsRoomObject);
        if (p.Room is not { } room) return;
        // A room made again gets its room objects back from its master under the numbers they had.
        var madeBefore = roomObject && room.Recreated && room.MasterActor == p.Actor && ViewIds.ActorOf(viewId) is >= 1 and var block && block < room.NextActor;
        // Keeping each player to its own block means two clients cannot pick the same id.
        // Multiples of PerActor are refused even there: with a PerActor of 1000, id 2000 is no
        // view.
        if ((ViewIds.ActorOf(viewId) != p.Actor && !madeBefore) || viewId % ViewIds.PerActor == 0)
        {
            Refuse(p, "view_block", $"view id {viewId} outside its own block");
            return;
        }
        if (room.Views.ContainsKey(viewId))
        {
            Refuse(p, "view_twice", $"view id {viewId} created twice");
            return;
        }
        if (roomObject && room.MasterActor != p.Actor)
        {
            Refuse(p, "not_master", "room object created by a player who is not master");
            return;
        }
        var message = InstantiatedMessage.Stamp(p.Actor, r.Array.AsSpan(from, r.Position - from));
        // False means that Cache has kicked the sender. It has no room any more, so going on would
        // register a view for a player who is gone and fail in SendToOthers.
        if (!Cache(p, room, viewId, message)) return;
        // Owner 0 marks a room object: ReleaseSeat removes views by their owner's number, so the
        // object outlives its creator, and whoever is master controls it.
        room.Views[viewId] = roomObject ? 0 : p.Actor;
        SendToOthers(p, message, Delivery.ReliableOrdered);
    }

    /// <summary>
    /// Three cases pass: a player's own view, a room object when the sender is master, and a scene
    /// view, which is not listed in Views and is known by its low id, again for the master only.
    /// </summary>
    private void OnDestroy(RelayPeer p, DestroyMessage m)
    {
        var viewId = m.ViewId;
        if (p.Room is not { } room) return;
        var isMaster = room.MasterActor == p.Actor;
        if (room.Views.TryGetValue(viewId, out var owner))
        {
            if (owner != p.Actor && !(owner == 0 && isMaster))
            {
                Refuse(p, "not_controller", $"destroy of view {viewId}, which it does not control");
                return;
            }
            room.Views.Remove(viewId);
        }
        else if (viewId >= ViewIds.PerActor || !isMaster)
        {
            if (settings.Verbose) log($"{p} destroyed unknown view {viewId}; ignored");
            return;
        }
        // Drops the creation and the buffered calls together; otherwise a newcomer would be sent
        // an object that the others no longer have.
        room.RemoveFromCache(id => id == viewId);
        writer.Encode(new DestroyedMessage(viewId));
        SendToOthers(p, Delivery.ReliableOrdered);
    }

    private void OnCall(RelayPeer p, WireReader r)
    {
        var route = CallMessage.ReadRoute(r);
        var (target, targetActor, viewId) = (route.Target, route.TargetActor, route.ViewId);
        if (p.Room is not { } room) return;
        var buffered = route.IsBuffered;
        // Whether the sender was master now, not when the call is read: buffered calls outlive a handover.
        var fromMaster = room.MasterActor == p.Actor;
        // Stamped in the reused writer; only buffered calls outlive this handler, as a copy.
        var stamped = CallFromMessage.Stamp(writer, p.Actor, fromMaster, r.Array.AsSpan(route.CallStart, r.Position - route.CallStart));
        // The copy is exactly as long as the message, which is why message.Array can go into the
        // cache whole. A call that is not buffered stays a slice of the writer and has to be sent
        // before anything else is encoded.
        ArraySegment<byte> message = buffered ? stamped.ToArray() : stamped;
        if (settings.Verbose)
        {
            var method = new WireReader(new ArraySegment<byte>(r.Array, route.MethodStart, r.Position - route.MethodStart)).ReadName();
            log($"call '{method}' on view {viewId} from {p} to {target} {targetActor}");
        }
        if (buffered && !CachesCall(p, room, viewId)) buffered = false;
        // After a kick the sender has no room, and SendToOthers needs one.
        if (buffered && !Cache(p, room, viewId, message.Array!)) return;
        // The ViaServer targets go back to the sender too, so it gets the call in the relay's
        // order like the rest; All and Others go to everyone but the sender. A call to the master
        // or to one player is dropped when that player is the sender or is not present, as when
        // its seat is only held.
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

    // Kept for newcomers only on a live view (or a scene's) from the one who made it or the master; otherwise
    // the call still goes out, but nothing of it stays behind for the room's life.
    private bool CachesCall(RelayPeer p, RelayRoom room, int viewId)
    {
        var fromMaster = room.MasterActor == p.Actor;
        // Ids from 1 to PerActor - 1 are scene views, where only being master counts. Others need
        // an entry in Views; id 0 finds none, as OnInstantiate refuses it.
        if (viewId > 0 && viewId < ViewIds.PerActor ? fromMaster : room.Views.TryGetValue(viewId, out var owner) && (owner == p.Actor || fromMaster))
            return true;
        if (settings.Verbose) log($"buffered call on view {viewId} from {p} sent on, not kept: the view is not live or not its own");
        return false;
    }

    /// <summary>
    /// Returns false only when the sender went over its share and was kicked; true does not promise
    /// that the message was kept. With 1,000,000 bytes and 11 seats, the master may hold 500,000
    /// and each other player 1,000,000 / (2 * 10) = 50,000. The Math.Max avoids a division by zero
    /// in a room for one.
    /// </summary>
    private bool Cache(RelayPeer p, RelayRoom room, int viewId, byte[] message)
    {
        // The master keeps the room's state (bricks, pick-ups, everyone's flags): half is its; the others share the rest.
        var share = room.MasterActor == p.Actor
            ? settings.MaxRoomCacheBytes / 2
            : settings.MaxRoomCacheBytes / (2 * Math.Max(room.MaxPlayers - 1, 1));
        if (room.CacheBytesOf(p.Actor) + message.Length > share)
        {
            Kick(p, DisconnectCause.DisconnectByServerLogic, "cache_full", $"room '{room.Name}' holds {room.CacheBytesOf(p.Actor)} bytes of its buffered calls and objects, its share of the limit");
            return false;
        }
        // Shares of players gone may hold the rest (calls on room objects outlive their sender): this one is sent, not kept.
        if (room.CacheBytes + message.Length > settings.MaxRoomCacheBytes) return true;
        room.AddToCache(viewId, p.Actor, message);
        return true;
    }

    /// <summary>
    /// The player must be in a room. It is taken out of Players before ReleaseSeat, which closes
    /// the room if nobody is left and otherwise tells those still listed. p.Actor keeps its number,
    /// since ReleaseSeat needs it.
    /// </summary>
    private void LeaveRoom(RelayPeer p)
    {
        var room = p.Room!;
        room.Players.Remove(p.Actor);
        p.Room = null;
        ReleaseSeat(room, p.Actor);
    }

    /// <summary>
    /// Changes only the relay's own records; closing the connection is left to the caller.
    /// </summary>
    private void Remove(RelayPeer p)
    {
        peers.TryRemove(p.Id, out _);
        if (p.Room is not null) LeaveRoom(p);
    }

    /// <summary>
    /// The peer is removed before the transport disconnects it, so OnPeerDisconnected finds nothing
    /// and holds no seat: a kicked player loses its place at once. Callers must stop using p.Room
    /// afterwards.
    /// </summary>
    private void Kick(RelayPeer p, DisconnectCause cause, string kind, string reason)
    {
        Count(kind);
        log($"refused message from {p}: {reason}; disconnected");
        Remove(p);
        Transport.Disconnect(p.Id, cause);
    }

    /// <summary>
    /// Counts and logs but leaves the player connected and tells it nothing; a client that waits
    /// for an answer needs Fail.
    /// </summary>
    private void Refuse(RelayPeer p, string kind, string reason)
    {
        Count(kind);
        log($"refused message from {p}: {reason}");
    }

    private void Count(string kind) => refusals[kind] = refusals.GetValueOrDefault(kind) + 1;

    private void Fail(RelayPeer p, MessageType op, int code, string message)
    {
        Send(p, new OperationFailedMessage(op, code, message));
    }

    /// <summary>
    /// Overwrites the shared writer, so a message waiting in Written has to go out before this is
    /// called.
    /// </summary>
    private void Send<T>(RelayPeer p, in T message) where T : struct, IWireMessage<T> => Transport.Send(p.Id, writer.Encode(message), Delivery.ReliableOrdered);

    private void SendToOthers(RelayPeer p, Delivery delivery) => SendToOthers(p, writer.Written, delivery);

    /// <summary>
    /// The sender must be in a room. Peers are compared as objects, not by number.
    /// </summary>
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
