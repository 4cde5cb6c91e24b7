namespace Crossblast.Relay;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (RelayCommandLine.Read(args, Environment.GetEnvironmentVariable, out var settings) is { } exit) return exit;

        var output = new object();
        void Log(string line)
        {
            lock (output) Console.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {line}");
        }

        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
        try
        {
            using var relay = RelayHost.Start(settings, Log);
            Log($"relay listening on {settings.Bind}:{relay.Port}");
            if (relay.HttpPort is { } http) Log($"config {settings.ConfigFile} served at http://{settings.Bind}:{http}/config");
            stop.Wait();
            Log("relay stopping");
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"{RelayCommandLine.ProgramName}: {e.Message}");
            return 1;
        }
        return 0;
    }
}
