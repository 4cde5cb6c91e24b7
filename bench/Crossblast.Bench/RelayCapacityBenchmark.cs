using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Crossblast.Bench;

/// <summary>
/// "relay capacity": how many players in rooms of 8 one relay serves with one-way p99 under 5 ms and under 0.01 %
/// lost (its states, and its reliable calls on their own), pinned to 1 and then 4 cores, against a raw UDP forwarder
/// on the same cores in the same run. Each side ramps in steps of 256 players (32 rooms), each measured for 10 s,
/// until a step fails; the load threads run pinned to the
/// other cores. A ramp on more cores starts where the same side's ramp on fewer cores held, which a relay on more
/// cores should hold too (and ramps again from the bottom when it does not). A failed step is measured once more before it ends the ramp, since the machine may
/// be shared. Each ramp ends with the cause: the relay (p99, loss, players cut off) or the load threads, when they
/// were too busy or sent their states late, so that the step measured them rather than the relay. The last line:
/// <c>clients_at_5ms=N raw_clients_at_5ms=M us_per_msg=A raw_us_per_msg=B clients_at_5ms_4core=N4
/// raw_clients_at_5ms_4core=M4</c>, A and B the CPU microseconds per delivered message at the largest step that held.
/// </summary>
internal static class RelayCapacityBenchmark
{
    private const int RoomSize = 8;
    private const double P99LimitMs = 5;
    private const double LossLimit = 0.0001;
    // Past these the load threads, not the relay, set the figures.
    private const double LoadBusyLimit = 0.8;
    private const double LoadLateLimit = 0.01;

    private sealed record Step(int Clients, double P50, double P99, double Loss, double CallP99, double CallLoss, double UsPerMessage, double CoreShare, double LoadTurnMs,
        double LoadBusy, double LoadLate, int LoadGcs, double LoadGcPauseMs, double RelayGcs, double RelayBytesPerMessage, string? Failure)
    {
        public bool Held => Failure is null;

        public bool LoadIsTheLimit => LoadBusy > LoadBusyLimit || LoadLate > LoadLateLimit;
    }

