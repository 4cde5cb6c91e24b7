using System.Globalization;
using Crossblast.Game.Network;

namespace Crossblast.Bench;

/// <summary>
/// A seeded 180-second death match of 8 bots without a window, on one core: game seconds per wall second and
/// microseconds per frame, each the median of five runs after warm-up runs; the line before the figures gives the
/// bytes a frame allocates.
/// </summary>
internal static class MatchBenchmark
{
    private const int Runs = 5;

    public static int Run(string[] args)
    {
        if (args.FirstOrDefault() == "bots") return MatchBotPlay.Run();
        if (args.FirstOrDefault() == "scale") return MatchScale.Run();
        var flags = new[] { "--rule", "deathmatch", "--bots", "8", "--seconds", "180", "--seed", "7", "--map", "Classic" };
        var options = MatchRunOptions.Parse(flags, out var error) ?? throw new InvalidOperationException(error);
        MatchWarmUp.Run(() => Play(options, out _));
        CorePinning.PinToQuickestCore(() => Play(options, out _));
        var realtime = new List<double>();
        var frameMicros = new List<double>();
        var frameBytes = new List<double>();
        for (var i = 0; i < Runs; i++)
        {
            CollectGarbage();
            var summary = Play(options, out var bytes);
            realtime.Add(summary.gameSeconds / summary.wallSeconds);
            frameMicros.Add(summary.wallSeconds * 1e6 / summary.frames);
            frameBytes.Add((double)bytes / summary.frames);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"run {i + 1}: game_s={summary.gameSeconds:0.0} wall_s={summary.wallSeconds:0.000} frames={summary.frames} bombs={summary.bombsPlanted} kills={summary.characters.Sum(c => c.kills)} bytes_per_frame={frameBytes[^1]:0}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"alloc_bytes_per_frame={Median(frameBytes):0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"realtime_x={Median(realtime):0} frame_median_us={Median(frameMicros):0.0}"));
        return 0;
    }

    /// <summary>The last run's host is collected before the next, not in the middle of it.</summary>
    internal static void CollectGarbage()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    // Plays one match; bytes is what its frames allocated on this thread (setting it up not counted).
    private static MatchSummary Play(MatchRunOptions options, out long bytes)
    {
        using var match = HeadlessMatch.Create(options, out var error) ?? throw new InvalidOperationException(error);
        // The full 180 s every run: no kill limit ends it early.
        match.Manager.gameRule!.matchKill = 0;
        match.Start();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var summary = match.Run();
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return summary;
    }

    internal static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
