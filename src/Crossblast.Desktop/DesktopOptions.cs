using System.CommandLine;
using Crossblast.Game.Network;
using Crossblast.Networking.CommandLine;

namespace Crossblast.Desktop;

/// <summary>The command line of the windowed game; "--headless" hands the whole line to the runner's.</summary>
internal sealed class DesktopOptions
{
    public const string ProgramName = "crossblast";

    /// <summary>Go straight into an offline match against bots.</summary>
    public bool QuickMatch { get; private set; }

    /// <summary>Show the on-screen touch controls, driven by the mouse.</summary>
    public bool Touch { get; private set; }

    /// <summary>Save the window to this file after <see cref="Seconds"/> and exit.</summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>Seconds to run before the screenshot or the end of a headless run.</summary>
    public float? Seconds { get; private set; }

    /// <summary>Frames of a benchmark run; 0 when not benchmarking.</summary>
    public int BenchFrames { get; private set; }

    /// <summary>The data folder given with --data-dir, or null.</summary>
    public string? DataDirectory { get; private set; }

    /// <summary>Bots in a quick or headless match, or null for the rule's default.</summary>
    public int? Bots { get; private set; }

    /// <summary>The rule name, or null.</summary>
    public string? Rule { get; private set; }

    /// <summary>The map name, or null.</summary>
    public string? Map { get; private set; }

    /// <summary>The bots' skill in a quick match, or null for the default.</summary>
    public Game.Bots.BotSkill? BotSkill { get; private set; }

    /// <summary>A user map file to load (and to play in a quick match), or null.</summary>
    public string? MapFile { get; private set; }

    /// <summary>UDP port of LAN discovery: asked by the lobby, answered by a game hosted from it.</summary>
    public int DiscoveryPort { get; private set; } = Networking.LanDiscoveryResponder.DefaultPort;

    /// <summary>Players sharing the screen in a quick match, 1 to 4.</summary>
    public int LocalPlayers { get; private set; } = 1;

    /// <summary>Seed of the host's random source, or null for a time-based one.</summary>
    public int? Seed { get; private set; }

    /// <summary>The graphics drop-down entry to draw at this run (the saved choice is kept), or null for the saved one.</summary>
    public int? Quality { get; private set; }

    /// <summary>The arguments as given, for the parts that read their own options.</summary>
    public IReadOnlyList<string> Arguments { get; private set; } = [];

    private const string ScreenshotOption = "--screenshot";
    private const string SecondsOption = "--seconds";
    private const string BenchFramesOption = "--bench-frames";
    private const string LocalPlayersOption = "--local-players";
    private const string DiscoveryPortOption = "--discovery-port";
    private const string QualityOption = "--quality";

    /// <summary>The windowed command line with its options and checks.</summary>
    public static RootCommand CreateCommand()
    {
        var command = new RootCommand("Crossblast, the arena game. Add --headless (see --headless --help) to play one match without a window.");
        command.Options.Add(new Option<bool>("--quick-match") { Description = "Go straight into an offline match against bots." });
        command.Options.Add(new Option<bool>("--touch") { Description = "Show the on-screen touch controls, driven by the mouse." });
        command.Options.Add(CommandLineOptions.Text(ScreenshotOption, "Save the window to this PNG after --seconds (default 3) and exit.", "PATH"));
        command.Options.Add(CommandLineOptions.Seconds(SecondsOption, "Seconds to run, then exit.", 24 * 3600));
        command.Options.Add(CommandLineOptions.OptionalNumber(BenchFramesOption, "Measure this many frames of a quick match and print the timings.", 1, int.MaxValue));
        command.Options.Add(CommandLineOptions.OptionalNumber(LocalPlayersOption,
            "Players sharing the screen in a quick match: player N on keyboard set N (WASD+Space, arrows+Right Ctrl, IJKL+Right Shift, keypad 8456+0) and gamepad N.",
            1, Game.Input.LocalPlayers.Max));
        command.Options.Add(CommandLineOptions.OptionalNumber(QualityOption, "Draw at this entry of the menu's graphics list (0 lowest) for this run only.", 0, Game.Ui.UIMainMenu.QualityEntries - 1));
        command.Options.Add(CommandLineOptions.Port(DiscoveryPortOption, "UDP port of LAN discovery, asked by the lobby and answered by a game hosted from it.", Networking.LanDiscoveryResponder.DefaultPort));
        MatchCommandLine.AddTo(command);
        return command;
    }

    /// <summary>The options of a command line that parsed with <see cref="CreateCommand"/>.</summary>
    public static DesktopOptions From(ParseResult result, IReadOnlyList<string> args)
    {
        var o = new DesktopOptions
        {
            Arguments = args,
            QuickMatch = result.GetValue<bool>("--quick-match"),
            Touch = result.GetValue<bool>("--touch"),
            ScreenshotPath = result.GetValue<string?>(ScreenshotOption) is { } shot ? Path.GetFullPath(shot) : null,
            Seconds = result.GetValue<float?>(SecondsOption),
            BenchFrames = result.GetValue<int?>(BenchFramesOption) ?? 0,
            LocalPlayers = result.GetValue<int?>(LocalPlayersOption) ?? 1,
            DiscoveryPort = result.GetValue<int>(DiscoveryPortOption),
            DataDirectory = result.GetValue<string?>(MatchCommandLine.DataDir),
            MapFile = result.GetValue<string?>(MatchCommandLine.MapFile),
            Quality = result.GetValue<int?>(QualityOption),
            Bots = result.GetValue<int?>(MatchCommandLine.Bots),
            Rule = result.GetValue<string?>(MatchCommandLine.Rule),
            Map = result.GetValue<string?>(MatchCommandLine.Map),
            Seed = result.GetValue<int?>(MatchCommandLine.Seed),
            BotSkill = MatchCommandLine.SkillOf(result),
        };
        if (o.ScreenshotPath is not null && o.Seconds is null) o.Seconds = 3f;
        if (o.BenchFrames > 0) o.QuickMatch = true;
        return o;
    }

    /// <summary>Parses <paramref name="args"/>; a bad or unknown option throws <see cref="ArgumentException"/> naming it.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args) =>
        CommandLineOptions.FirstError(CreateCommand(), args, out var result) is { } error ? throw new ArgumentException(error) : From(result, args);
}
