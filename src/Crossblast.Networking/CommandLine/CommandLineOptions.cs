using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Net;

namespace Crossblast.Networking.CommandLine;

/// <summary>
/// Options with their checks, shared by the executables' command lines, and the one way they parse: help exits 0,
/// any bad value exits 2 with the reason.
/// </summary>
public static class CommandLineOptions
{
    /// <summary>Exit code of a command line that does not parse.</summary>
    public const int UsageError = 2;

    /// <summary>
    /// Parses <paramref name="args"/> for <paramref name="command"/>. Returns null when the program should go on with
    /// <paramref name="result"/>; otherwise the exit code after help (0) or the errors (2) were written.
    /// </summary>
    public static int? Parse(Command command, IReadOnlyList<string> args, out ParseResult result, string program,
        TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        result = command.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine($"{program}: {e.Message}");
            error.WriteLine($"{program}: see --help for the options.");
            return UsageError;
        }
        if (result.Action is HelpAction)
        {
            result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return 0;
        }
        return null;
    }

    /// <summary>The first error of parsing <paramref name="args"/>, or null when they parse.</summary>
    public static string? FirstError(Command command, IReadOnlyList<string> args, out ParseResult result)
    {
        result = command.Parse(args);
        return result.Errors.Count > 0 ? result.Errors[0].Message : null;
    }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Option<int> Number(string name, string description, int min, int max, int? defaultValue = null)
    {
        var option = new Option<int>(name) { Description = description, HelpName = "N" };
        if (defaultValue is { } d) option.DefaultValueFactory = _ => d;
        option.CustomParser = r => ReadNumber(r, name, min, max) ?? 0;
        return option;
    }

    /// <summary>An optional whole number from <paramref name="min"/> to <paramref name="max"/> (null when not given).</summary>
    public static Option<int?> OptionalNumber(string name, string description, int min, int max) =>
        new(name) { Description = description, HelpName = "N", CustomParser = r => ReadNumber(r, name, min, max) };

    private static int? ReadNumber(ArgumentResult r, string name, int min, int max)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max) return value;
        r.AddError($"{name} must be a whole number from {min} to {max}, not '{text}'.");
        return null;
    }

    /// <summary>A UDP or TCP port; 0 (any free port) only where <paramref name="allowAny"/>.</summary>
    public static Option<int> Port(string name, string description, int defaultValue, bool allowAny = false) =>
        Number(name, description, allowAny ? 0 : 1, 65535, defaultValue);

    /// <summary>An optional positive, finite number of seconds up to <paramref name="max"/>.</summary>
    public static Option<float?> Seconds(string name, string description, float max)
    {
        var option = new Option<float?>(name) { Description = description, HelpName = "S" };
        option.CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && v > 0f && v <= max) return v;
            r.AddError($"{name} must be a positive number of seconds up to {max.ToString(CultureInfo.InvariantCulture)}, not '{text}'.");
            return null;
        };
        return option;
    }

    /// <summary>A text checked by <paramref name="problem"/>, which names what is wrong with a value or returns null.</summary>
    public static Option<string?> Text(string name, string description, string helpName, Func<string, string?>? problem = null)
    {
        var option = new Option<string?>(name) { Description = description, HelpName = helpName };
        option.Validators.Add(r =>
        {
            var value = r.GetValueOrDefault<string?>() ?? "";
            if (value.Length == 0 || value.StartsWith("--", StringComparison.Ordinal)) r.AddError($"{name} needs a value.");
            else if (problem?.Invoke(value) is { } why) r.AddError($"{name} {why}, not '{value}'.");
        });
        return option;
    }

    /// <summary>An IPv4 address to bind.</summary>
    public static Option<string?> Address(string name, string description) =>
        Text(name, description, "ADDRESS", v => IPAddress.TryParse(v, out var a) && a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork
            ? null : "needs an IPv4 address");

    /// <summary>HOST:PORT with a port from 1 to 65535.</summary>
    public static Option<DnsEndPoint?> Endpoint(string name, string description)
    {
        var option = new Option<DnsEndPoint?>(name) { Description = description, HelpName = "HOST:PORT" };
        option.CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (TryEndpoint(text) is { } endpoint) return endpoint;
            r.AddError($"{name} must be HOST:PORT with a port from 1 to 65535, not '{text}'.");
            return null;
        };
        return option;
    }

    /// <summary>HOST:PORT parsed, or null when it is not one.</summary>
    public static DnsEndPoint? TryEndpoint(string text)
    {
        var colon = text.LastIndexOf(':');
        if (colon <= 0) return null;
        var host = text[..colon];
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
        return host.Length > 0 && int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is >= 1 and <= 65535
            ? new DnsEndPoint(host, port)
            : null;
    }

    /// <summary>True when <paramref name="option"/> was written on the command line (not only defaulted).</summary>
    public static bool Given(this ParseResult result, Option option) => result.GetResult(option) is { Implicit: false };
}