    public static int Run(string[] args)
    {
        if (Option(args, "--raw-forward") is { } rawPort) return RawUdpForwarder.Serve(int.Parse(rawPort, CultureInfo.InvariantCulture), int.Parse(Option(args, "--threads") ?? "1", CultureInfo.InvariantCulture));
        var stepClients = int.Parse(Option(args, "--step") ?? "256", CultureInfo.InvariantCulture);
        var stepSeconds = double.Parse(Option(args, "--step-seconds") ?? "10", CultureInfo.InvariantCulture);
        var maxClients = int.Parse(Option(args, "--max-clients") ?? "8192", CultureInfo.InvariantCulture);
        var fromClients = int.Parse(Option(args, "--from") ?? "0", CultureInfo.InvariantCulture);
        var relayDll = Option(args, "--relay-dll") ?? Path.Combine(AppContext.BaseDirectory, "Crossblast.Relay.dll");
        // A relay from before the I/O loops takes neither --io-loops nor --max-per-address.
        var loopsFlag = !args.Contains("--no-io-loops");
        var sides = (Option(args, "--sides") ?? "ours,raw").Split(',');
        var coreCounts = (Option(args, "--cores") ?? "1,4").Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray();
        if (stepClients is < RoomSize or > 256 || stepClients % RoomSize != 0) return Usage("--step must be a multiple of 8 from 8 to 256");

        var cores = Environment.ProcessorCount;
        var loadCores = Enumerable.Range(coreCounts.Max(), cores - coreCounts.Max()).ToArray();
        if (loadCores.Length == 0) return Usage($"{cores} cores leave none for the load threads");
        var loadThreads = Math.Min(8, loadCores.Length);
        Console.WriteLine($"cores={cores} load_cores={string.Join(',', loadCores)} load_threads={loadThreads} step={stepClients} step_seconds={stepSeconds} relay={relayDll} relay_class={(RealTimeRelays ? "fifo" : "normal")}");

        var held = new Dictionary<(string Side, int Cores), Step?>();
        foreach (var n in coreCounts.Order())
        foreach (var side in sides)
        {
            var relayCores = string.Join(',', Enumerable.Range(0, n));
            var from = fromClients;
            if (held.Where(h => h.Key.Side == side && h.Key.Cores < n).Select(h => h.Value?.Clients ?? 0).DefaultIfEmpty(0).Max() is var fewer && fewer > from)
            {
                Console.WriteLine($"{side} cores={n} starts at {fewer} clients, where its ramp on fewer cores held");
                from = fewer;
            }
            var result = Ramp(side, n, relayCores, relayDll, loopsFlag, loadCores, loadThreads, stepClients, stepSeconds, from, maxClients);
            if (result is null && from > fromClients)
            {
                Console.WriteLine($"{side} cores={n} failed where it started: ramping again from {Math.Max(stepClients, fromClients)} clients");
                result = Ramp(side, n, relayCores, relayDll, loopsFlag, loadCores, loadThreads, stepClients, stepSeconds, fromClients, maxClients);
            }
            held[(side, n)] = result;
        }

        string Clients(string side, int n) => held.GetValueOrDefault((side, n)) is { } s ? s.Clients.ToString(CultureInfo.InvariantCulture) : "0";
        string Us(string side, int n) => held.GetValueOrDefault((side, n)) is { } s ? s.UsPerMessage.ToString("F3", CultureInfo.InvariantCulture) : "nan";
        Console.WriteLine($"clients_at_5ms={Clients("ours", 1)} raw_clients_at_5ms={Clients("raw", 1)} us_per_msg={Us("ours", 1)} raw_us_per_msg={Us("raw", 1)} " +
            $"clients_at_5ms_4core={Clients("ours", 4)} raw_clients_at_5ms_4core={Clients("raw", 4)}");
        return 0;
    }

    private static Step? Ramp(string side, int cores, string relayCores, string relayDll, bool loopsFlag, int[] loadCores, int loadThreads,
        int stepClients, double stepSeconds, int fromClients, int maxClients)
    {
        var port = FreePort();
        // Our relay reports its own garbage on its metrics page (a relay from before the I/O loops has none).
        int? httpPort = side == "ours" && loopsFlag ? FreeTcpPort() : null;
        using var relay = StartRelay(side, port, httpPort, cores, relayCores, relayDll, loopsFlag);
        var threads = Enumerable.Range(0, loadThreads).Select(i => new CapacityLoadThread(loadCores[i % loadCores.Length])).ToArray();
        Step? last = null;
        try
        {
            var present = 0;
            for (var clients = Math.Max(stepClients, fromClients / RoomSize * RoomSize); clients <= maxClients; clients += stepClients)
            {
                var start = Stopwatch.GetTimestamp();
                for (var i = present; i < clients; i++)
                {
                    var stats = threads[i % threads.Length].Stats;
                    ICapacityClient c = side == "raw"
                        ? new CapacityRawClient(i, RoomSize, port, stats, start)
                        : new CapacityRoomClient(i, RoomSize, port, i % RoomSize == 0, stats, start);
                    threads[i % threads.Length].Add(c);
                }
                present = clients;
                var step = Measure(clients, relay, httpPort, threads, stepSeconds);
                Print(side, cores, step);
                // The machine may be shared: a step fails only when a second measurement of it fails too.
                if (!step.Held && !relay.HasExited)
                {
                    step = Measure(clients, relay, httpPort, threads, stepSeconds);
                    Print(side, cores, step);
                }
                if (!step.Held)
                {
                    Console.WriteLine($"{side} cores={cores} stopped at {clients} clients: {step.Failure}");
                    break;
                }
                last = step;
            }
        }
        finally
        {
            foreach (var t in threads) t.Dispose();
            if (!relay.HasExited) relay.Kill();
        }
        return last;
    }

