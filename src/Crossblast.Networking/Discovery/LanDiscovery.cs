using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Crossblast.Networking;

/// <summary>Asks the local network, by broadcast and at 127.0.0.1, which relays answer on the discovery port.</summary>
public static class LanDiscovery
{
    /// <summary>Largest answer read.</summary>
    public const int MaxReplyBytes = 1024;

    /// <summary>How often the question goes out again while waiting: a datagram may be lost, or a relay start late.</summary>
    public static readonly TimeSpan AskInterval = TimeSpan.FromMilliseconds(500);

    private static void Ask(Socket socket, byte[] request, int port)
    {
        foreach (var target in new[] { IPAddress.Broadcast, IPAddress.Loopback })
        {
            try
            {
                socket.SendTo(request, new IPEndPoint(target, port));
            }
            catch (SocketException)
            {
                // A machine without a broadcast route still has loopback.
            }
        }
    }

    /// <summary>
    /// The games that answered within <paramref name="wait"/>, each once, in the order they answered; with
    /// <paramref name="firstOnly"/> it returns as soon as one has. The question is asked every <see cref="AskInterval"/>.
    /// </summary>
    public static IReadOnlyList<LanGame> Find(int port, string appId, TimeSpan wait, bool firstOnly = false, CancellationToken cancel = default)
    {
        var found = new List<LanGame>();
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { EnableBroadcast = true };
        socket.Bind(new IPEndPoint(IPAddress.Any, 0));
        var request = new WireWriter().Encode(new DiscoveryRequestMessage(appId)).ToArray();
        var buffer = new byte[MaxReplyBytes];
        var reader = new WireReader();
        var clock = Stopwatch.StartNew();
        var nextAsk = TimeSpan.Zero;
        while (clock.Elapsed < wait && !cancel.IsCancellationRequested)
        {
            if (clock.Elapsed >= nextAsk)
            {
                Ask(socket, request, port);
                nextAsk = clock.Elapsed + AskInterval;
            }
            var left = (wait < nextAsk ? wait : nextAsk) - clock.Elapsed;
            if (!socket.Poll((int)Math.Clamp(left.TotalMicroseconds, 1, 100_000), SelectMode.SelectRead)) continue;
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int length;
            try
            {
                length = socket.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException)
            {
                continue;
            }
            if (Read(reader, new ArraySegment<byte>(buffer, 0, length), ((IPEndPoint)from).Address) is not { } game) continue;
            if (found.Any(g => g.Address == game.Address && g.Port == game.Port)) continue;
            found.Add(game);
            if (firstOnly) break;
        }
        return found;
    }

    /// <summary>The game an answer describes, or null when it is not a well-formed answer.</summary>
    public static LanGame? Read(WireReader reader, ArraySegment<byte> datagram, IPAddress sender)
    {
        try
        {
            reader.Reset(datagram);
            if (reader.ReadByte() != (byte)MessageType.DiscoveryReply) return null;
            var reply = WireProtocol.Decode<DiscoveryReplyMessage>(reader);
            var address = reply.Address.Length == 0 || reply.Address == IPAddress.Any.ToString() ? sender.ToString() : reply.Address;
            return new LanGame(reply.Name, address, reply.Port, reply.Map, reply.Players);
        }
        catch (WireFormatException)
        {
            return null;
        }
    }
}
