using System.Diagnostics;
using Crossblast.Engine;

namespace Crossblast.Game.Platform;

/// <summary>
/// Opens outbound addresses in the system without a shell, and only for the schemes the game uses; anything else
/// is refused and logged. The launcher is replaceable so headless runs and tests open nothing.
/// </summary>
public sealed class LinkOpener
{
    /// <summary>Schemes the game opens: the web, and the store and social app links.</summary>
    public static readonly IReadOnlySet<string> AllowedSchemes =
        new HashSet<string>(StringComparer.OrdinalIgnoreCase) { "http", "https", "market", "amzn", "samsungapps", "fb" };

    private readonly Logger log;

    public LinkOpener(Logger log) => this.log = log;

    /// <summary>Starts the system's handler for an address; false when it could not be started. Defaults to the desktop's opener program.</summary>
    public Func<string, bool> Launcher { get; set; } = LaunchWithSystemOpener;

    /// <summary>Addresses handed to the launcher, newest last.</summary>
    public List<string> Opened { get; } = new();

    /// <summary>The host's opener, registered on first use.</summary>
    public static LinkOpener For(GameHost host)
    {
        var opener = host.GetService<LinkOpener>();
        if (opener is not null) return opener;
        opener = new LinkOpener(host.Log);
        host.SetService(opener);
        return opener;
    }

    /// <summary>True when <paramref name="url"/> is an absolute address of an allowed scheme with no white space or control characters.</summary>
    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !AllowedSchemes.Contains(uri.Scheme)) return false;
        return uri.Scheme is not ("http" or "https") || uri.Host.Length > 0;
    }

    /// <summary>Opens an allowed address; false (and a warning) for a refused one, false when the launcher failed.</summary>
    public bool Open(string? url)
    {
        if (!IsAllowed(url))
        {
            log.Warning($"Link refused: '{url}' is not an address the game opens.");
            return false;
        }
        Opened.Add(url!);
        return Launcher(url!);
    }

    private static bool LaunchWithSystemOpener(string url)
    {
        var program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        start.ArgumentList.Add(url);
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }
}