    private static void Print(string side, int cores, Step step) => Console.WriteLine(FormattableString.Invariant(
        $"{side} cores={cores} clients={step.Clients} p50_ms={step.P50:F3} p99_ms={step.P99:F3} loss={step.Loss * 100:F4}% call_p99_ms={step.CallP99:F3} call_loss={step.CallLoss * 100:F4}% us_per_msg={step.UsPerMessage:F3} relay_core_share={step.CoreShare:F2} load_turn_ms={step.LoadTurnMs:F3} load_busy={step.LoadBusy:F2} load_late={step.LoadLate * 100:F2}% load_gcs={step.LoadGcs} load_gc_pause_ms={step.LoadGcPauseMs:F1} relay_gcs={step.RelayGcs} relay_bytes_per_msg={step.RelayBytesPerMessage:F1} {(step.Held ? "held" : "FAILED")}"));

    private static Step Measure(int clients, Process relay, int? httpPort, CapacityLoadThread[] threads, double stepSeconds)
    {
        var deadline = Stopwatch.StartNew();
        while (threads.Sum(t => t.ReadyCount) < clients)
        {
            var failure = relay.HasExited ? "the relay exited"
                : threads.Sum(t => t.FailedCount) is > 0 and var cut ? $"{cut} players refused or cut off while joining"
                : deadline.Elapsed.TotalSeconds > 30 ? $"{clients - threads.Sum(t => t.ReadyCount)} players not in their rooms after 30 s"
                : null;
            if (failure is not null) return new Step(clients, double.NaN, double.NaN, 1, double.NaN, 1, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN, 0, 0, double.NaN, double.NaN, failure);
            Thread.Sleep(20);
        }
        Thread.Sleep(1000);
        // The region starts with a full collection: its pause is over, and its backlog sent, before the window opens.
        var noGc = CapacityCollector.Hold();
        Thread.Sleep(300);
        foreach (var t in threads) t.RequestClear();
        Thread.Sleep(50);
        var cpu0 = CpuSeconds(relay);
        var gcs0 = GC.CollectionCount(0);
        var pause0 = GC.GetTotalPauseDuration();
        var garbage0 = CapacityRelayGarbage.Read(httpPort);
        var startTs = Stopwatch.GetTimestamp();
        Volatile.Write(ref CapacityStats.WindowEnd, startTs + (long)(stepSeconds * Stopwatch.Frequency));
        Volatile.Write(ref CapacityStats.WindowStart, startTs);
        Thread.Sleep(TimeSpan.FromSeconds(stepSeconds));
        var cpu = CpuSeconds(relay) - cpu0;
        var garbage = CapacityRelayGarbage.Read(httpPort);
        var gcs = GC.CollectionCount(0) - gcs0;
        var pause = (GC.GetTotalPauseDuration() - pause0).TotalMilliseconds;
        if (noGc) CapacityCollector.Release();
        // Stragglers sent inside the window still count.
        Thread.Sleep(300);
        var total = new CapacityStats();
        foreach (var t in threads) total.Add(t.Snapshot());
        Volatile.Write(ref CapacityStats.WindowStart, long.MaxValue);
        var busy = threads.Max(t => t.BusyShare);
        var loss = total.Expected == 0 ? 1 : Math.Max(0, total.Expected - total.Received) / (double)total.Expected;
        var late = total.Sends == 0 ? 0 : total.LateSends / (double)total.Sends;
        var p99 = total.PercentileMs(0.99);
        var callLoss = total.CallsExpected == 0 ? 0 : Math.Max(0, total.CallsExpected - total.CallsReceived) / (double)total.CallsExpected;
        var step = new Step(clients, total.PercentileMs(0.5), p99, loss, total.CallPercentileMs(0.99), callLoss, cpu * 1e6 / Math.Max(1, total.Received), cpu / stepSeconds,
            threads.Max(t => t.TurnMs), busy, late, gcs, pause,
            garbage is { } g1 && garbage0 is { } g0 ? g1.Collections - g0.Collections : double.NaN,
            garbage is { } b1 && garbage0 is { } b0 ? (b1.AllocatedBytes - b0.AllocatedBytes) / Math.Max(1, total.Received) : double.NaN, null);
        return step with { Failure = Judge(step, relay, threads) };
    }

