using System.CommandLine;
using Crossblast.Game.Bots;
using Crossblast.Networking;
using Crossblast.Networking.CommandLine;

namespace Crossblast.Game.Network;

/// <summary>The settings of a match played without a window, read from the "--headless" command line.</summary>
public sealed class MatchRunOptions
{
    public const int DefaultPort = 5055;
    public const int MaxBots = 15;

    public string Rule { get; private set; } = "deathmatch";
    /// <summary>True when --rule was given; otherwise a map bound to a rule plays that one.</summary>
    public bool RuleGiven { get; private set; }
    public string? Map { get; private set; }
    /// <summary>A user map file to play (--map-file), unless --map names another map.</summary>
    public string? MapFile { get; private set; }
    /// <summary>The data folder whose maps/ holds the user maps: --data-dir, else what the runner sets (the user's folder).</summary>
    public string? DataFolder { get; set; }
    public int? Bots { get; private set; }
    /// <summary>Game seconds to play; null when not given (a timed rule then plays to its end, others 180 s).</summary>
    public float? Seconds { get; private set; }
    public int Seed { get; private set; } = 1;
    public BotSkill BotSkill { get; private set; }
    public string? ConnectHost { get; private set; }
    /// <summary>True for "--connect lan": play on the first game that answers LAN discovery.</summary>
    public bool ConnectLan { get; private set; }
    /// <summary>UDP port of LAN discovery: asked by "--connect lan", answered by the relay of "--host".</summary>
    public int DiscoveryPort { get; private set; } = LanDiscoveryResponder.DefaultPort;
    public int ConnectPort { get; private set; }
    public bool Host { get; private set; }
    public int Port { get; private set; } = DefaultPort;
    /// <summary>State updates a second of this peer's own views (--state-rate); null keeps the manager's default.</summary>
    public int? StateRate { get; private set; }
    /// <summary>The room to join on the relay, or to make there when no node has it; null joins any open room.</summary>
    public string? Room { get; private set; }

    public static readonly IReadOnlyList<string> Rules = new[] { "endless", "deathmatch" };

    private const string SecondsOption = "--seconds";
    private const string ConnectOption = "--connect";
    private const string HostOption = "--host";
    private const string PortOption = "--port";
    private const string DiscoveryPortOption = "--discovery-port";
    private const string StateRateOption = "--state-rate";
    // A master streams every bot besides its own character: 16 views at 30 a second stay under the relay's default
    // of 600 messages a second per client.
    public const int MaxStateRate = 30;
    private const string RoomOption = "--room";
    private const int MaxRoomName = 64;

    /// <summary>The value of "--connect" that looks the relay up on the local network.</summary>
    public const string Lan = "lan";

    /// <summary>How long "--connect lan" waits for an answer.</summary>
    public static readonly TimeSpan LanWait = TimeSpan.FromSeconds(5);

    /// <summary>The headless command line: its options and the checks between them.</summary>
    public static RootCommand CreateCommand()
    {
        var command = new RootCommand("Crossblast without a window: plays one match and prints its summary as JSON.");
        command.Options.Add(new Option<bool>("--headless") { Description = "Run without a window." });
        MatchCommandLine.AddTo(command);
        command.Options.Add(CommandLineOptions.Seconds(SecondsOption, "Game seconds to play (default: the rule's time, else 180).", 24 * 3600));
        var connect = new Option<string?>(ConnectOption) { Description = $"Play on the relay at HOST:PORT, or with {Lan} on the first game of the local network that answers within {LanWait.TotalSeconds:0} s.", HelpName = "HOST:PORT|lan" };
        connect.CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (text == Lan || CommandLineOptions.TryEndpoint(text) is not null) return text;
            r.AddError($"{ConnectOption} must be HOST:PORT with a port from 1 to 65535, or {Lan}, not '{text}'.");
            return null;
        };
        command.Options.Add(connect);
        command.Options.Add(CommandLineOptions.Text(RoomOption, "On a relay: join the room with this name, or make it when none exists.", "NAME",
            v => v.Length <= MaxRoomName ? null : $"must be at most {MaxRoomName} characters"));
        command.Options.Add(CommandLineOptions.OptionalNumber(StateRateOption,
            $"State updates a second this peer sends for its own characters (default {SimpleRoomNetworkManager.DEFAULT_STATE_RATE}).", 1, MaxStateRate));
        command.Options.Add(CommandLineOptions.Port(DiscoveryPortOption, "UDP port of LAN discovery.", LanDiscoveryResponder.DefaultPort));
        var host = new Option<bool>(HostOption) { Description = "Start a relay in this process and play on it." };
        var port = CommandLineOptions.Port(PortOption, "UDP port of the relay started with --host.", DefaultPort);
        command.Options.Add(host);
        command.Options.Add(port);
        command.Validators.Add(r =>
        {
            if (r.GetValue(host) && r.GetResult(command.Options.First(o => o.Name == ConnectOption)) is not null)
                r.AddError("--host and --connect cannot be used together.");
            if (r.GetResult(port) is { Implicit: false } && !r.GetValue(host))
                r.AddError("--port is the port of a relay started with --host.");
            if (r.GetResult(command.Options.First(o => o.Name == RoomOption)) is not null && !r.GetValue(host) && r.GetResult(command.Options.First(o => o.Name == ConnectOption)) is null)
                r.AddError("--room names a room on a relay: give --connect or --host too.");
        });
        return command;
    }

    /// <summary>The options of a command line that parsed with <see cref="CreateCommand"/>.</summary>
    public static MatchRunOptions From(ParseResult result)
    {
        var o = new MatchRunOptions
        {
            Rule = result.GetValue<string?>(MatchCommandLine.Rule) ?? "deathmatch",
            RuleGiven = result.GetValue<string?>(MatchCommandLine.Rule) is not null,
            Map = result.GetValue<string?>(MatchCommandLine.Map),
            MapFile = result.GetValue<string?>(MatchCommandLine.MapFile),
            DataFolder = result.GetValue<string?>(MatchCommandLine.DataDir) is { } data ? Path.GetFullPath(data) : null,
            Bots = result.GetValue<int?>(MatchCommandLine.Bots),
            Seed = result.GetValue<int?>(MatchCommandLine.Seed) ?? 1,
            BotSkill = MatchCommandLine.SkillOf(result) ?? default,
            Seconds = result.GetValue<float?>(SecondsOption),
            Host = result.GetValue<bool>(HostOption),
            Port = result.GetValue<int>(PortOption),
            DiscoveryPort = result.GetValue<int>(DiscoveryPortOption),
            StateRate = result.GetValue<int?>(StateRateOption),
            Room = result.GetValue<string?>(RoomOption),
        };
        var connect = result.GetValue<string?>(ConnectOption);
        if (connect == Lan) o.ConnectLan = true;
        else if (connect is not null && CommandLineOptions.TryEndpoint(connect) is { } relay) (o.ConnectHost, o.ConnectPort) = (relay.Host, relay.Port);
        return o;
    }

    /// <summary>Reads a headless command line; null and the first reason when it does not parse.</summary>
    public static MatchRunOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = CommandLineOptions.FirstError(CreateCommand(), args, out var result);
        return error is null ? From(result) : null;
    }
}
