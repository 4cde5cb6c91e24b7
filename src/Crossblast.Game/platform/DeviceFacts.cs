using Crossblast.Engine;

namespace Crossblast.Game.Platform;

/// <summary>What the game asks of the device: kind, application version and id, graphics levels, reachability, pause and quit.</summary>
public sealed class DeviceFacts
{
    public bool IsMobile { get; set; }

    /// <summary>The application's version text, for example "1.5".</summary>
    public string ApplicationVersion { get; set; } = "1.0";

    /// <summary>The application's package identifier, used in store links.</summary>
    public string ApplicationIdentifier { get; set; } = "net.crossblast.game";

    public List<string> QualityLevels { get; } = ["Low", "Medium", "High", "Ultra"];

    public int QualityLevel { get; set; } = 2;

    /// <summary>Whether the internet seems reachable.</summary>
    public bool InternetReachable { get; set; } = true;

    /// <summary>Raised with true when the application is paused and false when it resumes.</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>Raised when the game asks to quit; the front-end closes the window.</summary>
    public event Action? QuitRequested;

    /// <summary>The host's facts, registered on first use.</summary>
    public static DeviceFacts Of(GameHost host)
    {
        var facts = host.GetService<DeviceFacts>();
        if (facts is not null) return facts;
        facts = new DeviceFacts();
        host.SetService(facts);
        return facts;
    }

    public void SetPaused(bool paused) => PauseChanged?.Invoke(paused);

    public void RequestQuit() => QuitRequested?.Invoke();
}
