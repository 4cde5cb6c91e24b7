using System.Diagnostics;
using Crossblast.Engine;
using Crossblast.Game.Network;
using Crossblast.Networking;
using Crossblast.Relay;

namespace Crossblast.Bench;

/// <summary>
/// Feeds remote calls to a headless master playing a bot match on an in-memory relay, as the relay would deliver
/// them: every call name the game handles (and others) with arguments of the right and of the wrong types, boundary
/// and random values, from any sender, master or not, on live view ids and others. A fault is a handler or a frame
/// that throws (the host logs it as an error), a hang an input over <see cref="FuzzTally.HangLimit"/>, and the
/// master must stay connected. The host is rebuilt every 100,000 calls.
/// </summary>
internal sealed class CallDispatcherFuzz
{
    private const int CallsPerFrame = 40;
    // A fresh match now and then, so the calls also meet the states of a match's first minutes.
    private const int RebuildEvery = 100_000;
    private readonly FuzzTally tally = new("call_dispatcher");
    private readonly Random random;
    private readonly FuzzCalls calls;
    private readonly WireWriter writer = new(32 * 1024);
    private MemoryNetwork network = null!;
    private RelayServer relay = null!;
    private MemoryServerTransport relayTransport = null!;
    private HeadlessMatch match = null!;
    private double now;
    private int masterPeer;
    private byte[]? current;

    private CallDispatcherFuzz(int seed)
    {
        random = new Random(seed);
        calls = new FuzzCalls(random);
    }

    public static FuzzTally Run(long inputs, int seed)
    {
        var fuzz = new CallDispatcherFuzz(seed);
        fuzz.Feed(inputs, seed);
        return fuzz.tally;
    }

    private void Feed(long inputs, int seed)
    {
        Console.Error.WriteLine($"call_dispatcher: {calls.Names.Count} call names: {string.Join(' ', calls.Names)}");
        var clock = new Stopwatch();
        Build(seed);
        var sent = 0;
        while (tally.Inputs < inputs)
        {
            if (match.Manager.IsMatchEnded || sent >= RebuildEvery || Lost())
            {
                match.Dispose();
                Build(seed + (int)tally.Inputs);
                sent = 0;
            }
            clock.Restart();
            for (var i = 0; i < CallsPerFrame && tally.Inputs < inputs; i++)
            {
                current = NextCall();
                relayTransport.Send(masterPeer, current, Delivery.ReliableOrdered);
                tally.Inputs++;
                sent++;
            }
            Step();
            if (clock.Elapsed > FuzzTally.HangLimit) tally.Hang(clock.Elapsed, current!);
        }
        match.Dispose();
    }

    private bool Lost()
    {
        if (match.Session.InRoom) return false;
        tally.HonestDisconnect($"the master left its room ({match.ConnectionError}) after {Convert.ToHexString(current ?? [])}");
        return true;
    }

    private void Build(int seed)
    {
        network = new MemoryNetwork(seed) { Clock = () => now };
        relay = new RelayServer(listener => network.Listen("relay", MatchRunOptions.DefaultPort, listener),
            new RelaySettings { MaxMessagesPerSecond = 100_000 }, () => now, OnRelayLog);
        relayTransport = (MemoryServerTransport)relay.Transport;
        var options = MatchRunOptions.Parse(["--rule", "deathmatch", "--bots", "4", "--seed", seed.ToString(), "--map", "Classic"], out var error)
                      ?? throw new InvalidOperationException(error);
        match = HeadlessMatch.Create(options, out error, new RoomClientSettings { TransportFactory = network.CreateClient, Clock = () => now })
                ?? throw new InvalidOperationException(error);
        match.Manager.gameRule!.matchKill = 0;
        match.Manager.gameRule.matchTime = 3600;
        match.Host.Log.AddSink(OnHostLog);
        match.Start("relay", MatchRunOptions.DefaultPort);
        for (var i = 0; i < 500 && !(match.Session.InRoom && match.Session.Views.Count > 20); i++) Step();
        if (!match.Session.InRoom) throw new InvalidOperationException("the fuzzed master never reached its room");
    }

    private void Step()
    {
        now += HeadlessMatch.Frame;
        try
        {
            match.Step();
        }
        catch (Exception e)
        {
            tally.Crash($"escaped the frame: {e}", current);
        }
        relayTransport.Poll();
        relay.Tick();
    }

    private void OnRelayLog(string line)
    {
        if (line.StartsWith("peer ", StringComparison.Ordinal) && line.EndsWith(" connected", StringComparison.Ordinal))
            masterPeer = int.Parse(line.Split(' ')[1]);
        else if (line.StartsWith("error ", StringComparison.Ordinal)) tally.Crash(line, current);
    }

    private void OnHostLog(LogLevel level, string line)
    {
        // A handler that threw, or a component the engine had to stop; refused calls are warnings.
        if (level == LogLevel.Error && (line.Contains(" failed: ") || line.Contains(" threw in its "))) tally.Crash(line, current);
    }

    private byte[] NextCall()
    {
        var views = match.Session.Views;
        var viewId = views.Count == 0 ? 1 : views.Keys.ElementAt(random.Next(views.Count));
        var master = match.Session.Client.LocalPlayer?.ActorNumber ?? 1;
        writer.Reset();
        writer.WriteByte((byte)MessageType.CallFrom);
        writer.WriteInt(random.Next(3) switch { 0 => master, 1 => master + 1 + random.Next(3), _ => calls.AnyInt() });
        writer.WriteBool(random.Next(2) == 0);
        calls.WriteCall(writer, viewId);
        return writer.ToArray();
    }
}
