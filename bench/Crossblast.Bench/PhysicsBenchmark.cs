namespace Crossblast.Bench;

internal static class PhysicsBenchmark
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("the physics benchmark is not written yet");
        return 1;
    }
}
