namespace Crossblast.Bench;

internal static class RelayBenchmark
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("the relay benchmark is not written yet");
        return 1;
    }
}
