/*
 * Turns three sources of text into one RelaySettings by making each source look like command-line
 * arguments. Settings builds a table that pairs an option with the assignment it makes; the
 * settings file and the environment are rewritten as option and value tokens and parsed against
 * that table, as the arguments are. Read parses the command line first, because it may ask for
 * help or name the settings file, but applies it last. Apply touches only what a source gave, so
 * later sources overwrite earlier ones and untouched settings keep their defaults.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Crossblast.Networking.CommandLine;

namespace Crossblast.Relay;

/// <summary>
/// The relay's settings from, in rising precedence, a JSON settings file, <c>CROSSBLAST_</c> environment variables
/// and the command line. All three go through the same options and checks: a file key or variable is the option's
/// name (<c>"max-clients"</c>, <c>CROSSBLAST_MAX_CLIENTS</c>). A new setting is one more line in <see cref="Settings"/>.
/// </summary>
public static class RelayCommandLine
{
    public const string ProgramName = "crossblast-relay";
    public const string EnvironmentPrefix = "CROSSBLAST_";
    public const string SettingsOption = "--settings";

    /// <summary>
    /// One row of the table. The parse result is looked up by the option object itself, so the
    /// instance added to a command must be the one read here.
    /// </summary>
    private sealed record Setting(Option Option, Action<RelaySettings, ParseResult> Apply);

    /// <summary>
    /// Wraps the typed assignment so that options of different value types fit in one list. The !
    /// only quiets the compiler; it checks nothing at run time.
    /// </summary>
    private static Setting Set<T>(Option<T> option, Action<RelaySettings, T> apply) => new(option, (s, r) => apply(s, r.GetValue(option)!));

    private static List<Setting> Settings()
    {
        // Read only for its defaults, so that the help texts and option defaults follow
        // RelaySettings instead of repeating its numbers.
        var d = new RelaySettings();
        return
        [
            Set(CommandLineOptions.Port("--port", "UDP port clients connect to (0: any free port).", d.Port, allowAny: true), (s, v) => s.Port = v),
            Set(CommandLineOptions.Address("--bind", $"IPv4 address to listen on, UDP and HTTP (default {d.Bind}; 0.0.0.0 for every interface)."), (s, v) => s.Bind = v!),
            Set(CommandLineOptions.OptionalNumber("--http-port", "TCP port of the HTTP endpoint (configuration, health, metrics).", 1, 65535), (s, v) => s.HttpPort = v),
            Set(CommandLineOptions.Text("--config-file", "JSON file served at GET /config.", "FILE"), (s, v) => s.ConfigFile = v),
            Set(new Option<bool>("--verbose") { Description = "Log every call and state routed." }, (s, v) => s.Verbose = v),
            Set(CommandLineOptions.Text("--app-id", "Application id clients must give (default: any).", "ID"), (s, v) => s.AppId = v),
            Set(CommandLineOptions.Text("--connection-key", "Key a client's transport must give to connect.", "KEY"), (s, v) => s.ConnectionKey = v!),
            Set(CommandLineOptions.Number("--max-clients", "Most connected clients.", 1, 1_000_000, d.MaxClients), (s, v) => s.MaxClients = v),
            Set(CommandLineOptions.Number("--max-per-address", "Most connections from one address at once.", 1, 1_000_000, d.MaxConnectionsPerAddress), (s, v) => s.MaxConnectionsPerAddress = v),
            Set(CommandLineOptions.Number("--max-rooms", "Most rooms at once.", 1, 1_000_000, d.MaxRooms), (s, v) => s.MaxRooms = v),
            Set(CommandLineOptions.Number("--max-players", "Most players in one room.", 1, 255, d.MaxPlayersPerRoom), (s, v) => s.MaxPlayersPerRoom = v),
            Set(CommandLineOptions.Number("--max-messages-per-second", "Messages one client may send per second before it is disconnected.", 1, 1_000_000, d.MaxMessagesPerSecond), (s, v) => s.MaxMessagesPerSecond = v),
            Set(CommandLineOptions.Number("--io-loops", "I/O loops (threads) sharing the UDP port, about one per core to use.", 1, 256, d.IoLoops), (s, v) => s.IoLoops = v),
            Set(CommandLineOptions.Port("--discovery-port", "UDP port answering LAN discovery (0: any free port).", d.DiscoveryPort, allowAny: true), (s, v) => s.DiscoveryPort = v),
            Set(CommandLineOptions.Text("--name", $"Name given in LAN discovery answers (default: this machine's, {d.Name}).", "NAME"), (s, v) => s.Name = v ?? s.Name),
            Set(CommandLineOptions.Text("--directory", "Room directory: memory (this node alone, the default) or orleans (rooms of every node).", "KIND",
                v => v is "memory" or "orleans" ? null : "must be memory or orleans"), (s, v) => s.Directory = v!),
            Set(CommandLineOptions.Port("--silo-port", "TCP port of this node's Orleans silo.", d.SiloPort), (s, v) => s.SiloPort = v),
            Set(CommandLineOptions.Port("--gateway-port", "TCP port of this node's Orleans gateway.", d.GatewayPort), (s, v) => s.GatewayPort = v),
            Set(CommandLineOptions.Endpoint("--primary-silo", "Silo endpoint of the primary node (omit on the primary itself)."), (s, v) => s.PrimarySilo = v),
            Set(CommandLineOptions.Text("--public-host", "Host other nodes send this node's players to (default: --bind).", "HOST"), (s, v) => s.PublicHost = v),
            Set(CommandLineOptions.Number("--rejoin-window", "Seconds a dropped player's seat is held for it to come back (0: released at once).", 0, 3600, d.RejoinWindow), (s, v) => s.RejoinWindow = v),
            Set(CommandLineOptions.Text("--rejoin-key-file", "File with the key signing rejoin tokens, made when missing; a relay started again with it takes back its rooms' seats.", "FILE"), (s, v) => s.RejoinKeyFile = v),
            Set(CommandLineOptions.Number("--timeout-ms", "Milliseconds of silence after which a client counts as gone.", 100, 600_000, d.DisconnectTimeoutMs), (s, v) => s.DisconnectTimeoutMs = v),
        ];
    }

    /// <summary>
    /// Reads the settings; null when the relay should start with <paramref name="settings"/>, otherwise the exit code
    /// after help (0) or the reasons a value was refused (2) were written.
    /// </summary>
    public static int? Read(IReadOnlyList<string> args, Func<string, string?> environment, out RelaySettings settings,
        TextWriter? output = null, TextWriter? error = null)
    {
        error ??= Console.Error;
        // Assigned before any return, as an out parameter must be. After a refusal it can be
        // partly filled, for instance by a file that was applied before a bad variable was met, so
        // use it only when the result is null.
        settings = new RelaySettings();
        var table = Settings();
        var settingsFile = CommandLineOptions.Text(SettingsOption, $"JSON settings file; keys are these options' names (also {VariableName(SettingsOption)}).", "FILE");
        var command = Command(table, settingsFile);
        if (CommandLineOptions.Parse(command, args, out var given, ProgramName, output, error) is { } exit) return exit;

        // The command line wins over the variable. This option is not in the table, so a settings
        // file cannot name another one: its key "settings" is refused as unknown.
        var file = given.GetValue(settingsFile) ?? environment(VariableName(SettingsOption));
        // Order is precedence: the file is added before the environment, and the loop below
        // applies them in that order.
        var sources = new List<(string Where, List<string> Tokens)>();
        if (file is not null)
        {
            var tokens = FileTokens(file, table, out var problem);
            if (tokens is null) return Refuse(error, $"settings file {file}: {problem}");
            sources.Add(($"settings file {file}", tokens));
        }
        sources.Add(("environment", EnvironmentTokens(table, environment)));
        foreach (var (where, tokens) in sources)
        {
            // A source is checked as a whole before any of it is applied. The new command holds
            // the same option objects, so Apply can look them up in its result.
            if (CommandLineOptions.FirstError(Command(table, null), tokens, out var parsed) is { } problem) return Refuse(error, $"{where}: {problem}");
            Apply(table, parsed, settings);
        }
        // Last, so it overrides: with max-clients 100 in the file, 200 in the environment and 300
        // as argument, the settings end with 300.
        Apply(table, given, settings);
        return null;
    }

    /// <summary>The environment variable of an option: <c>--max-clients</c> is <c>CROSSBLAST_MAX_CLIENTS</c>.</summary>
    public static string VariableName(string option) => EnvironmentPrefix + option.TrimStart('-').Replace('-', '_').ToUpperInvariant();

    /// <summary>
    /// The settings file option is passed only for the real command line; tokens from the other
    /// sources are parsed without it.
    /// </summary>
    private static RootCommand Command(List<Setting> table, Option? settingsFile)
    {
        var command = new RootCommand("Crossblast relay: lobby, rooms and routing for the game's players over UDP.");
        foreach (var s in table) command.Options.Add(s.Option);
        if (settingsFile is not null) command.Options.Add(settingsFile);
        return command;
    }

    private static void Apply(List<Setting> table, ParseResult result, RelaySettings settings)
    {
        // Without the Given check, an option absent from a later source would put its default over
        // a value an earlier source had set.
        foreach (var s in table)
            if (result.Given(s.Option)) s.Apply(settings, result);
    }

    private static int Refuse(TextWriter error, string message)
    {
        error.WriteLine($"{ProgramName}: {message}");
        return CommandLineOptions.UsageError;
    }

    private static List<string> EnvironmentTokens(List<Setting> table, Func<string, string?> environment)
    {
        var tokens = new List<string>();
        // Looks up the known options instead of scanning the environment, so an unknown variable
        // with the prefix goes unnoticed, unlike an unknown file key. CROSSBLAST_MAX_ROOMS=50
        // becomes "--max-rooms", "50"; only null counts as unset.
        foreach (var s in table)
            if (environment(VariableName(s.Option.Name)) is { } value) tokens.AddRange([s.Option.Name, value]);
        return tokens;
    }

    /// <summary>
    /// Gives either tokens and a null problem, or null and the reason. An empty object gives an
    /// empty list, which is no error.
    /// </summary>
    private static List<string>? FileTokens(string path, List<Setting> table, out string? problem)
    {
        problem = null;
        JsonDocument document;
        try
        {
            // Checked before the file is read into memory; exactly 1,048,576 bytes still pass. A
            // missing file throws here and is reported by the catch below.
            if (new FileInfo(path).Length > 1 << 20)
            {
                problem = "it holds more than 1 MB";
                return null;
            }
            document = JsonDocument.Parse(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            problem = e.Message;
            return null;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "it is not a JSON object";
                return null;
            }
            // Ordinal, so keys are case-sensitive: "Max-Clients" is refused.
            var names = table.Select(s => s.Option.Name).ToHashSet(StringComparer.Ordinal);
            var tokens = new List<string>();
            foreach (var property in document.RootElement.EnumerateObject())
            {
                // Keys are written without dashes: "port" becomes "--port", while "--port" would
                // become "----port" and be refused.
                var name = "--" + property.Name;
                if (!names.Contains(name))
                {
                    problem = $"unknown setting \"{property.Name}\"";
                    return null;
                }
                var value = property.Value;
                // A number keeps the spelling it has in the file, so its range and form are judged
                // by the option's own check. Null, arrays and objects have no single argument to
                // stand for them.
                string? text = value.ValueKind switch
                {
                    JsonValueKind.String => value.GetString(),
                    JsonValueKind.Number => value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => null,
                };
                if (text is null)
                {
                    problem = $"\"{property.Name}\" must be a string, number or true/false";
                    return null;
                }
                // A key repeated in the object adds its tokens again, which leaves the parser to
                // judge the repetition.
                tokens.AddRange([name, text]);
            }
            return tokens;
        }
    }
}
