/*
 * Plays a single match in the console: it parses the arguments, optionally starts a relay in this
 * process, settles which address to join, then creates, starts and runs a HeadlessMatch. The JSON
 * summary goes to standard output, while relay lines, match warnings and errors go to standard
 * error, so a script can read the result by itself. Failures end the run early with a non-zero
 * exit code.
 */
using Crossblast.Engine;
using Crossblast.Engine.Json;
using Crossblast.Engine.Storage;
using Crossblast.Game.Arena;
using Crossblast.Game.Network;
using Crossblast.Networking;
using Crossblast.Networking.CommandLine;
using Crossblast.Relay;

namespace Crossblast.Desktop.Headless;

/// <summary>"--headless": plays one match without a window and prints its summary as JSON on the last line.</summary>
internal static class HeadlessRunner
{
    public static int Run(string[] args)
    {
        if (CommandLineOptions.Parse(MatchRunOptions.CreateCommand(), args, out var parsed, "crossblast") is { } exit) return exit;
        var options = MatchRunOptions.From(parsed);
        // Reached with no arguments, and only when the options left DataFolder null.
        options.DataFolder ??= DataDirectory.Resolve([]);
        RelayHost? relay = null;
        if (options.Host)
        {
            try
            {
                relay = RelayHost.Start(new RelaySettings { Port = options.Port, DiscoveryPort = options.DiscoveryPort }, line => Console.Error.WriteLine($"relay: {line}"));
            }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine($"crossblast: {e.Message}");
                return 1;
            }
        }
        // A null relay is fine for using. The match is declared inside this block, so it is
        // disposed before the relay it may be connected to.
        using (relay)
        {
            // A relay started above is joined over loopback instead of ConnectHost; ConnectLan
            // below overrides either. When address stays null, the match is created without client
            // settings.
            var address = relay is not null ? "127.0.0.1" : options.ConnectHost;
            var port = relay is not null ? options.Port : options.ConnectPort;
            if (options.ConnectLan)
            {
                var settings = new RoomClientSettings();
                if (LanDiscovery.Find(options.DiscoveryPort, settings.AppId, MatchRunOptions.LanWait, firstOnly: true).FirstOrDefault() is not { } game)
                {
                    Console.Error.WriteLine($"crossblast: no game on the local network answered within {MatchRunOptions.LanWait.TotalSeconds:0} s");
                    return 1;
                }
                Console.Error.WriteLine($"crossblast: joining {game.Name} at {game.Endpoint} ({game.Map}, {game.Players} players)");
                (address, port) = (game.Address, game.Port);
            }
            HeadlessMatch? made;
            string? error;
            try
            {
                made = HeadlessMatch.Create(options, out error, address is null ? null : new RoomClientSettings(), (level, line) =>
                {
                    if (level >= LogLevel.Warning) Console.Error.WriteLine($"{level}: {line}");
                });
            }
            catch (ContentException e)
            {
                Console.Error.WriteLine($"crossblast: {e.Message}");
                return 1;
            }
            // Create signals this failure by returning null with error set, not by throwing.
            if (made is null)
            {
                Console.Error.WriteLine($"crossblast: {error}");
                return CommandLineOptions.UsageError;
            }
            using var match = made;
            match.Start(address, port);
            var summary = match.Run();
            // A failed connection still prints the summary; the exit code tells the cases apart.
            if (match.ConnectionError is { } cause) Console.Error.WriteLine($"crossblast: the connection to {address}:{port} failed: {cause}");
            Console.WriteLine(CompactJson.Serialize(summary));
            return match.ConnectionError is null ? 0 : 1;
        }
    }
}
