using System.Diagnostics;
using System.Globalization;

namespace Crossblast.Bench;

/// <summary>
/// Puts the benchmark on one core. On a shared machine (a virtual one above all) cores that look equally idle differ
/// in speed, with neighbours on the same physical core; so each core about as idle as the idlest (at least the idlest
/// few) runs one probe and the quickest is kept. The probe's time is not a measured run.
/// </summary>
internal static class CorePinning
{
    private const int Tried = 4;
    // A core idle for at least this share of the idlest one's idle time is tried as well.
    private const double NearlyAsIdle = 0.9;

    public static void PinToQuickestCore(Action probe)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsWindows())
        {
            Console.Error.WriteLine("cannot pin to one core on this system; measuring unpinned");
            return;
        }
        try
        {
            // The last core when idleness cannot be read, as the first ones take the machine's interrupts.
            var candidates = IdlestCores() is { Count: > 0 } idlest
                ? idlest.Where((c, i) => i < Tried || c.Idle >= NearlyAsIdle * idlest[0].Idle).Select(c => c.Core).ToList()
                : [Environment.ProcessorCount - 1];
            var process = Process.GetCurrentProcess();
            var times = new List<(int Core, double Ms)>();
            foreach (var core in candidates)
            {
                process.ProcessorAffinity = (nint)1 << core;
                var clock = Stopwatch.StartNew();
                probe();
                times.Add((core, clock.Elapsed.TotalMilliseconds));
            }
            var quickest = times.MinBy(t => t.Ms).Core;
            process.ProcessorAffinity = (nint)1 << quickest;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"pinned to core {quickest} (probe ms by core: {string.Join(", ", times.Select(t => $"{t.Core}={t.Ms:0}"))})"));
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine($"cannot pin to one core: {e.Message}");
        }
    }

    // The cores with how long they stayed idle over a quarter second, idlest first, from /proc/stat; null where that
    // cannot be read.
    private static List<(int Core, long Idle)>? IdlestCores()
    {
        static Dictionary<int, long>? Idle()
        {
            if (!File.Exists("/proc/stat")) return null;
            var idle = new Dictionary<int, long>();
            foreach (var line in File.ReadLines("/proc/stat"))
            {
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length > 5 && parts[0].Length > 3 && parts[0].StartsWith("cpu", StringComparison.Ordinal) &&
                    int.TryParse(parts[0].AsSpan(3), out var cpu) && cpu < Environment.ProcessorCount && cpu < 63 &&
                    long.TryParse(parts[4], out var idleTicks) && long.TryParse(parts[5], out var waitTicks))
                    idle[cpu] = idleTicks + waitTicks;
            }
            return idle;
        }
        var before = Idle();
        Thread.Sleep(250);
        var after = Idle();
        if (before is null || after is null) return null;
        return after.Keys.Where(before.ContainsKey).Select(c => (Core: c, Idle: after[c] - before[c]))
            .OrderByDescending(c => c.Idle).ThenByDescending(c => c.Core).ToList();
    }
}
