namespace Crossblast.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.Error.WriteLine("Crossblast.Desktop: not built yet.");
        return 1;
    }
}
