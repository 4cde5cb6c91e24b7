/*
 * Runs the relay as a console process. Settings are read first, and an exit code from that step
 * ends the process before anything is started. Both stop signals only set one event; the main
 * thread waits on it, flushing the log about once a second, and then disposes the relay itself, so
 * shutdown runs in one place.
 */
namespace Crossblast.Relay;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (RelayCommandLine.Read(args, Environment.GetEnvironmentVariable, out var settings) is { } exit) return exit;

        var log = new RelayLog(Console.Out);
        LiteNetLib.NetDebug.Logger = log;
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            // Otherwise the runtime would end the process on Ctrl+C before the relay is disposed.
            e.Cancel = true;
            stop.Set();
        };
        // SIGTERM (systemd, containers) stops the relay the same way: the clients are told before it exits.
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.Set();
        });
        RelayHost relay;
        try
        {
            relay = RelayHost.Start(settings, log.Info);
        }
        catch (InvalidOperationException e)
        {
            log.Error(e.Message);
            Console.Error.WriteLine($"{RelayCommandLine.ProgramName}: {e.Message}");
            // Differs from the 2 of refused settings, so a caller can tell a failed start apart.
            return 1;
        }
        log.Info($"relay listening on {settings.Bind}:{relay.Port}");
        if (relay.HttpPort is { } http)
        {
            log.Info($"health and metrics served at http://{settings.Bind}:{http}/healthz and /metrics");
            if (settings.ConfigFile is { } file) log.Info($"config {file} served at http://{settings.Bind}:{http}/config");
        }
        while (!stop.Wait(TimeSpan.FromSeconds(1))) log.Flush();
        log.Info("relay stopping");
        relay.Dispose();
        log.Info("relay stopped");
        return 0;
    }
}
