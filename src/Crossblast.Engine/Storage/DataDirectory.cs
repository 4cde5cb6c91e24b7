namespace Crossblast.Engine.Storage;

/// <summary>Where the game keeps its files: a <c>--data-dir</c> argument, else a configured folder, else the user's data folder.</summary>
public static class DataDirectory
{
    /// <summary>The command-line option that names the data folder (<c>--data-dir PATH</c> or <c>--data-dir=PATH</c>).</summary>
    public const string Option = "--data-dir";

    /// <summary>File name of the key-value store inside the data folder.</summary>
    public const string StoreFileName = "store.db";

    /// <summary>
    /// The data folder as a full path. <paramref name="environment"/> reads environment variables (the process's when null);
    /// throws <see cref="ArgumentException"/> when the option is given without a value.
    /// </summary>
    public static string Resolve(IReadOnlyList<string> args, string? configured = null, string applicationName = "crossblast",
        Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var fromArgs = FindOption(args);
        if (fromArgs is not null) return Path.GetFullPath(fromArgs);
        if (!string.IsNullOrWhiteSpace(configured)) return Path.GetFullPath(configured);
        return Path.Combine(UserDataRoot(environment), applicationName);
    }

    /// <summary>Full path of the store file in the folder <see cref="Resolve"/> gives.</summary>
    public static string StorePath(IReadOnlyList<string> args, string? configured = null, string applicationName = "crossblast",
        Func<string, string?>? environment = null)
        => Path.Combine(Resolve(args, configured, applicationName, environment), StoreFileName);

    private static string? FindOption(IReadOnlyList<string> args)
    {
        string? found = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == Option)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
                    throw new ArgumentException($"{Option} needs a folder path.", nameof(args));
                found = args[++i];
            }
            else if (arg.StartsWith(Option + "=", StringComparison.Ordinal))
            {
                found = arg[(Option.Length + 1)..];
                if (found.Length == 0) throw new ArgumentException($"{Option} needs a folder path.", nameof(args));
            }
        }
        return found;
    }

    private static string UserDataRoot(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        // A relative XDG_DATA_HOME is invalid and must be ignored.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share");
    }
}
