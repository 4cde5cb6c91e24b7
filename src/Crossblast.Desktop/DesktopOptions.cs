using System.Globalization;

namespace Crossblast.Desktop;

/// <summary>The command line of the desktop executable.</summary>
internal sealed class DesktopOptions
{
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

    /// <summary>Seed of the host's random source, or null for a time-based one.</summary>
    public int? Seed { get; private set; }

    /// <summary>The arguments as given, for the parts that read their own options.</summary>
    public IReadOnlyList<string> Arguments { get; private set; } = [];

    /// <summary>Parses <paramref name="args"/>; a bad or unknown option throws <see cref="ArgumentException"/> naming it.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions { Arguments = args };
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                ? args[++i]
                : throw new ArgumentException($"{a} needs a value.");
            switch (a)
            {
                case "--quick-match": o.QuickMatch = true; break;
                case "--touch": o.Touch = true; break;
                case "--screenshot": o.ScreenshotPath = Path.GetFullPath(Value()); break;
                case "--seconds": o.Seconds = PositiveFloat(a, Value()); break;
                case "--bench-frames": o.BenchFrames = PositiveInt(a, Value()); break;
                case "--data-dir": o.DataDirectory = Value(); break;
                case var d when d.StartsWith("--data-dir=", StringComparison.Ordinal):
                    o.DataDirectory = d["--data-dir=".Length..].Length > 0 ? d["--data-dir=".Length..] : throw new ArgumentException("--data-dir needs a folder path.");
                    break;
                case "--bots": o.Bots = Int(a, Value(), 0, Game.Network.MatchRunOptions.MaxBots); break;
                case "--rule": o.Rule = Value(); break;
                case "--map": o.Map = Value(); break;
                case "--seed": o.Seed = Int(a, Value(), int.MinValue, int.MaxValue); break;
                default: throw new ArgumentException($"Unknown option '{a}'. Options: --headless --quick-match --touch --screenshot PATH --seconds S --bench-frames N --data-dir DIR --bots N --rule NAME --map NAME --seed N.");
            }
        }
        if (o.ScreenshotPath is not null && o.Seconds is null) o.Seconds = 3f;
        if (o.BenchFrames > 0) o.QuickMatch = true;
        return o;
    }

    private static float PositiveFloat(string name, string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0f && float.IsFinite(v)
            ? v
            : throw new ArgumentException($"{name} needs a positive number of seconds, not '{text}'.");

    private static int PositiveInt(string name, string text) => Int(name, text, 1, int.MaxValue);

    private static int Int(string name, string text, int min, int max) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max
            ? v
            : throw new ArgumentException($"{name} needs a whole number from {min} to {max}, not '{text}'.");
}
