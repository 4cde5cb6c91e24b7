using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Crossblast.Engine;
using Crossblast.Game.Arena;
using Crossblast.Game.Network;
using Crossblast.Game.Platform;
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
    private static readonly string[] Names = ["Runner", "Classic", "Long", "GOLD", "", "deathmatch", "Character", new string('x', 128), "é\u0000☃"];
    private static readonly float[] Floats = [0f, 1f, -1f, 0.5f, 7f, 14.5f, 1e30f, -1e30f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.MaxValue, float.Epsilon];
    private static readonly int[] Ints = [0, 1, -1, 2, 3, 9, 10, 100, 4096, 100_001, int.MaxValue, int.MinValue];
    private readonly FuzzTally tally = new("call_dispatcher");
    private readonly Random random;
    private readonly (string Name, Type[] Parameters)[] handlers;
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
        handlers = typeof(CharacterEntity).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(Component)))
            .SelectMany(t => t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(m => m.GetCustomAttribute<NetworkCallAttribute>() is not null)
            .Select(m => (m.Name, m.GetParameters().Select(p => p.ParameterType)
                .Where(p => p != typeof(NetworkCallInfo) && p != typeof(NetworkPlayer)).ToArray()))
            .DistinctBy(h => h.Name)
            .ToArray();
    }

    public static FuzzTally Run(long inputs, int seed)
    {
        var fuzz = new CallDispatcherFuzz(seed);
        fuzz.Feed(inputs, seed);
        return fuzz.tally;
    }

    private void Feed(long inputs, int seed)
    {
        Console.Error.WriteLine($"call_dispatcher: {handlers.Length} call names: {string.Join(' ', handlers.Select(h => h.Name))}");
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
        var viewId = random.Next(10) switch
        {
            0 => Ints[random.Next(Ints.Length)],
            _ => views.Count == 0 ? 1 : views.Keys.ElementAt(random.Next(views.Count)),
        };
        var (name, parameters) = handlers[random.Next(handlers.Length)];
        if (random.Next(20) == 0) name = Names[random.Next(Names.Length)];
        object?[] args;
        if (random.Next(6) == 0)
        {
            args = new object?[random.Next(5)];
            for (var i = 0; i < args.Length; i++) args[i] = Value(AnyType());
        }
        else args = parameters.Select(Value).ToArray();
        var master = match.Session.Client.LocalPlayer?.ActorNumber ?? 1;
        writer.Reset();
        writer.WriteByte((byte)MessageType.CallFrom);
        writer.WriteInt(random.Next(3) switch { 0 => master, 1 => master + 1 + random.Next(3), _ => Ints[random.Next(Ints.Length)] });
        writer.WriteBool(random.Next(2) == 0);
        writer.WriteInt(viewId);
        writer.WriteString(name);
        writer.WriteValue(args);
        return writer.ToArray();
    }

    private Type AnyType() => new[]
    {
        typeof(int), typeof(float), typeof(bool), typeof(string), typeof(byte), typeof(Vector3), typeof(Quaternion),
        typeof(int[]), typeof(Vector3[]), typeof(string[]), typeof(object),
    }[random.Next(11)];

    private object? Value(Type type) => Exact(random.Next(40) == 0 ? AnyType() : type);

    private object? Exact(Type type)
    {
        if (type == typeof(int)) return random.Next(3) == 0 ? random.Next(-50, 200_000) : Ints[random.Next(Ints.Length)];
        if (type == typeof(float)) return Float();
        if (type == typeof(bool)) return random.Next(2) == 0;
        if (type == typeof(byte)) return (byte)random.Next(256);
        if (type == typeof(string)) return Names[random.Next(Names.Length)];
        if (type == typeof(Vector3)) return Vector();
        if (type == typeof(Quaternion)) return new Quaternion(Float(), Float(), Float(), Float());
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            var length = random.Next(8) == 0 ? random.Next(0, 600) : random.Next(0, 12);
            var array = Array.CreateInstance(element, length);
            for (var i = 0; i < length; i++) array.SetValue(Exact(element), i);
            return array;
        }
        return null;
    }

    private float Float() => random.Next(3) == 0 ? (float)(random.NextDouble() * 40 - 10) : Floats[random.Next(Floats.Length)];

    // Mostly cells of a 15 x 13 arena, some anywhere.
    private Vector3 Vector() => random.Next(4) == 0
        ? new Vector3(Float(), Float(), Float())
        : new Vector3(random.Next(-1, 16), 0f, random.Next(-1, 14));
}
