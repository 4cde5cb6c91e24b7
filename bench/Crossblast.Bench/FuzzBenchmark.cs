using System.Globalization;

namespace Crossblast.Bench;

/// <summary>
/// Fuzzes the relay's message decoder and the game's call dispatcher in process, then over UDP loopback with an
/// honest master playing; the last line is <c>fuzz_inputs=N crashes=C hangs=H honest_disconnects=D</c>, N the
/// smaller of the two in-process counts. Options: --inputs N (each target, default 1,000,000), --socket-seconds S
/// (default 60), --seed N.
/// </summary>
internal static class FuzzBenchmark
{
    public static int Run(string[] args)
    {
        var inputs = long.Parse(Option(args, "--inputs") ?? "1000000", CultureInfo.InvariantCulture);
        var socketSeconds = double.Parse(Option(args, "--socket-seconds") ?? "60", CultureInfo.InvariantCulture);
        var seed = int.Parse(Option(args, "--seed") ?? "1", CultureInfo.InvariantCulture);

        var relay = RelayDecoderFuzz.Run(inputs, seed);
        relay.Report();
        var calls = CallDispatcherFuzz.Run(inputs, seed);
        calls.Report();
        var socket = SocketFuzz.Run(socketSeconds, seed);
        socket.Report();

        FuzzTally[] all = [relay, calls, socket];
        Console.WriteLine($"fuzz_inputs={Math.Min(relay.Inputs, calls.Inputs)} crashes={all.Sum(t => t.Crashes)} " +
                          $"hangs={all.Sum(t => t.Hangs)} honest_disconnects={all.Sum(t => t.HonestDisconnects)}");
        return 0;
    }

    private static string? Option(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }
}
