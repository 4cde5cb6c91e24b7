using System.Diagnostics;
using System.Globalization;
using System.Runtime;

namespace Crossblast.Bench;

/// <summary>
/// Plays matches with every core free until the JIT's background tiering has settled, so the measured runs, pinned
/// to one core, neither share it with the compiler nor run code that is still being recompiled. A match keeps the
/// compiler busy for some 15 s of play; a fixed few seconds left the measured runs' medians swinging by half.
/// </summary>
internal static class MatchWarmUp
{
    private static readonly TimeSpan Least = TimeSpan.FromSeconds(4);
    private static readonly TimeSpan Most = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan Round = TimeSpan.FromSeconds(1);

    // Settled once a round of play spends less than this share of its wall time compiling, two rounds in a row.
    private const double SettledCompileShare = 0.01;
    private const int SettledRounds = 2;

    public static void Run(Action play)
    {
        var total = Stopwatch.StartNew();
        var settled = 0;
        while (total.Elapsed < Most && (total.Elapsed < Least || settled < SettledRounds))
        {
            var compiledBefore = JitInfo.GetCompilationTime();
            var round = Stopwatch.StartNew();
            while (round.Elapsed < Round) play();
            var share = (JitInfo.GetCompilationTime() - compiledBefore) / round.Elapsed;
            settled = share < SettledCompileShare ? settled + 1 : 0;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"warm-up: {total.Elapsed.TotalSeconds:0.0} s, {JitInfo.GetCompiledMethodCount()} methods compiled{(settled < SettledRounds ? ", still compiling at the time limit" : "")}"));
        // A pause, so a compile queued by the last round finishes before the measured runs.
        Thread.Sleep(1000);
    }
}
