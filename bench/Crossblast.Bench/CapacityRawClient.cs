/*
 * Drives one load player without a thread of its own: its caller runs Service when the socket is
 * readable or NextDue has passed. Service repeats the join until the forwarder's mark arrives,
 * drains incoming datagrams into the shared stats, then sends at most one datagram. One buffer
 * serves all three steps, so they must stay sequential.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Crossblast.Bench;

/// <summary>
/// A player on the raw forwarder: a plain UDP socket that sends one join datagram, then the same 28-byte states at
/// 10 Hz (and the same occasional call, unacknowledged) that the forwarder hands to the other members of its room.
/// </summary>
internal sealed class CapacityRawClient : ICapacityClient
{
    private static readonly long StateInterval = Stopwatch.Frequency / 10;
    private static readonly long CallInterval = Stopwatch.Frequency * 2;
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
    private readonly CapacityStats stats;
    private readonly int index;
    private readonly int roomSize;
    private readonly byte[] buffer = new byte[64];
    private readonly EndPoint forwarder;
    private long nextState;
    private long nextCall;
    private long nextJoin;
    private int seq;

    public CapacityRawClient(int index, int roomSize, int port, CapacityStats stats, long start)
    {
        this.index = index;
        this.roomSize = roomSize;
        this.stats = stats;
        forwarder = new IPEndPoint(IPAddress.Loopback, port);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // Spreads first sends across the interval so players don't fire together: index 48 starts
        // 48/97 of 100 ms, about 49 ms, after start.
        nextState = start + StateInterval * (index % 97) / 97;
        nextCall = start + CallInterval * (index % 89) / 89;
    }

    public bool Ready { get; private set; }
    public bool Failed => false;
    public Socket Socket => socket;
    /// <summary>
    /// nextJoin starts at zero, so a new client is due at once.
    /// </summary>
    public long NextDue => Ready ? Math.Min(nextState, nextCall) : nextJoin;

    public void Service(long now)
    {
        if (!Ready && now >= nextJoin)
        {
            // Consecutive indexes share a room: with roomSize 8, index 17 joins room 2.
            RawUdpForwarder.WriteJoin(buffer, index / roomSize);
            socket.SendTo(buffer.AsSpan(0, RawUdpForwarder.JoinBytes), SocketFlags.None, forwarder);
            nextJoin = now + Stopwatch.Frequency / 5;
        }
        while (socket.Available > 0)
        {
            var n = socket.Receive(buffer);
            if (n == 1 && buffer[0] == RawUdpForwarder.JoinedMark) Ready = true;
            else if (n == CapacityPayload.Bytes) stats.Arrived(CapacityPayload.SentAt(buffer.AsSpan(0, n)), Stopwatch.GetTimestamp());
        }
        if (!Ready) return;
        // When both are due the state goes first; nextCall stays in the past, so the next Service
        // sends the call.
        if (now >= nextState || now >= nextCall)
        {
            CapacityPayload.Write(buffer, index, seq++, now);
            socket.SendTo(buffer.AsSpan(0, CapacityPayload.Bytes), SocketFlags.None, forwarder);
            if (now >= nextState)
            {
                stats.Sent(now, nextState, roomSize - 1);
                // Advances from the due time, not from now, so a late send doesn't shift the
                // schedule.
                nextState += StateInterval;
            }
            else nextCall += CallInterval;
        }
    }

    public void Dispose() => socket.Dispose();
}
