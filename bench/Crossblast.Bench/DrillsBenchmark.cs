using System.Diagnostics;
using System.Globalization;

namespace Crossblast.Bench;

/// <summary>
/// Fault drills: short timed matches of four autopiloted players over real UDP on loopback, each player behind a
/// proxy of its own (75 ms each way, 5 ms jitter, 5 % loss unless --loss-percent says otherwise), rooms side by side on their own threads against one
/// relay. Kill rooms lose their master twice at random moments (it stops dead and the relay times it out) and take a
/// newcomer in mid-match in every other room; reconnect rooms cut one player off for longer than the timeout. Each
/// drill is judged on what every surviving peer held: every character of the room, bombs that explode within their
/// fuse plus a second, the match end at the deadline, and the same scores at the end.
/// </summary>
internal static class DrillsBenchmark
{
    public static int Run(string[] args)
    {
        var killRooms = Flag(args, "--kill-rooms", 50);
        var reconnectRooms = Flag(args, "--reconnect-rooms", 20);
        var restartRooms = Flag(args, "--restart-rooms", 4);
        var parallel = Flag(args, "--parallel", 8);
        var matchSeconds = Flag(args, "--match-seconds", 60);
        var loss = Flag(args, "--loss-percent", (int)(DrillPeer.DefaultLoss * 100)) / 100.0;
        var wall = Stopwatch.StartNew();
        var floods = 0;
        var relayLines = new List<string>();
        // Every player comes from 127.0.0.1 through its proxy, dead ones until the relay times them out.
        using var relay = Crossblast.Relay.RelayHost.Start(new Crossblast.Relay.RelaySettings { Port = 0, MaxConnectionsPerAddress = 1024 }, line =>
        {
            if (line.Contains("messages in a second", StringComparison.Ordinal)) Interlocked.Increment(ref floods);
            if (line.Contains("refused", StringComparison.Ordinal) || line.Contains("not kept", StringComparison.Ordinal)) lock (relayLines) relayLines.Add(line);
        });
        var plans = new List<DrillPlan>();
        for (var i = 0; i < killRooms; i++) plans.Add(new DrillPlan(i, Kills: 2, Join: i % 5 < 2, Reconnect: false, loss));
        for (var i = 0; i < reconnectRooms; i++) plans.Add(new DrillPlan(killRooms + i, Kills: 0, Join: false, Reconnect: true, loss));
        var results = new List<DrillRoom.Outcome>();
        var queue = new Queue<DrillPlan>(plans);
        var workers = Enumerable.Range(0, parallel).Select(_ => new Thread(() =>
        {
            while (true)
            {
                DrillPlan plan;
                lock (queue)
                {
                    if (queue.Count == 0) return;
                    plan = queue.Dequeue();
                }
                Record(results, plan, new DrillRoom(plan, relay.Port, matchSeconds).Play(), wall);
            }
        }) { IsBackground = true }).ToList();
        RunAll(workers);

        results.AddRange(RestartDrills(restartRooms, killRooms + reconnectRooms, matchSeconds, loss, wall, relayLines));

        var masterDrills = results.Sum(r => r.MasterDrills);
        var masterOk = results.Sum(r => r.MasterOk);
        var rate = results.Where(r => r.BombsPerCharacterMinute >= 0).Select(r => r.BombsPerCharacterMinute).DefaultIfEmpty(0).Min();
        PrintKinds("relay", relayLines, 8);
        var warnings = results.SelectMany(r => r.Warnings).ToList();
        PrintKinds("peer warnings", warnings, 5);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"warnings_per_runner={warnings.Count / (double)Math.Max(1, results.Sum(r => r.Runners)):0.0} rooms={results.Count} wall_s={wall.Elapsed.TotalSeconds:0} bombs_per_character_minute_min={rate:0.0} relay_refusals={relayLines.Count}"));
        Console.WriteLine($"restart_drills={results.Sum(r => r.RestartDrills)} restart_ok={results.Sum(r => r.RestartOk)}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"master_drills={masterDrills} master_ok={masterOk} frozen_bombs={results.Sum(r => r.FrozenBombs)} clock_lost_ms_max={results.Select(r => r.ClockLostMs).DefaultIfEmpty(0).Max():0} "
            + $"reconnect_drills={results.Sum(r => r.ReconnectDrills)} reconnect_ok={results.Sum(r => r.ReconnectOk)} "
            + $"join_drills={results.Sum(r => r.JoinDrills)} join_ok={results.Sum(r => r.JoinOk)} flood_disconnects={floods}"));
        return 0;
    }

    // Rooms side by side on a relay of their own that stops for two seconds mid-match and starts again on its port.
    private static List<DrillRoom.Outcome> RestartDrills(int rooms, int firstIndex, int matchSeconds, double loss, Stopwatch wall, List<string> relayLines)
    {
        var results = new List<DrillRoom.Outcome>();
        if (rooms == 0) return results;
        using var restart = new DrillRelayRestart(rooms, line =>
        {
            if (line.Contains("refused", StringComparison.Ordinal)) lock (relayLines) relayLines.Add(line);
        });
        var random = new Random(firstIndex);
        var after = TimeSpan.FromSeconds(8 + random.NextDouble() * 20);
        var restarter = new Thread(() => restart.RunOnce(TimeSpan.FromSeconds(120), after, TimeSpan.FromSeconds(2))) { IsBackground = true };
        restarter.Start();
        var workers = Enumerable.Range(0, rooms).Select(i => new Thread(() =>
        {
            var plan = new DrillPlan(firstIndex + i, Kills: 0, Join: false, Reconnect: false, loss, Restart: true);
            Record(results, plan, new DrillRoom(plan, restart.Port, matchSeconds, restart).Play(), wall);
        }) { IsBackground = true }).ToList();
        RunAll(workers);
        restarter.Join();
        return results;
    }

    private static void Record(List<DrillRoom.Outcome> results, DrillPlan plan, DrillRoom.Outcome outcome, Stopwatch wall)
    {
        lock (results)
        {
            results.Add(outcome);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"room {plan.Index}: {outcome.Describe()} wall_s={wall.Elapsed.TotalSeconds:0}"));
        }
    }

    private static void RunAll(List<Thread> workers)
    {
        foreach (var w in workers) w.Start();
        foreach (var w in workers) w.Join();
    }

    // The most frequent kinds of line, numbers folded, with their counts.
    private static void PrintKinds(string label, List<string> lines, int top)
    {
        foreach (var kind in lines.GroupBy(l => System.Text.RegularExpressions.Regex.Replace(l, "[0-9]+", "N")).OrderByDescending(g => g.Count()).Take(top))
            Console.WriteLine($"{label}: {kind.Count()} x {kind.Key}");
    }

    private static int Flag(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        if (i < 0) return fallback;
        if (i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var value)) return value;
        throw new ArgumentException($"{name} needs a whole number");
    }
}
