namespace Crossblast.Relay;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.Error.WriteLine("Crossblast.Relay: not built yet.");
        return 1;
    }
}
