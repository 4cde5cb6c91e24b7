namespace Crossblast.Relay;

internal static class Program
{
    private const string Usage =
        "usage: Crossblast.Relay [--port N] [--bind ADDRESS] [--verbose] [--app-id ID] [--connection-key KEY]\n" +
        "                        [--config-file FILE.json] [--http-port N]\n" +
        "                        [--max-clients N] [--max-rooms N] [--max-players N] [--max-messages-per-second N] [--timeout-ms N]";

    private static int Main(string[] args)
    {
        RelaySettings settings;
        try
        {
            settings = Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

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
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        return 0;
    }

    private static RelaySettings Parse(string[] args)
    {
        var s = new RelaySettings();
        for (var i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value.");
            int Number()
            {
                var name = args[i];
                var text = Value();
                return int.TryParse(text, out var n) && n >= 0 ? n : throw new FormatException($"{name} needs a whole number, not '{text}'.");
            }
            switch (args[i])
            {
                case "--port": s.Port = Number(); break;
                case "--bind":
                    s.Bind = Value();
                    if (!System.Net.IPAddress.TryParse(s.Bind, out _)) throw new FormatException($"--bind needs an IPv4 address, not '{s.Bind}'.");
                    break;
                case "--config-file": s.ConfigFile = Value(); break;
                case "--http-port": s.HttpPort = Number(); break;
                case "--verbose": s.Verbose = true; break;
                case "--app-id": s.AppId = Value(); break;
                case "--connection-key": s.ConnectionKey = Value(); break;
                case "--max-clients": s.MaxClients = Number(); break;
                case "--max-rooms": s.MaxRooms = Number(); break;
                case "--max-players": s.MaxPlayersPerRoom = Number(); break;
                case "--max-messages-per-second": s.MaxMessagesPerSecond = Number(); break;
                case "--timeout-ms": s.DisconnectTimeoutMs = Number(); break;
                default: throw new FormatException($"Unknown option '{args[i]}'.");
            }
        }
        return s;
    }
}
