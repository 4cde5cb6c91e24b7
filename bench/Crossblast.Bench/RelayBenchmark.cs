/*
 * Compares the CPU cost and latency of two relays by relaunching its own program as the relay and
 * driving it from clients in this process. Run either hands over to the capacity ramp, becomes the
 * relay child when given --serve, or measures the requested loads and prints the figures. For one
 * load, Measure opens both sides, alternates RunSegment between them, waits for stragglers and
 * then has Summarise turn the totals into a Result. A Side carries the relay process, its clients
 * and the CPU and time sums that build up over its segments, so Summarise is only meaningful after
 * the last segment.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Reflection;

namespace Crossblast.Bench;

/// <summary>
/// 64 clients in 8 rooms of 8, each sending reliable calls of about 64 bytes to the others of its room, over loopback:
/// first through a bare LiteNetLib relay (receive and forward), then through ours, at 20 calls a second per client and
/// at 5 times that. Each relay runs as its own process so its CPU time is its own. Prints each run, then key=value figures
/// on the last line: the worst ratio and added p99 of both loads, lost calls, and the absolute figures.
/// </summary>
internal static class RelayBenchmark
{
    private const int Rooms = 8;
    private const int PerRoom = 8;
    private const int Clients = Rooms * PerRoom;
    /// <summary>
    /// Measured segments per relay, so Measure runs twice as many; at the default 20 seconds a
    /// segment measures 2 seconds.
    /// </summary>
    private const int Segments = 10;
    private const double WarmUpSeconds = 0.5;
    private const double PauseSeconds = 0.3;
    private const double DrainSeconds = 1.5;

    public static int Run(string[] args)
    {
        // Raised before any network thread or relay process starts, so they inherit it: other work on the machine then weighs less on the tail figures.
        RaisePriority();
        if (args.FirstOrDefault() == "capacity") return RelayCapacityBenchmark.Run(args[1..]);
        // StartRelay launches this same program with --serve, so this check has to come before the
        // benchmark, or the child would start relays of its own.
        var serve = Option(args, "--serve");
        if (serve is not null) return RelayBenchServer.Serve(serve, int.Parse(Option(args, "--port") ?? "0", CultureInfo.InvariantCulture));
        var seconds = double.Parse(Option(args, "--seconds") ?? "20", CultureInfo.InvariantCulture);
        // Multipliers of 20 calls a second: the default "1,5" gives 20 and then 100 calls a second
        // per client.
        var loads = (Option(args, "--loads") ?? "1,5").Split(',').Select(l => int.Parse(l, CultureInfo.InvariantCulture)).ToArray();

        var figures = new List<(string Key, double Value)>();
        var ratios = new List<double>();
        var added = new List<double>();
        long lost = 0, reordered = 0;
        foreach (var load in loads)
        {
            var (bare, ours) = Measure(20 * load, seconds);
            foreach (var (name, r) in new[] { ("bare", bare), ("ours", ours) })
            {
                Console.WriteLine($"{name} {load}x: delivered_per_s={r.DeliveredPerSecond:F0} p50_ms={r.P50:F3} p99_ms={r.P99:F3} " +
                    $"cpu_us_per_call={r.CpuMicrosPerCall:F2} relay_core_share={r.CoreShare:F3} lost={r.Lost} reordered={r.Reordered} message_bytes={r.MessageBytes}");
                figures.Add(($"{name}_{load}x_delivered_per_s", r.DeliveredPerSecond));
                figures.Add(($"{name}_{load}x_p50_ms", r.P50));
                figures.Add(($"{name}_{load}x_p99_ms", r.P99));
                figures.Add(($"{name}_{load}x_cpu_us_per_call", r.CpuMicrosPerCall));
            }
            // Above 1 means ours spends more CPU per delivered call: 6 us against 4 us gives 1.5.
            var ratio = ours.CpuMicrosPerCall / bare.CpuMicrosPerCall;
            ratios.Add(ratio);
            added.Add(ours.P99 - bare.P99);
            figures.Add(($"cpu_per_call_ratio_{load}x", ratio));
            figures.Add(($"p99_added_ms_{load}x", ours.P99 - bare.P99));
            lost += ours.Lost + bare.Lost;
            reordered += ours.Reordered + bare.Reordered;
        }
        // The two maxima are taken independently, so the worst ratio and the worst added p99 may
        // come from different loads.
        var head = $"cpu_per_call_ratio={ratios.Max():F3} p99_added_ms={added.Max():F3} lost={lost} reordered={reordered}";
        Console.WriteLine(head + " " + string.Join(" ", figures.Select(f => $"{f.Key}={f.Value.ToString("F3", CultureInfo.InvariantCulture)}")));
        return 0;
    }

    private sealed record Result(double DeliveredPerSecond, double P50, double P99, double CpuMicrosPerCall, double CoreShare, long Lost, long Reordered, int MessageBytes);

    /// <summary>One relay process and its 64 clients, already in their rooms.</summary>
    private sealed class Side(string kind, Process relay, RelayBenchClient[] clients)
    {
        public string Kind { get; } = kind;
        public Process Relay { get; } = relay;
        public RelayBenchClient[] Clients { get; } = clients;
        /// <summary>
        /// Cpu and Window are summed by RunSegment over this side's measured windows only; warm-up
        /// and pauses stay out of both.
        /// </summary>
        public TimeSpan Cpu { get; set; }
        public double Window { get; set; }
    }

    private static Side Open(string kind)
    {
        var port = FreePort();
        var relay = StartRelay(kind, port);
        var clients = Enumerable.Range(0, Clients).Select(i => new RelayBenchClient(i, Clients, kind == "ours")).ToArray();
        foreach (var c in clients) c.Connect(port);
        Wait(() => clients.All(c => c.Connected), "connections");
        // The rest of a room enters with create: false, so its creator must be inside first.
        // Clients are grouped by index: with 8 per room, client 13 belongs to room 1, which client
        // 8 creates.
        for (var room = 0; room < Rooms; room++)
        {
            var first = clients[room * PerRoom];
            first.Enter(room, create: true);
            Wait(() => first.InRoom, "room creation");
            for (var i = 1; i < PerRoom; i++) clients[room * PerRoom + i].Enter(room, create: false);
        }
        Wait(() => clients.All(c => c.InRoom), "room joins");
        return new Side(kind, relay, clients);
    }

    /// <summary>
    /// Both relays run side by side and take turns (bare, ours, ours, bare, ...) in segments, so that whatever else the
    /// machine does weighs on both alike; each gets <paramref name="seconds"/> of measured load in all.
    /// </summary>
    private static (Result Bare, Result Ours) Measure(int callsPerSecond, double seconds)
    {
        var bare = Open("bare");
        var ours = Open("ours");
        try
        {
            Thread.Sleep(200);
            // Mirrored order cancels steady drift: in a cycle of four, bare holds positions 0 and
            // 3 and ours 1 and 2, which add up alike. The 20 segments make five full cycles,
            // giving both sides ten.
            var order = new[] { bare, ours, ours, bare };
            for (var segment = 0; segment < Segments * 2; segment++)
                RunSegment(order[segment % order.Length], callsPerSecond, seconds / Segments);
            // Calls still under way must arrive before Summarise compares sent with received, or
            // they would count as lost.
            Thread.Sleep(TimeSpan.FromSeconds(DrainSeconds));
            return (Summarise(bare), Summarise(ours));
        }
        finally
        {
            foreach (var side in new[] { bare, ours })
            {
                foreach (var c in side.Clients) c.Dispose();
                // End of input is what ends the relay's read loop in RelayBenchServer.Serve; the
                // kill is for a process that has not exited within 5 seconds.
                side.Relay.StandardInput.Close();
                if (!side.Relay.WaitForExit(5000)) side.Relay.Kill();
                side.Relay.Dispose();
            }
        }
    }

    private static void RunSegment(Side side, int callsPerSecond, double seconds)
    {
        var sending = true;
        // Sending starts before the window opens and stops after it closes, so the window sees
        // steady load, not the ramp at either end.
        var sender = new Thread(() => SendLoop(side.Clients, callsPerSecond, () => sending)) { IsBackground = true, Priority = ThreadPriority.AboveNormal };
        sender.Start();
        Thread.Sleep(TimeSpan.FromSeconds(WarmUpSeconds));
        // Process caches its figures; without Refresh the CPU time read next could be stale.
        side.Relay.Refresh();
        var cpu0 = side.Relay.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        foreach (var c in side.Clients) c.Measuring = true;
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        foreach (var c in side.Clients) c.Measuring = false;
        // Uses the measured time, not the requested one, because Sleep may overrun and the rates
        // are divided by this.
        side.Window += wall.Elapsed.TotalSeconds;
        side.Relay.Refresh();
        side.Cpu += side.Relay.TotalProcessorTime - cpu0;
        sending = false;
        // Joined before returning so that two senders never overlap when the other side's segment
        // begins.
        sender.Join();
        Thread.Sleep(TimeSpan.FromSeconds(PauseSeconds));
    }

    private static Result Summarise(Side side)
    {
        var clients = side.Clients;
        var delivered = clients.Sum(c => c.MeasuredCount);
        var latencies = clients.SelectMany(c => c.LatenciesMs).Order().ToArray();
        long lost = 0;
        for (var j = 0; j < Clients; j++)
        {
            var room = j / PerRoom;
            // A client should receive what the seven others in its room sent: if they sent 100
            // each and it got 698, 2 are lost. Clamping at zero per client keeps a surplus at one
            // from hiding a loss at another.
            var expected = Enumerable.Range(room * PerRoom, PerRoom).Where(i => i != j).Sum(i => (long)clients[i].Sent);
            lost += Math.Max(0, expected - clients[j].Received);
        }
        var cpu = side.Cpu.TotalSeconds;
        return new Result(delivered / side.Window, Percentile(latencies, 0.5), Percentile(latencies, 0.99), cpu * 1e6 / Math.Max(1, delivered),
            cpu / side.Window, lost, clients.Sum(c => c.OutOfOrder), clients[0].MessageBytes);
    }

    private static void SendLoop(RelayBenchClient[] clients, int callsPerSecond, Func<bool> running)
    {
        var interval = (double)Stopwatch.Frequency / callsPerSecond;
        var start = Stopwatch.GetTimestamp();
        // Spreads first calls over one interval to avoid a burst: at 20 calls a second the
        // interval is 50 ms, so 64 clients start about 0.78 ms apart.
        var next = clients.Select((_, i) => start + interval * i / clients.Length).ToArray();
        while (running())
        {
            var now = Stopwatch.GetTimestamp();
            for (var i = 0; i < clients.Length; i++)
            {
                if (now < next[i]) continue;
                clients[i].SendCall();
                // Advances from the due time, not from now, so a late pass does not lower the
                // rate; a client that fell behind catches up by one call per pass.
                next[i] += interval;
            }
            Thread.Sleep(1);
        }
    }

    private static Process StartRelay(string kind, int port)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the process path is the host itself, so the assembly must be
        // passed as its first argument.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(Assembly.GetExecutingAssembly().Location);
        foreach (var a in new[] { "relay", "--serve", kind, "--port", port.ToString(CultureInfo.InvariantCulture) }) info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        // Read asynchronously so that a silent child cannot block past the timeout; one that exits
        // early yields null, which also fails the check.
        var ready = process.StandardOutput.ReadLineAsync();
        if (!ready.Wait(TimeSpan.FromSeconds(15)) || ready.Result != "ready")
        {
            process.Kill();
            throw new InvalidOperationException($"the {kind} relay did not start");
        }
        return process;
    }

    private static void Wait(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > 15) throw new TimeoutException($"timed out waiting for {what}");
            Thread.Sleep(5);
        }
    }

    private static void RaisePriority()
    {
        try
        {
            Process.GetCurrentProcess().PriorityClass = ProcessPriorityClass.High;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or PlatformNotSupportedException)
        {
            // Goes to standard error, leaving the figures on standard output undisturbed; the run
            // continues.
            Console.Error.WriteLine($"running at normal priority ({e.Message})");
        }
    }

    /// <summary>
    /// Needs ascending input. Takes an element without interpolating: 250 values at p 0.99 give
    /// 247.5, so index 247. The Min keeps p = 1 inside the array, and no samples give NaN.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    private static int FreePort()
    {
        // Binding to port 0 lets the system pick a free UDP port; the probe is closed on return so
        // that the relay can bind it.
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        // A name given last, with no value after it, counts as absent, so the caller's default
        // applies.
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
