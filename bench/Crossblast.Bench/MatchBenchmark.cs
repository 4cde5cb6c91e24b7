namespace Crossblast.Bench;

internal static class MatchBenchmark
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("the match benchmark is not written yet");
        return 1;
    }
}
