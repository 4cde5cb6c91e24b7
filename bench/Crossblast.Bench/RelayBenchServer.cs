using System.Net;
using Crossblast.Networking;
using Crossblast.Relay;
using LiteNetLib;

namespace Crossblast.Bench;

/// <summary>The relay side of the relay benchmark, run as its own process so its CPU time can be read alone.</summary>
internal static class RelayBenchServer
{
    /// <summary>First byte of the one message a bare-relay client sends to name its room.</summary>
    public const byte BareJoin = 0xFF;

    public static int Serve(string kind, int port)
    {
        IDisposable relay = kind switch
        {
            "ours" => RelayHost.Start(new RelaySettings { Port = port, MaxMessagesPerSecond = 10_000, MaxConnectionsPerAddress = 10_000 }, _ => { }),
            "bare" => StartBare(port),
            _ => throw new ArgumentException($"unknown relay kind '{kind}'"),
        };
        using (relay)
        {
            Console.WriteLine("ready");
            Console.Out.Flush();
            // Serve until the benchmark closes our input.
            while (Console.ReadLine() is not null) { }
        }
        return 0;
    }

    /// <summary>Receive and forward to the sender's room, nothing else, with the same LiteNetLib settings as ours.</summary>
    private static IDisposable StartBare(int port)
    {
        var events = new EventBasedNetListener();
        var manager = new NetManager(events) { UnsyncedEvents = true, AutoRecycle = true, ChannelsCount = 2, IPv6Enabled = false };
        var gate = new Lock();
        var roomOf = new Dictionary<int, List<NetPeer>>();
        var rooms = new Dictionary<byte, List<NetPeer>>();
        events.ConnectionRequestEvent += r => r.AcceptIfKey(LiteNetClientTransport.DefaultConnectionKey);
        events.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            lock (gate)
            {
                if (!roomOf.TryGetValue(peer.Id, out var room))
                {
                    if (reader.AvailableBytes != 2 || reader.RawData[reader.Position] != BareJoin) return;
                    var id = reader.RawData[reader.Position + 1];
                    if (!rooms.TryGetValue(id, out room)) rooms[id] = room = new List<NetPeer>();
                    room.Add(peer);
                    roomOf[peer.Id] = room;
                    return;
                }
                foreach (var other in room)
                    if (other != peer) other.Send(reader.RawData, reader.Position, reader.AvailableBytes, channel, method);
            }
            manager.TriggerUpdate();
        };
        manager.Start(IPAddress.Loopback, IPAddress.IPv6Any, port);
        return new Stopper(manager);
    }

    private sealed class Stopper(NetManager manager) : IDisposable
    {
        public void Dispose() => manager.Stop();
    }
}
