using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Crossblast.Bench;

/// <summary>
/// 50 rooms of 8 headless peers for 120 s through the relay executable over UDP on loopback: peers leave and come
/// back all along, and halfway the process holding every room's master is killed (one master kill per room, handed
/// over by the relay's timeout). Each peer numbers its reliable calls, so a call that never came shows as a gap.
/// The last line is <c>rooms=R lost_reliable=L crashes=C relay_rss_growth_mb=X</c>, X the relay's resident memory
/// growth from the moment every room is full to the end. Options: --rooms R (50), --seconds S (120).
/// </summary>
internal static class SoakBenchmark
{
    private const int PerRoom = 8;
    private const string MastersMode = "--masters";

    public static int Run(string[] args)
    {
        if (args.FirstOrDefault() == MastersMode) return Masters(int.Parse(args[1], CultureInfo.InvariantCulture), int.Parse(args[2], CultureInfo.InvariantCulture));
        var rooms = int.Parse(Option(args, "--rooms") ?? "50", CultureInfo.InvariantCulture);
        var seconds = double.Parse(Option(args, "--seconds") ?? "120", CultureInfo.InvariantCulture);
        var port = FreePort();
        var crashes = 0;
        using var relay = Start(Path.Combine(AppContext.BaseDirectory, "Crossblast.Relay.dll"),
            "--port", port.ToString(CultureInfo.InvariantCulture), "--max-per-address", "10000", "--max-clients", "5000", "--timeout-ms", "3000");
        using var relayEnd = KillAtEnd(relay);
        var listening = new ManualResetEventSlim();
        relay.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            if (line.Contains("relay listening")) listening.Set();
            // The relay's own faults: a handler or a removal that threw.
            if (line.Contains("error handling") || line.Contains("error removing") || line.Contains("error pushing") || line.Contains("Unhandled exception"))
            {
                Interlocked.Increment(ref crashes);
                Console.Error.WriteLine($"relay: {line}");
            }
        };
        relay.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) { Interlocked.Increment(ref crashes); Console.Error.WriteLine($"relay stderr: {line}"); } };
        relay.BeginOutputReadLine();
        relay.BeginErrorReadLine();
        if (!listening.Wait(TimeSpan.FromSeconds(30))) throw new InvalidOperationException("the relay did not start");

        // Run as "dotnet Crossblast.Bench.dll", this process is dotnet itself: the masters then run the same assembly.
        var self = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? typeof(SoakBenchmark).Assembly.Location : Environment.ProcessPath!;
        using var masters = Start(self, "soak", MastersMode, port.ToString(CultureInfo.InvariantCulture), rooms.ToString(CultureInfo.InvariantCulture));
        using var mastersEnd = KillAtEnd(masters);
        if (masters.StandardOutput.ReadLine() != "ready") throw new InvalidOperationException("the masters did not all make their rooms");

        var clock = Stopwatch.StartNew();
        var peers = new List<SoakPeer>();
        for (var r = 0; r < rooms; r++)
            for (var j = 1; j < PerRoom; j++)
                peers.Add(new SoakPeer(r * PerRoom + j, RoomName(r), port));
        var fullBy = clock.Elapsed.TotalSeconds + 90;
        while (!peers.All(p => p.InRoom))
        {
            if (clock.Elapsed.TotalSeconds > fullBy) throw new InvalidOperationException($"only {peers.Count(p => p.InRoom)} of {peers.Count} peers got in");
            foreach (var p in peers)
            {
                p.Enter(clock.Elapsed.TotalSeconds);
                p.Tick(clock.Elapsed.TotalSeconds);
            }
            Thread.Sleep(2);
        }
        var rssFull = ResidentMb(relay);
        Console.WriteLine($"all {rooms} rooms full after {clock.Elapsed.TotalSeconds:0.0} s; relay rss {rssFull:0.0} MB");

        var random = new Random(7);
        var start = clock.Elapsed.TotalSeconds;
        var killed = false;
        var nextLeave = start + 1;
        var leaves = 0;
        var away = new List<(SoakPeer Peer, double Back)>();
        var nextSample = start + 10;
        double? rssWarm = null;
        while (clock.Elapsed.TotalSeconds - start < seconds)
        {
            var now = clock.Elapsed.TotalSeconds;
            if (!killed && now - start >= seconds / 2)
            {
                masters.Kill();
                killed = true;
                Console.WriteLine($"killed the masters' process at {now - start:0} s");
            }
            if (now >= nextSample)
            {
                nextSample += 10;
                rssWarm ??= ResidentMb(relay);
                Console.WriteLine($"{now - start:0} s: relay rss {ResidentMb(relay):0.0} MB, {peers.Count(p => p.InRoom)} peers in rooms");
            }
            if (now >= nextLeave)
            {
                // Two leaves a second across the rooms, each peer back two seconds later.
                nextLeave = now + 0.5;
                var leaver = peers[random.Next(peers.Count)];
                if (leaver.InRoom)
                {
                    leaver.Leave();
                    away.Add((leaver, now + 2));
                    leaves++;
                }
            }
            for (var i = away.Count - 1; i >= 0; i--)
                if (now >= away[i].Back && !away[i].Peer.Client.InRoom)
                {
                    away[i].Peer.Rejoin();
                    away.RemoveAt(i);
                }
            foreach (var p in peers)
            {
                p.Enter(now);
                p.Tick(now);
            }
            if (relay.HasExited) break;
            Thread.Sleep(2);
        }
        var rssEnd = ResidentMb(relay);
        if (relay.HasExited) crashes++;
        var lost = peers.Sum(p => p.Lost);
        var received = peers.Sum(p => p.Received);
        // The growth after the first ten seconds of traffic, for telling a leak from the heap settling under load.
        Console.WriteLine($"peers={peers.Count + rooms} leaves={leaves} numbered_calls_received={received} relay_rss_mb={rssFull:0.0}->{rssEnd:0.0} growth_after_10s_mb={rssEnd - (rssWarm ?? rssEnd):0.0}");
        foreach (var p in peers) p.Client.Disconnect();
        relay.Kill();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"rooms={rooms} lost_reliable={lost} crashes={crashes} relay_rss_growth_mb={Math.Max(0, rssEnd - rssFull):0.0}"));
        return 0;
    }

    /// <summary>The child process: one creating peer per room, all killed together by the parent.</summary>
    private static int Masters(int port, int rooms)
    {
        var peers = Enumerable.Range(0, rooms).Select(r => new SoakPeer(r * PerRoom, RoomName(r), port, creates: true)).ToList();
        var clock = Stopwatch.StartNew();
        var ready = false;
        // Bounded, so an orphan cannot outlive a parent that failed to kill it.
        while (clock.Elapsed.TotalMinutes < 20)
        {
            foreach (var p in peers)
            {
                p.Enter(clock.Elapsed.TotalSeconds);
                p.Tick(clock.Elapsed.TotalSeconds);
            }
            if (!ready && peers.All(p => p.InRoom))
            {
                ready = true;
                Console.WriteLine("ready");
                Console.Out.Flush();
            }
            Thread.Sleep(2);
        }
        return 0;
    }

    private static string RoomName(int room) => $"soak-{room}";

    private static Process Start(string program, params string[] args)
    {
        var dll = program.EndsWith(".dll", StringComparison.Ordinal);
        var info = new ProcessStartInfo(dll ? "dotnet" : program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (dll) info.ArgumentList.Add(program);
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    /// <summary>Kills <paramref name="process"/> when disposed, so a run that fails leaves no relay or masters behind.</summary>
    private static ProcessKiller KillAtEnd(Process process) => new(process);

    private readonly struct ProcessKiller(Process process) : IDisposable
    {
        public void Dispose()
        {
            try
            {
                process.Kill();
            }
            catch (InvalidOperationException)
            {
                // It had already gone.
            }
        }
    }

    private static double ResidentMb(Process process)
    {
        process.Refresh();
        return process.WorkingSet64 / (1024.0 * 1024.0);
    }

    private static int FreePort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    private static string? Option(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }
}
