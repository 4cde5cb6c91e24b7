using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using LiteNetLib;

namespace Crossblast.Networking;

/// <summary>
/// The relay's UDP end over LiteNetLib: one or more I/O loops share the one public port (SO_REUSEPORT, so the kernel
/// spreads clients over them by address). Each loop runs its manager in manual mode on its own thread: it receives
/// what arrived (a bounded batch a turn), hands its manager what the relay queued for its peers
/// (<see cref="LoopOutbox"/>, whichever thread queued it) and sends it, once per tick, never woken per packet nor by
/// another loop; the library's update of all the loop's peers runs every few ticks:
/// what one loop queues for another's peers leaves with that loop's next tick, at most a tick later. Waking a loop
/// for each such send cost more (a wake-up and a walk over all its peers for a handful of packets) than the tick it
/// saved. The listener runs under <see cref="Gate"/>, so the relay logic sees one thread at a time whichever loop a
/// peer is on; queueing a message there is a copy, and the library's work for it runs on the peer's loop.
/// Unreliable messages the relay sends while handling a received one skip all that: the receiving loop writes them in
/// the library's format and sends them from its own socket (<see cref="LoopDatagrams"/>) right after the batch it
/// received, whichever loop the destination is on, so they wait for no other loop's tick. Each loop numbers them on a
/// channel of its own: older ones arriving after newer are still dropped, for each sending loop and so each sender.
/// A listener that is also an <see cref="IUngatedListener"/> is first offered each message outside the gate, so the
/// loops relay what it takes there (the states) side by side.
/// </summary>
public sealed class LiteNetServerTransport : IServerTransport, IDisposable
{
    /// <summary>Milliseconds between two turns of a loop, each sending what was queued for its peers.</summary>
    public const int TickMilliseconds = 1;

    // Milliseconds between two of the library's updates of a loop, which walk all its peers (pings, time-outs, resends
    // and acknowledgements), as often as the library's own threaded mode runs them: every 5 ms that walk took an eighth
    // of four loops' time at 4,600 peers. Queued messages do not wait for it, and an acknowledgement it owes comes
    // well inside the sender's resend delay (25 ms plus twice the round trip).
    private const int UpdateMilliseconds = 15;

    /// <summary>
    /// Sent packets each peer's share of a loop's packet pool holds, about what a busy peer has in flight. The library
    /// recycles a packet only while its pool has room and allocates a new one past it: with its default pool a few
    /// hundred peers made megabytes of garbage a second, and the collector's young generation grew the process by
    /// tens of megabytes. A pool keeps only what was once in flight at the same time.
    /// </summary>
    public const int PooledPacketsPerPeer = 50;

    // Datagrams a loop takes from its socket in one turn. Each fans out to a room (tens of microseconds): a receive
    // that took all there was ran for milliseconds under load, while the reliable messages other loops had queued here
    // waited for the update that sends them (their p99 three times the states'). What is left is taken next turn.
    private const int ReceivePerTurn = 32;

    // Datagrams a loop gathers while receiving before it sends them, so that the first of a long batch wait little.
    private const int FlushAt = 64;

    private readonly IServerTransportListener listener;
    private readonly string connectionKey;
    private readonly LoopNetManager[] managers;
    private readonly Thread[] threads;
    private readonly LoopOutbox[] outboxes;
    private readonly LoopDatagrams?[] datagrams;
    private readonly LoopReceiver[] receivers;
    // Changed under Gate; read without it by the ungated listener's sends.
    private readonly PeerTable<ServerPeer> peers = new();
    private readonly int maxPerAddress;
    // Peers accepted from each address, counted from the request on (before they finish connecting), under Gate.
    private readonly Dictionary<IPAddress, int> perAddress = new();
    private readonly Dictionary<NetPeer, IPAddress> counted = new();
    private readonly Action<string>? log;
    private readonly IUngatedListener? ungated;
    private volatile bool running;

    // The datagrams of the loop whose thread this is, while it hands a received message to the listener.
    [ThreadStatic] private static LoopDatagrams? handling;
    // The counting slot of the loop whose thread this is, plus one (0 on any other thread).
    [ThreadStatic] private static int loopSlot;

