namespace Crossblast.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: Crossblast.Bench <physics|relay|match>");
        return 2;
    }
}