    /// <summary>Why <paramref name="step"/> failed, or null when it held.</summary>
    private static string? Judge(Step step, Process relay, CapacityLoadThread[] threads)
    {
        if (relay.HasExited) return "the relay exited";
        if (threads.Sum(t => t.FailedCount) is > 0 and var cut) return $"the relay cut off {cut} players";
        // Reliable calls wait for the library's turn on the receiver's loop: they are held to the same limits as states.
        var over = step.P99 >= P99LimitMs ? FormattableString.Invariant($"p99 {step.P99:F2} ms is over {P99LimitMs} ms")
            : step.Loss > LossLimit ? FormattableString.Invariant($"{step.Loss:P4} of messages lost, over {LossLimit:P2}")
            : step.CallP99 >= P99LimitMs ? FormattableString.Invariant($"calls' p99 {step.CallP99:F2} ms is over {P99LimitMs} ms")
            : step.CallLoss > LossLimit ? FormattableString.Invariant($"{step.CallLoss:P4} of calls lost, over {LossLimit:P2}")
            : null;
        // A late or saturated load thread only ever makes the figures worse: a step that held, held, but one that
        // failed with it measured the load threads, not the relay.
        return over is not null && step.LoadIsTheLimit
            ? FormattableString.Invariant($"{over}, but the load generator is the limit (busiest load thread {step.LoadBusy:P0} busy, {step.LoadLate:P2} of states sent over {CapacityStats.LateMs} ms late), not the relay")
            : over;
    }

    private static readonly bool RealTimeRelays = File.Exists("/usr/bin/chrt");

    private static Process StartRelay(string side, int port, int? httpPort, int cores, string relayCores, string relayDll, bool loopsFlag)
    {
        var info = new ProcessStartInfo("taskset") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        var p = port.ToString(CultureInfo.InvariantCulture);
        var n = cores.ToString(CultureInfo.InvariantCulture);
        List<string> args = ["-c", relayCores];
        // Both sides run in the lowest real-time class, as the load threads do: the cores they are pinned to are the
        // machine's, and the neighbours' work on them would otherwise set the tail of the latencies.
        if (RealTimeRelays) args.AddRange(["chrt", "--fifo", "1"]);
        args.Add("dotnet");
        if (side == "raw")
        {
            args.Add(Assembly.GetExecutingAssembly().Location);
            args.AddRange(["relay", "capacity", "--raw-forward", p, "--threads", n]);
        }
        else
        {
            args.AddRange([relayDll, "--port", p, "--max-clients", "100000", "--max-rooms", "100000"]);
            // All load comes from loopback: the per-address cap would refuse it.
            if (loopsFlag) args.AddRange(["--io-loops", n, "--max-per-address", "100000"]);
            if (httpPort is { } h) args.AddRange(["--http-port", h.ToString(CultureInfo.InvariantCulture)]);
        }
        foreach (var a in args) info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        var ready = new TaskCompletionSource();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && (line == "ready" || line.Contains("relay listening"))) ready.TrySetResult();
        };
        process.BeginOutputReadLine();
        if (!ready.Task.Wait(TimeSpan.FromSeconds(20)))
        {
            process.Kill();
            throw new InvalidOperationException($"the {side} relay did not start");
        }
        return process;
    }

    private static double CpuSeconds(Process process)
    {
        process.Refresh();
        return process.HasExited ? 0 : process.TotalProcessorTime.TotalSeconds;
    }

    private static int FreeTcpPort()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    private static int Usage(string why)
    {
        Console.Error.WriteLine($"relay capacity: {why}");
        return 2;
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