    /// <summary>
    /// A transport reporting to <paramref name="listener"/> over <paramref name="loops"/> I/O loops, accepting peers
    /// that give <paramref name="connectionKey"/>, at most <paramref name="maxPerAddress"/> from one address at once
    /// (more are refused before they exist, so the peers there stay); a silent peer is dropped after
    /// <paramref name="disconnectTimeoutMs"/>. An error inside a loop goes to <paramref name="log"/> and the loop goes on.
    /// The packet pools are sized for <paramref name="maxPeers"/> connected peers.
    /// </summary>
    public LiteNetServerTransport(IServerTransportListener listener, int disconnectTimeoutMs = 5000,
        string connectionKey = LiteNetClientTransport.DefaultConnectionKey, int loops = 1, int maxPerAddress = int.MaxValue, Action<string>? log = null,
        int maxPeers = 1000)
    {
        this.log = log;
        ArgumentOutOfRangeException.ThrowIfLessThan(loops, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxPerAddress, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxPeers, 1);
        this.maxPerAddress = maxPerAddress;
        this.listener = listener;
        ungated = listener as IUngatedListener;
        Counters = new ServerTransportCounters(loops);
        this.connectionKey = connectionKey;
        managers = new LoopNetManager[loops];
        threads = new Thread[loops];
        outboxes = Enumerable.Range(0, loops).Select(_ => new LoopOutbox()).ToArray();
        datagrams = Enumerable.Range(0, loops).Select(i => i < DirectDatagram.MaxLoops ? new LoopDatagrams(i, Counters) : null).ToArray();
        receivers = Enumerable.Range(0, loops).Select(_ => new LoopReceiver(ReceivePerTurn, ReceiveFailed)).ToArray();
        for (var i = 0; i < loops; i++) managers[i] = Manager(i, disconnectTimeoutMs, maxPeers);
    }

    /// <summary>Messages, disconnects and handling times, for monitoring.</summary>
    public ServerTransportCounters Counters { get; }

    /// <summary>Held while the listener runs; take it to call into the relay from another thread.</summary>
    public object Gate { get; } = new();

    /// <summary>Bytes the loops allocated handing queued messages to the library (none while its pools suffice).</summary>
    internal long DrainAllocatedBytes => outboxes.Sum(o => o.AllocatedBytes);

    /// <summary>Unreliable messages the loops sent from their own sockets.</summary>
    public long DirectSends => datagrams.Sum(d => d?.Sent ?? 0);

    /// <summary>The port listened on (useful when started on port 0).</summary>
    public int Port => managers[0].LocalPort;

    /// <summary>I/O loops sharing the port.</summary>
    public int Loops => managers.Length;

    /// <summary>Connected peers on each loop (read under <see cref="Gate"/>).</summary>
    public int[] PeersPerLoop()
    {
        var counts = new int[managers.Length];
        foreach (var id in peers.Ids()) counts[id % managers.Length]++;
        return counts;
    }

    /// <summary>Starts listening and the loops; false when the address or port cannot be bound.</summary>
    public bool Start(string bind, int port)
    {
        var address = IPAddress.Parse(bind);
        for (var i = 0; i < managers.Length; i++)
        {
            // Port 0 takes a free port for the first loop; the others join it.
            if (managers[i].StartInManualMode(address, IPAddress.IPv6Any, i == 0 ? port : Port)) continue;
            for (var j = 0; j < i; j++) managers[j].Stop();
            return false;
        }
        running = true;
        for (var i = 0; i < managers.Length; i++)
        {
            var manager = managers[i];
            var outbox = outboxes[i];
            var direct = datagrams[i];
            var receiver = receivers[i];
            if (manager.Socket is { } socket) direct?.Bind(socket);
            var slot = i;
            threads[i] = new Thread(() => Run(slot, manager, outbox, direct, receiver)) { IsBackground = true, Name = $"relay io {i}" };
            threads[i].Start();
        }
        return true;
    }

    /// <inheritdoc />
    public void Send(int peer, ArraySegment<byte> data, Delivery delivery)
    {
        if (!peers.TryGet(peer, out var p)) return;
        Counters.Out(loopSlot == 0 ? Counters.SharedSlot : loopSlot - 1);
        if (delivery == Delivery.UnreliableSequenced && handling is { } direct && p.Peer.ConnectionState == ConnectionState.Connected && direct.Add(p, data)) return;
        outboxes[peer % managers.Length].Add(p.Peer, data, delivery);
    }

    /// <inheritdoc />
    public void Disconnect(int peer, DisconnectCause cause, ArraySegment<byte> lastMessage = default)
    {
        if (!peers.TryRemove(peer, out var p)) return;
        Counters.Disconnected(cause);
        outboxes[peer % managers.Length].AddDisconnect(p.Peer, cause, lastMessage);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        running = false;
        foreach (var t in threads) t?.Join();
        foreach (var m in managers) m.Stop();
        foreach (var d in datagrams) d?.Dispose();
        foreach (var r in receivers) r.Dispose();
    }

