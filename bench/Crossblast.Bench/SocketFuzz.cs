using System.Diagnostics;
using Crossblast.Engine;
using Crossblast.Game.Network;
using Crossblast.Networking;
using Crossblast.Relay;

namespace Crossblast.Bench;

/// <summary>
/// The socket phase: a relay on UDP loopback, an honest headless master playing a bot match in real time on its own
/// thread, and a fuzz client in its room sending mutated messages; the fuzz client reconnects whenever the relay
/// throws it out. Faults are relay errors and errors on the honest host; the honest master must stay in its room.
/// </summary>
internal sealed class SocketFuzz : IClientTransportListener, IDisposable
{
    private const int MessagesPerSecond = 300;
    private readonly FuzzTally tally = new("socket");
    private readonly Lock gate = new();
    private LiteNetClientTransport? transport;
    private bool connected;
    private bool inRoom;
    private byte[]? current;
    private readonly List<int> views = new();

    public static FuzzTally Run(double seconds, int seed)
    {
        using var fuzz = new SocketFuzz();
        fuzz.Play(seconds, seed);
        return fuzz.tally;
    }

    private void Play(double seconds, int seed)
    {
        using var relay = RelayHost.Start(new RelaySettings { Port = 0, Bind = "127.0.0.1" }, OnRelayLog);
        var honestInRoom = new ManualResetEventSlim();
        var stop = new CancellationTokenSource();
        var honest = new Thread(() => Honest(relay.Port, seed, honestInRoom, stop.Token)) { IsBackground = true, Name = "honest master" };
        honest.Start();
        if (!honestInRoom.Wait(TimeSpan.FromSeconds(20))) throw new InvalidOperationException("the honest master never reached its room");

        var random = new Random(seed);
        var mutator = new FuzzMutator(random, RelaySeeds.All());
        var calls = new FuzzCalls(random);
        var writer = new WireWriter(32 * 1024);
        var clock = Stopwatch.StartNew();
        var lastConnect = double.NegativeInfinity;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            transport?.Poll();
            if (!connected && clock.Elapsed.TotalSeconds - lastConnect > 0.2)
            {
                lastConnect = clock.Elapsed.TotalSeconds;
                Connect(relay.Port);
            }
            // The room lets newcomers in one a second once it has filled: ask again until it does.
            else if (connected && !inRoom && clock.Elapsed.TotalSeconds - lastConnect > 0.5)
            {
                lastConnect = clock.Elapsed.TotalSeconds;
                transport!.Send(new[] { (byte)MessageType.JoinRandom }, Delivery.ReliableOrdered);
                transport.Flush();
            }
            if (connected && inRoom)
            {
                for (var i = 0; i < MessagesPerSecond / 100; i++)
                {
                    // Mostly calls the relay passes on, so the honest master's handlers meet them; some broken bytes.
                    byte[] input;
                    // A broken message costs the connection, so they are rare enough for calls to get through between.
                    var broken = random.Next(200) == 0;
                    if (broken) input = mutator.Next();
                    else
                    {
                        writer.Reset();
                        writer.WriteByte((byte)MessageType.Call);
                        writer.WriteByte((byte)random.Next(8));
                        writer.WriteInt(random.Next(4));
                        calls.WriteCall(writer, views.Count > 0 && random.Next(4) != 0 ? views[random.Next(views.Count)] : random.Next(1, 300));
                        input = writer.ToArray();
                    }
                    current = input;
                    // The library refuses unreliable messages above about 1 KB.
                    var delivery = broken && input.Length < 1000 && random.Next(4) == 0 ? Delivery.UnreliableSequenced : Delivery.ReliableOrdered;
                    transport!.Send(input, delivery);
                    tally.Inputs++;
                }
                transport!.Flush();
            }
            Thread.Sleep(10);
        }
        stop.Cancel();
        honest.Join();
    }

    public void Dispose() => transport?.Dispose();

    private void Honest(int port, int seed, ManualResetEventSlim inRoom, CancellationToken stop)
    {
        var options = MatchRunOptions.Parse(["--rule", "deathmatch", "--bots", "3", "--seed", seed.ToString(), "--map", "Classic"], out var error)
                      ?? throw new InvalidOperationException(error);
        using var match = HeadlessMatch.Create(options, out error) ?? throw new InvalidOperationException(error);
        match.Manager.gameRule!.matchKill = 0;
        match.Manager.gameRule.matchTime = 3600;
        match.Host.Log.AddSink((level, line) =>
        {
            if (level == LogLevel.Error && (line.Contains(" failed: ") || line.Contains(" threw in its "))) lock (gate) tally.Crash(line, current);
        });
        match.Start("127.0.0.1", port);
        var clock = Stopwatch.StartNew();
        var wasInRoom = false;
        while (!stop.IsCancellationRequested)
        {
            match.Step();
            if (match.Session.InRoom && !wasInRoom)
            {
                wasInRoom = true;
                inRoom.Set();
            }
            else if (wasInRoom && !match.Session.InRoom)
            {
                lock (gate) tally.HonestDisconnect($"left its room ({match.ConnectionError})");
                return;
            }
            var ahead = match.Frames * HeadlessMatch.Frame - clock.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
    }

    private void Connect(int port)
    {
        transport?.Dispose();
        inRoom = false;
        transport = new LiteNetClientTransport();
        transport.Connect("127.0.0.1", port, this);
    }

    private void OnRelayLog(string line)
    {
        if (line.StartsWith("error ", StringComparison.Ordinal)) lock (gate) tally.Crash(line, current);
        else if (line.StartsWith("refused message", StringComparison.Ordinal) && line.EndsWith("disconnected", StringComparison.Ordinal) && ++kicks <= 5) Console.Error.WriteLine($"socket: relay: {line}");
    }

    private int kicks;

    public void OnTransportConnected()
    {
        connected = true;
        transport!.Send(RelaySeeds.Hello("fuzz"), Delivery.ReliableOrdered);
        transport.Send(new[] { (byte)MessageType.JoinRandom }, Delivery.ReliableOrdered);
        transport.Flush();
    }

    public void OnTransportData(ArraySegment<byte> data, Delivery delivery)
    {
        if (data.Count > 0 && data[0] == (byte)MessageType.Joined) inRoom = true;
        // A creation names its creator, then its view id.
        if (data.Count >= 9 && data[0] == (byte)MessageType.Instantiated && views.Count < 1000) views.Add(BitConverter.ToInt32(data.AsSpan(5, 4)));
    }

    public void OnTransportDisconnected(DisconnectCause cause) => connected = false;
}
