using System.Globalization;

namespace Crossblast.Game.Network;

/// <summary>The settings of a match played without a window, read from command-line flags.</summary>
public sealed class MatchRunOptions
{
    public const int DefaultPort = 5055;
    public const int MaxBots = 15;

    public string Rule { get; private set; } = "deathmatch";
    public string? Map { get; private set; }
    public int? Bots { get; private set; }
    /// <summary>Game seconds to play; null when not given (a timed rule then plays to its end, others 180 s).</summary>
    public float? Seconds { get; private set; }
    public int Seed { get; private set; } = 1;
    public string? ConnectHost { get; private set; }
    public int ConnectPort { get; private set; }
    public bool Host { get; private set; }
    public int Port { get; private set; } = DefaultPort;

    public static readonly IReadOnlyList<string> Rules = new[] { "endless", "deathmatch" };

    public const string Usage =
        "usage: --headless [--rule endless|deathmatch] [--map NAME] [--bots N] [--seconds S] [--seed N] " +
        "[--connect HOST:PORT | --host [--port P]]";

    /// <summary>Reads the flags after "--headless"; null and a message naming the bad flag or value when they do not parse.</summary>
    public static MatchRunOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new MatchRunOptions();
        var portGiven = false;
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var flag = args[i];
            if (flag == "--headless") continue;
            if (flag == "--host")
            {
                o.Host = true;
                continue;
            }
            if (!flag.StartsWith("--", StringComparison.Ordinal))
            {
                error = $"unexpected argument '{flag}'";
                return null;
            }
            if (flag is not ("--rule" or "--map" or "--bots" or "--seconds" or "--seed" or "--connect" or "--port"))
            {
                error = $"unknown flag '{flag}'";
                return null;
            }
            if (i + 1 >= args.Count)
            {
                error = $"flag '{flag}' needs a value";
                return null;
            }
            var value = args[++i];
            switch (flag)
            {
                case "--rule":
                    if (!Rules.Contains(value))
                    {
                        error = $"--rule must be endless or deathmatch, not '{value}'";
                        return null;
                    }
                    o.Rule = value;
                    break;
                case "--map":
                    if (value.Length == 0 || value.IndexOfAny(new[] { '/', '\\', '.' }) >= 0)
                    {
                        error = $"--map must be a map name without path or extension, not '{value}'";
                        return null;
                    }
                    o.Map = value;
                    break;
                case "--bots":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var bots) || bots > MaxBots)
                    {
                        error = $"--bots must be a whole number from 0 to {MaxBots}, not '{value}'";
                        return null;
                    }
                    o.Bots = bots;
                    break;
                case "--seconds":
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) ||
                        !float.IsFinite(seconds) || seconds <= 0f || seconds > 24 * 3600)
                    {
                        error = $"--seconds must be a positive number of game seconds (at most a day), not '{value}'";
                        return null;
                    }
                    o.Seconds = seconds;
                    break;
                case "--seed":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                    {
                        error = $"--seed must be a 32-bit whole number, not '{value}'";
                        return null;
                    }
                    o.Seed = seed;
                    break;
                case "--connect":
                    var colon = value.LastIndexOf(':');
                    if (colon <= 0 || !TryPort(value[(colon + 1)..], out var connectPort))
                    {
                        error = $"--connect must be HOST:PORT with a port from 1 to 65535, not '{value}'";
                        return null;
                    }
                    o.ConnectHost = value[..colon];
                    o.ConnectPort = connectPort;
                    break;
                case "--port":
                    if (!TryPort(value, out var port))
                    {
                        error = $"--port must be a whole number from 1 to 65535, not '{value}'";
                        return null;
                    }
                    o.Port = port;
                    portGiven = true;
                    break;
            }
        }
        if (o.Host && o.ConnectHost is not null)
        {
            error = "--host and --connect cannot be used together";
            return null;
        }
        if (portGiven && !o.Host)
        {
            error = "--port is the port of a relay started with --host";
            return null;
        }
        return o;
    }

    private static bool TryPort(string text, out int port) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is >= 1 and <= 65535;
}