    private LoopNetManager Manager(int loop, int disconnectTimeoutMs, int maxPeers)
    {
        var events = new EventBasedNetListener();
        var direct = datagrams[loop];
        var manager = new LoopNetManager(events)
        {
            ChannelsCount = LiteNetCauses.ChannelsCount,
            AutoRecycle = true,
            DisconnectTimeout = disconnectTimeoutMs,
            IPv6Enabled = false,
            ReuseAddress = true,
            // Not the library's direct socket calls: with them it finds the sender of every received datagram a second
            // time by serializing its endpoint, about 140 bytes of garbage a datagram (a young collection every few
            // seconds at a thousand clients); the managed calls find it by the endpoint itself and allocate nothing.
            UseNativeSockets = false,
            PacketPoolSize = PooledPacketsPerPeer * ((maxPeers + managers.Length - 1) / managers.Length),
        };
        // Ids are unique across loops: the loop is the id modulo the number of loops.
        int Id(NetPeer peer) => peer.Id * managers.Length + loop;
        events.ConnectionRequestEvent += request =>
        {
            lock (Gate)
            {
                var address = request.RemoteEndPoint.Address;
                if (perAddress.GetValueOrDefault(address) >= maxPerAddress)
                {
                    request.Reject();
                    return;
                }
                if (request.AcceptIfKey(connectionKey) is not { } accepted) return;
                perAddress[address] = perAddress.GetValueOrDefault(address) + 1;
                counted[accepted] = address;
            }
        };
        events.PeerConnectedEvent += peer =>
        {
            lock (Gate)
            {
                peers.Set(Id(peer), new ServerPeer(peer, datagrams.Length));
                listener.OnPeerConnected(Id(peer));
            }
        };
        events.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            var id = Id(peer);
            if (!peers.Contains(id)) return;
            var data = new ArraySegment<byte>(reader.RawData, reader.Position, reader.AvailableBytes);
            var delivery = LiteNetCauses.FromMethod(method);
            var start = Stopwatch.GetTimestamp();
            handling = direct;
            try
            {
                if (ungated?.TryUngated(id, data, delivery) != true)
                {
                    lock (Gate)
                    {
                        // Gone while this waited for the gate.
                        if (!peers.Contains(id)) return;
                        listener.OnPeerData(id, data, delivery);
                    }
                }
            }
            finally
            {
                handling = null;
            }
            Counters.In(loop);
            Counters.Processed(loop, start);
            // Out of the gate: the other loops' listeners need not wait for this send.
            if (direct?.Count >= FlushAt) direct.Flush();
        };
        events.PeerDisconnectedEvent += (peer, info) =>
        {
            lock (Gate)
            {
                if (counted.Remove(peer, out var address) && --perAddress[address] == 0) perAddress.Remove(address);
                // A peer the relay disconnected was counted with its cause then.
                if (!peers.TryRemove(Id(peer), out _)) return;
                Counters.Disconnected(LiteNetCauses.MapOnServer(info));
                listener.OnPeerDisconnected(Id(peer));
            }
        };
        return manager;
    }

    private void Run(int slot, LoopNetManager manager, LoopOutbox outbox, LoopDatagrams? direct, LoopReceiver receiver)
    {
        loopSlot = slot + 1;
        var clock = Stopwatch.StartNew();
        // Milliseconds of the clock the library's timers have been given: it counts them in whole milliseconds, and
        // the rest is carried to the next update.
        var updated = 0.0;
        var ticked = 0.0;
        // More is waiting: a full batch was taken, or some came while the batch was handled.
        var backlog = false;
        while (running)
        {
            try
            {
                // The gate is taken per event, not around the whole batch: the library's own decoding then runs on
                // every loop at once, and only the relay's logic takes turns. In manual mode the library handles what
                // it is handed at once, so nothing waits for its own poll of events.
                backlog = manager.Socket is { } socket && (receiver.Receive(socket, manager) == ReceivePerTurn || socket.Available > 0);
                direct?.Flush();
                // What was queued leaves once a tick, however many turns the backlog takes; the update that walks
                // every peer of the loop runs less often.
                var now = clock.Elapsed.TotalMilliseconds;
                if (now - ticked >= TickMilliseconds)
                {
                    outbox.Drain(manager, Refused);
                    ticked = now;
                }
                var elapsed = Math.Floor(now - updated);
                if (elapsed >= UpdateMilliseconds)
                {
                    manager.ManualUpdate((float)elapsed);
                    updated += elapsed;
                }
            }
            catch (Exception e)
            {
                // Whatever a datagram did to the library, this loop's peers still need serving.
                log?.Invoke($"error in I/O loop: {e.GetType().Name}: {e.Message}");
            }
            // A backlog is taken almost at once, after a sleep of a few microseconds: in the real-time class, loops
            // that kept their cores while a backlog lasted kept other threads off them, and stalled the relay for
            // tens of ms. A yield hands the core only to threads of the same class, not to the kernel's own.
            if (backlog)
            {
                PreciseSleep(0.02);
                continue;
            }
            // Otherwise it waits for the next tick, so what arrives meanwhile waits at most about a tick.
            var rest = ticked + TickMilliseconds - clock.Elapsed.TotalMilliseconds;
            if (rest > 0.05) PreciseSleep(rest);
        }
    }

    private void ReceiveFailed(Exception e) => log?.Invoke($"a received datagram failed: {e.GetType().Name}: {e.Message}");

    private void Refused(Exception e) => log?.Invoke($"a queued message was refused: {e.GetType().Name}: {e.Message}");

    private static void PreciseSleep(double milliseconds)
    {
        if (OperatingSystem.IsLinux()) _ = usleep((uint)(milliseconds * 1000));
        else Thread.Sleep(TimeSpan.FromMilliseconds(Math.Ceiling(milliseconds)));
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int usleep(uint microseconds);
}
