using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Crossblast.Bench;

/// <summary>
/// The reference the relay is measured against: receive a datagram, send it to the other members of the sender's
/// room, nothing else. A join datagram names the room. Several threads each read their own socket on the one port
/// (SO_REUSEPORT), as the relay's loops do.
/// </summary>
internal static class RawUdpForwarder
{
    public const int JoinBytes = 5;
    public const byte JoinMark = 0xFF;
    public const byte JoinedMark = 0xFE;

    public static void WriteJoin(Span<byte> into, int room)
    {
        into[0] = JoinMark;
        BinaryPrimitives.WriteInt32LittleEndian(into[1..], room);
    }

    /// <summary>Serves on <paramref name="port"/> with <paramref name="threads"/> threads until the process ends.</summary>
    public static int Serve(int port, int threads)
    {
        // Addresses are kept and compared in their socket form, so a datagram in or out allocates nothing.
        var rooms = new ConcurrentDictionary<int, SocketAddress[]>();
        var roomOf = new ConcurrentDictionary<SocketAddress, int>();
        var joinGate = new Lock();
        var sockets = Enumerable.Range(0, threads).Select(_ =>
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            s.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            s.ReceiveBufferSize = 4 << 20;
            s.SendBufferSize = 4 << 20;
            s.Bind(new IPEndPoint(IPAddress.Loopback, port));
            return s;
        }).ToArray();
        foreach (var socket in sockets)
        {
            new Thread(() =>
            {
                var buffer = new byte[2048];
                var from = new SocketAddress(AddressFamily.InterNetwork);
                byte[] joined = [JoinedMark];
                while (true)
                {
                    var n = socket.ReceiveFrom(buffer, SocketFlags.None, from);
                    if (n == JoinBytes && buffer[0] == JoinMark)
                    {
                        var room = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(1));
                        var copy = new SocketAddress(from.Family, from.Size);
                        from.Buffer.Span[..from.Size].CopyTo(copy.Buffer.Span);
                        lock (joinGate)
                        {
                            if (roomOf.TryAdd(copy, room)) rooms[room] = [.. rooms.GetValueOrDefault(room) ?? [], copy];
                        }
                        socket.SendTo(joined, SocketFlags.None, copy);
                        continue;
                    }
                    if (!roomOf.TryGetValue(from, out var r) || !rooms.TryGetValue(r, out var members)) continue;
                    foreach (var m in members)
                        if (!m.Equals(from)) socket.SendTo(buffer.AsSpan(0, n), SocketFlags.None, m);
                }
            }) { IsBackground = true }.Start();
        }
        Console.WriteLine("ready");
        Console.In.ReadLine();
        return 0;
    }
}
