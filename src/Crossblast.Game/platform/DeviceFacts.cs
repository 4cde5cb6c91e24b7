using Crossblast.Engine;
using Crossblast.Engine.Storage;

namespace Crossblast.Game.Platform;

/// <summary>What the game asks of the device: application version and id, graphics levels, reachability, pause and quit.</summary>
public sealed class DeviceFacts
{
    /// <summary>Store key of the chosen graphics quality level, kept between runs.</summary>
    public const string KeyQualityLevel = "GraphicsQualityLevel";

    /// <summary>The level of a device on which none was chosen yet.</summary>
    public const int DefaultQualityLevel = 2;

    private readonly IKeyValueStore? store;
    private int qualityLevel;

    /// <summary>Facts whose quality level is read from and written to <paramref name="store"/> when one is given.</summary>
    public DeviceFacts(IKeyValueStore? store = null)
    {
        this.store = store;
        qualityLevel = store?.GetInt(KeyQualityLevel, DefaultQualityLevel) ?? DefaultQualityLevel;
    }

    /// <summary>The application's version text, for example "1.5".</summary>
    public string ApplicationVersion { get; set; } = "1.0";

    /// <summary>The application's package identifier, used in store links.</summary>
    public string ApplicationIdentifier { get; set; } = "net.crossblast.game";

    /// <summary>The graphics quality level; a change is stored and flushed at once, so the next run starts with it.</summary>
    public int QualityLevel
    {
        get => qualityLevel;
        set
        {
            if (value == qualityLevel) return;
            qualityLevel = value;
            if (store is null) return;
            store.SetInt(KeyQualityLevel, value);
            store.Flush();
        }
    }

    /// <summary>Whether the internet seems reachable.</summary>
    public bool InternetReachable { get; set; } = true;

    /// <summary>Raised with true when the application is paused and false when it resumes.</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>Raised when the game asks to quit; the front-end closes the window.</summary>
    public event Action? QuitRequested;

    /// <summary>The host's facts, registered on first use.</summary>
    public static DeviceFacts For(GameHost host)
    {
        var facts = host.GetService<DeviceFacts>();
        if (facts is not null) return facts;
        facts = new DeviceFacts(host.Store);
        host.SetService(facts);
        return facts;
    }

    public void SetPaused(bool paused) => PauseChanged?.Invoke(paused);

    public void RequestQuit() => QuitRequested?.Invoke();
}
