using Crossblast.Engine;

namespace Crossblast.Game.Platform;

/// <summary>
/// The ad networks of one host and the advert on screen. The simulated networks answer loads after a delay
/// with a configurable fill rate; their answers are delivered from <see cref="Advance"/>, once per frame.
/// </summary>
public sealed class AdPlatform : Component
{
    private readonly List<(float Due, Action Run)> scheduled = new();
    private float now;
    private Random random = new(0);

    public AdSimulationSettings settings = new();

    /// <summary>The primary network (rewarded video and interstitials by unit id).</summary>
    public IAdUnitNetwork Primary { get; set; } = null!;

    /// <summary>The secondary network (videos by placement).</summary>
    public IAdVideoNetwork Secondary { get; set; } = null!;

    /// <summary>The advert being shown, or null.</summary>
    public AdScreen? Showing { get; private set; }

    /// <summary>Makes the host's persistent ad platform with simulated networks and registers it as a service.</summary>
    public static AdPlatform Create(GameHost host, AdSimulationSettings settings)
    {
        using var _ = host.Enter();
        var go = host.CreateObject(nameof(AdPlatform));
        go.DontDestroyOnLoad();
        var platform = go.AddComponent(new AdPlatform { settings = settings, random = new Random(host.Random.Next()) });
        platform.Primary = new AdSimulatedUnitNetwork(platform);
        platform.Secondary = new AdSimulatedVideoNetwork(platform);
        host.SetService(platform);
        return platform;
    }

    protected override void Update() => Advance(Host.Time.UnscaledDeltaTime);

    /// <summary>Moves the simulation on by <paramref name="seconds"/> of real time and delivers what fell due.</summary>
    public void Advance(float seconds)
    {
        now += seconds;
        if (Showing is { } screen)
        {
            screen.Advance(seconds);
            if (screen.Ended) Showing = null;
        }
        for (var i = 0; i < scheduled.Count;)
        {
            if (scheduled[i].Due > now) { i++; continue; }
            var run = scheduled[i].Run;
            scheduled.RemoveAt(i);
            run();
        }
    }

    internal void After(float seconds, Action run) => scheduled.Add((now + seconds, run));

    internal bool Fills() => random.NextDouble() < settings.fillRate;

    internal bool ShowFails() => random.NextDouble() < settings.failRate;

    /// <summary>Puts an advert on screen, pausing the application while it shows; false when another one is showing.</summary>
    internal bool Present(string network, string kind, Action<bool> end)
    {
        if (Showing is not null) return false;
        var device = DeviceFacts.For(Host);
        Showing = new AdScreen(network, kind, settings.showSeconds, watched =>
        {
            Showing = null;
            device.SetPaused(false);
            end(watched);
        });
        device.SetPaused(true);
        return true;
    }
}
