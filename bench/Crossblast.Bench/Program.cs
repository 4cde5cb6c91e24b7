namespace Crossblast.Bench;

/// <summary>Benchmarks by name; each prints its figures as key=value pairs on its last line.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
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
            _ => Usage(),
        };
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Crossblast.Bench <physics|relay|match|spawns|fuzz|soak|online|drills> [options]");
        return 2;
    }
}
