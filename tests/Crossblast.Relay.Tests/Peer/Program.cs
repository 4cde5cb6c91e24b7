/*
 * Takes a port and a nickname as arguments, then loops on the main thread: run the queued
 * commands, service the client, sleep 2 ms. A background thread does nothing but move input lines
 * into the queue, so commands reach the client from the main thread alone. Client events are
 * written out as single lines, flushed one by one so that a reader of the pipe sees them at once.
 */
using System.Collections.Concurrent;
using Crossblast.Networking;

namespace Crossblast.Relay.TestPeer;

/// <summary>
/// A room client in its own process, driven by lines on standard input ("create", "join NAME", "call TARGET N")
/// and reporting events as lines on standard output, so a test can kill the process of a peer.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var port = int.Parse(args[0]);
        var client = new RoomClient(new RoomClientSettings { TransportFactory = () => new LiteNetClientTransport(), SendRate = 1000 }) { NickName = args[1] };
        var commands = new ConcurrentQueue<string>();
        var input = new Thread(() =>
        {
            while (Console.ReadLine() is { } line) commands.Enqueue(line);
            // End of input becomes a quit, so the process does not outlive a parent that closes
            // the pipe.
            commands.Enqueue("quit");
        }) { IsBackground = true };
        input.Start();

        void Say(string line)
        {
            Console.WriteLine(line);
            Console.Out.Flush();
        }
        client.JoinedLobby += () => Say("lobby");
        client.JoinedRoom += () => Say($"joined {client.CurrentRoom!.Name} {client.LocalPlayer!.ActorNumber} {client.CurrentRoom.MasterClientActor}");
        client.CallReceived += c => Say($"call {c.Method} {c.SenderActor} {c.Args[0]}");
        client.MasterClientSwitched += p => Say($"master {p.ActorNumber}");
        client.PlayerLeft += p => Say($"left {p.ActorNumber}");
        client.Disconnected += c => Say($"disconnected {c}");
        client.Connect("127.0.0.1", port);

        while (true)
        {
            while (commands.TryDequeue(out var command))
            {
                var parts = command.Split(' ');
                // A line with any other first word is ignored.
                switch (parts[0])
                {
                    case "create": client.CreateRoom("", new RoomOptions { MaxPlayers = 8 }); break;
                    case "join": client.JoinRoom(parts[1]); break;
                    case "call": client.SendCall(1, "Echo", Enum.Parse<RpcTarget>(parts[1]), 0, [int.Parse(parts[2])]); break;
                    // The reader may still be blocked in ReadLine; as a background thread it does
                    // not keep the process alive.
                    case "quit": return 0;
                }
            }
            client.Service();
            Thread.Sleep(2);
        }
    }
}
