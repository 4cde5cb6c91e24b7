namespace Crossblast.Bench;

/// <summary>Benchmarks by name; each prints its figures as key=value pairs on its last line.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        // A benchmark reads only the options it knows: asked for help, none should start a run of many minutes.
        if (args.Any(a => a is "--help" or "-h")) return Usage(Console.Out, 0);
        var rest = args.Skip(1).ToArray();
        return args.FirstOrDefault() switch
        {
            "physics" => PhysicsBenchmark.Run(rest),
            "relay" => RelayBenchmark.Run(rest),
            "match" => MatchBenchmark.Run(rest),
            "spawns" => SpawnBenchmark.Run(rest),
            "fuzz" => FuzzBenchmark.Run(rest),
            "soak" => SoakBenchmark.Run(rest),
            "online" => OnlineBenchmark.Run(rest),
            "drills" => DrillsBenchmark.Run(rest),
            _ => Usage(Console.Error, 2),
        };
    }

    private static int Usage(TextWriter to, int exitCode)
    {
        to.WriteLine("usage: Crossblast.Bench <physics|relay|match|spawns|fuzz|soak|online|drills> [options]");
        to.WriteLine("each benchmark's options are listed in the README, under \"Headless matches and benchmarks\"");
        return exitCode;
    }
}
