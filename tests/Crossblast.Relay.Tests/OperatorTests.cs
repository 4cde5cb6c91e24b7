/*
 * Checks what an operator relies on: the relay's metrics, the goodbye to clients when it stops,
 * and a log that stays bounded under malformed traffic. Each test starts its own host on a port
 * picked by the system and connects real clients over loopback. Until services just the clients it
 * is handed, so a wait has to name those whose progress it needs. The metrics test reads numbers
 * from the rendered text through Value, and the flood test swaps LiteNetLib's global logger while
 * it runs.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Crossblast.Networking;

namespace Crossblast.Relay.Tests;

public sealed class OperatorTests
{
    private static RoomClient Client() =>
        new(new RoomClientSettings { AutoJoinLobby = false, SendRate = 1000, TransportFactory = () => new LiteNetClientTransport(disconnectTimeoutMs: 3000) });

    private static void Until(Func<bool> done, string what, params RoomClient[] clients)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > 10) throw new Xunit.Sdk.XunitException($"Timed out waiting for {what}.");
            foreach (var c in clients) c.Service();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// The space after the name keeps crossblast_relay_clients from matching a longer name. Single
    /// makes a missing or repeated line fail instead of passing as 0.
    /// </summary>
    private static double Value(string metrics, string line) =>
        double.Parse(metrics.Split('\n').Single(l => l.StartsWith(line + " ", StringComparison.Ordinal))[(line.Length + 1)..], System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void Metrics_count_clients_rooms_messages_refusals_and_disconnects_by_cause()
    {
        using var relay = RelayHost.Start(new RelaySettings { Port = 0 }, _ => { });
        var a = Client();
        var b = Client();
        a.Connect("127.0.0.1", relay.Port);
        b.Connect("127.0.0.1", relay.Port);
        Until(() => a.IsConnectedAndReady && b.IsConnectedAndReady, "both connections", a, b);
        a.CreateRoom("m", new RoomOptions { MaxPlayers = 4 });
        Until(() => a.InRoom, "the room", a, b);
        b.JoinRoom("m");
        Until(() => b.InRoom, "the join", a, b);
        // A state of a's view sent by b: refused, b stays.
        b.SendState(a.LocalPlayer!.ActorNumber * ViewIds.PerActor + 1, new byte[4]);
        b.Flush();
        Until(() => relay.Metrics.Render().Contains("reason=\"not_controller\"} 1"), "the refusal", a, b);
        b.Disconnect();
        // The wait is on the relay's count, because the metrics below are the relay's view of b
        // leaving, not b's own.
        Until(() => relay.PeerCount == 1, "b gone", a);
        for (var i = 0; i < 10; i++) relay.Metrics.Sample(i);

        var metrics = relay.Metrics.Render();
        Assert.Equal(1, Value(metrics, "crossblast_relay_clients"));
        Assert.Equal(1, Value(metrics, "crossblast_relay_rooms"));
        Assert.Equal(1, Value(metrics, "crossblast_relay_disconnects_total{cause=\"DisconnectByClientLogic\"}"));
        // Two greetings, a create, a join and the refused state at least.
        Assert.True(Value(metrics, "crossblast_relay_messages_in_total") >= 5, metrics);
        Assert.True(Value(metrics, "crossblast_relay_messages_out_total") >= 4, metrics);
        // Between a microsecond and 10 ms; the lower bound rejects a zero, which would mean
        // nothing was timed.
        Assert.InRange(Value(metrics, "crossblast_relay_processing_seconds{quantile=\"0.99\"}"), 1e-6, 0.01);
        Assert.Contains("# TYPE crossblast_relay_clients gauge", metrics);
        // In .NET a collection of one generation also collects the younger ones, so the counts
        // cannot rise from generation 0 to 2.
        var gen = Enumerable.Range(0, 3).Select(g => Value(metrics, $"crossblast_relay_gc_collections_total{{generation=\"{g}\"}}")).ToArray();
        Assert.True(gen[0] >= gen[1] && gen[1] >= gen[2], metrics);
        // 1 << 20 is 1,048,576 bytes, allocated after the first rendering and before the second,
        // so the counter must grow by at least that much. KeepAlive uses the array so that the
        // allocation is not optimised away.
        var garbage = new byte[1 << 20];
        GC.KeepAlive(garbage);
        Assert.True(Value(relay.Metrics.Render(), "crossblast_relay_allocated_bytes_total") - Value(metrics, "crossblast_relay_allocated_bytes_total") >= garbage.Length);
        a.Disconnect();
    }

    [Fact]
    public void Stopping_the_relay_tells_its_clients_at_once()
    {
        // No using here, because Dispose is the step under test and is called below.
        var relay = RelayHost.Start(new RelaySettings { Port = 0, DisconnectTimeoutMs = 30_000 }, _ => { });
        var a = Client();
        DisconnectCause? cause = null;
        a.Disconnected += c => cause = c;
        a.Connect("127.0.0.1", relay.Port);
        Until(() => a.IsConnectedAndReady, "the connection", a);
        var clock = Stopwatch.StartNew();
        relay.Dispose();
        Until(() => cause is not null, "the goodbye", a);
        Assert.Equal(DisconnectCause.DisconnectByServerLogic, cause);
        // Told, not timed out: the timeout is 30 s.
        Assert.True(clock.Elapsed.TotalSeconds < 5);
    }

    [Fact]
    public void A_flood_of_truncated_datagrams_writes_a_bounded_log_and_the_relay_still_serves()
    {
        var output = new StringWriter();
        // The log can be written to from outside the test thread, and a StringWriter has no
        // locking of its own.
        var log = new RelayLog(TextWriter.Synchronized(output));
        // The logger is static and so shared by the whole process; the finally block puts it back
        // even when the test fails.
        var previous = LiteNetLib.NetDebug.Logger;
        LiteNetLib.NetDebug.Logger = log;
        try
        {
            using var relay = RelayHost.Start(new RelaySettings { Port = 0 }, log.Info);
            using var attacker = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
            var target = new IPEndPoint(IPAddress.Loopback, relay.Port);
            var random = new Random(5);
            var clock = Stopwatch.StartNew();
            // Every packet kind with a cut or garbage body, 20,000 datagrams over about two seconds.
            for (var i = 0; i < 20_000 && clock.Elapsed.TotalSeconds < 4; i++)
            {
                // Gives 1 to 11 bytes, as the upper bound is exclusive, so there is a first byte
                // to overwrite below. That byte cycles through 0 to 31.
                var datagram = new byte[random.Next(1, 12)];
                random.NextBytes(datagram);
                datagram[0] = (byte)(i % 32);
                attacker.Send(datagram, target);
                if (i % 100 == 0) Thread.Sleep(1);
            }
            log.Flush();
            var a = Client();
            a.Connect("127.0.0.1", relay.Port);
            Until(() => a.IsConnectedAndReady, "an honest connection after the flood", a);
            a.Disconnect();
        }
        finally
        {
            LiteNetLib.NetDebug.Logger = previous;
        }
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // At most one second's allowance per second of flood, plus the suppressed counts.
        Assert.True(lines.Length <= 6 * (RelayLog.LinesPerSecond + 1), $"{lines.Length} lines");
        // A message with a line break inside it would fail here, since its second line would lack
        // the prefix.
        Assert.All(lines, l => Assert.StartsWith("ts=", l));
    }
}
