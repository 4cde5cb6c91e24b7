using System.Diagnostics;
using System.Net.Sockets;
using System.Reflection;
using System.Numerics;
using Crossblast.Networking;

namespace Crossblast.Bench;

/// <summary>
/// A player on our relay: the game's own room client over LiteNetLib in manual mode (no thread of its own). It
/// creates or joins its room, announces one view, then sends a 28-byte unreliable state at 10 Hz and a reliable call
/// every 2 s to the others, the call carrying the time it was sent.
/// </summary>
internal sealed class CapacityRoomClient : ICapacityClient
{
    private static readonly long StateInterval = Stopwatch.Frequency / 10;
    private static readonly long CallInterval = Stopwatch.Frequency * 2;
    private const string CallName = "RpcBench";
    private readonly RoomClient client;
    private readonly CapacityStats stats;
    private readonly int index;
    private readonly int roomSize;
    private readonly byte[] payload = new byte[CapacityPayload.Bytes];
    private long nextState;
    private long nextCall;
    private long nextJoin;
    private int viewId;
    private int seq;

    public CapacityRoomClient(int index, int roomSize, int port, bool creates, CapacityStats stats, long start)
    {
        this.index = index;
        this.roomSize = roomSize;
        this.stats = stats;
        var room = $"cap-{index / roomSize}";
        client = new RoomClient(new RoomClientSettings
        {
            AppId = "capacity",
            AutoJoinLobby = false,
            SendRate = 1000,
        });
        nextState = start + StateInterval * (index % 97) / 97;
        nextCall = start + CallInterval * (index % 89) / 89;
        client.Connected += () =>
        {
            if (creates) client.CreateRoom(room, new RoomOptions { MaxPlayers = roomSize });
            else nextJoin = Stopwatch.GetTimestamp();
        };
        // The room's creator may not be in yet: try again shortly.
        client.JoinRoomFailed += (_, _) => nextJoin = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 5;
        client.JoinedRoom += () =>
        {
            nextJoin = long.MaxValue;
            viewId = client.AllocateViewId();
            client.SendInstantiate(new ViewSpawn(viewId, "Bench", Vector3.Zero, Quaternion.Identity, 0, false, client.LocalPlayer!.ActorNumber, null));
            Ready = true;
        };
        client.Disconnected += _ => Failed = true;
        client.StateReceived += (_, _, reader) => stats.Arrived(CapacityPayload.SentAt(reader.Rest), Stopwatch.GetTimestamp());
        client.CallReceived += call =>
        {
            if (call is { Method: CallName, Args: [_, double sentAt] }) stats.CallArrived((long)sentAt, Stopwatch.GetTimestamp());
        };
        nextJoin = long.MaxValue;
        LiteNetClientTransport? transport = null;
        client.Settings.TransportFactory = () => transport = new LiteNetClientTransport(manual: true);
        client.Connect("127.0.0.1", port);
        Socket = LibrarySocket(transport!);
    }

    // The transport keeps its manager's socket to itself; the load thread only waits on it, never reads it.
    private static Socket LibrarySocket(LiteNetClientTransport transport)
    {
        const BindingFlags hidden = BindingFlags.NonPublic | BindingFlags.Instance;
        var manager = typeof(LiteNetClientTransport).GetField("manager", hidden)!.GetValue(transport)!;
        return (Socket)typeof(LiteNetLib.LiteNetManager).GetField("_udpSocketv4", hidden)!.GetValue(manager)!;
    }

    public bool Ready { get; private set; }
    public bool Failed { get; private set; }
    public Socket Socket { get; }

    // The library's timers (acknowledgements, pings, connecting) need an update at least this often.
    private static readonly long UpdateInterval = Stopwatch.Frequency / 10;
    private long lastService;

    public long NextDue => Math.Min(lastService + UpdateInterval, Ready ? Math.Min(nextState, nextCall) : nextJoin);

    public void Service(long now)
    {
        lastService = now;
        if (now >= nextJoin && client.IsConnectedAndReady && !client.InRoom)
        {
            nextJoin = long.MaxValue;
            client.JoinRoom($"cap-{index / roomSize}");
        }
        // A client the relay dropped stops sending; its Failed then fails the step.
        var sending = Ready && client.InRoom;
        if (sending && now >= nextState)
        {
            CapacityPayload.Write(payload, index, seq++, now);
            client.SendState(viewId, payload);
            stats.Sent(now, nextState, (client.CurrentRoom?.PlayerCount ?? 1) - 1);
            nextState += StateInterval;
        }
        if (sending && now >= nextCall)
        {
            // A timestamp in a double is exact to the tick well past a year of uptime.
            client.SendCall(viewId, CallName, RpcTarget.Others, 0, [seq, (double)now]);
            stats.CallSent(now, (client.CurrentRoom?.PlayerCount ?? 1) - 1);
            nextCall += CallInterval;
        }
        client.Service();
        // States leave at once, as the game's do, rather than at the client's next send tick: that tick comes only
        // with the next turn this client is serviced in, which may be its next state.
        if (sending) client.Flush();
    }

    public void Dispose() => client.Disconnect();
}
