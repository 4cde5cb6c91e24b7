/*
 * Wires the ad service to an economy host so tests can drive adverts frame by frame without a real
 * network. AdsHost builds the economy first, then the platform, the pop-up and finally the ad
 * service, and its Run steps the host through simulated time. By default the platform's own
 * simulation answers; a test that needs exact control passes a ScriptedUnitNetwork as the primary
 * and raises its events by hand. RespawnRecorder stands in for the local character and notes the
 * respawns it accepts.
 */
using Crossblast.Engine;
using Crossblast.Game.Economy;
using Crossblast.Game.Platform;
using Crossblast.Game.Rewards;

namespace Crossblast.Game.Tests.Economy;

/// <summary>An economy host with simulated ad networks (loads answer after 0.5 s, adverts run 2 s), an ad service and a reward pop-up.</summary>
internal sealed class AdsHost : IDisposable
{
    public const float Frame = 0.1f;

    public AdsHost(float fillRate = 1f, float failRate = 0f, IAdUnitNetwork? primary = null)
    {
        Economy = new EconomyHost();
        Host.Log.MinimumLevel = LogLevel.Debug;
        // Attached before the ad service is created, so messages logged during its creation are
        // captured too.
        Host.Log.AddSink((_, line) => Lines.Add(line));
        Platform = AdPlatform.Create(Host, new AdSimulationSettings { loadDelaySeconds = 0.5f, fillRate = fillRate, showSeconds = 2f, failRate = failRate });
        // Swapped before AdsManager.Create, so the service is created with the scripted network
        // already in place.
        if (primary is not null) Platform.Primary = primary;
        Popup = Host.CreateObject("popup").AddComponent(new ShowItemReward());
        Ads = AdsManager.Create(Host, new AdsSettings { interstitialUnitId = "inter", rewardedVideoUnitId = "video", testDeviceId = "device" });
    }

    public EconomyHost Economy { get; }

    public GameHost Host => Economy.Host;

    public AdPlatform Platform { get; }

    public AdsManager Ads { get; }

    public ShowItemReward Popup { get; }

    public List<string> Lines { get; } = new();

    public int Gold => Economy.Save.GetCurrency("GOLD");

    public void Run(float seconds)
    {
        // The small margin absorbs float drift from adding 0.1f repeatedly, which could otherwise
        // add a frame: Run(0.5f) makes five steps.
        for (var t = 0f; t < seconds - 1e-4f; t += Frame) Host.Step(Frame);
    }

    public void Dispose() => Economy.Dispose();
}

/// <summary>Records paid respawns; answers as if a local character exists when <see cref="HasCharacter"/>.</summary>
internal sealed class RespawnRecorder : ILocalCharacterRespawn
{
    public bool HasCharacter = true;
    public List<bool> Calls { get; } = new();

    public bool RespawnLocalCharacter(bool isWatchedAds)
    {
        // A refused respawn is not recorded, so Calls holds accepted respawns and an empty list
        // can mean that no character was present.
        if (!HasCharacter) return false;
        Calls.Add(isWatchedAds);
        return true;
    }
}

/// <summary>A primary network whose events the test raises by hand.</summary>
internal sealed class ScriptedUnitNetwork : IAdUnitNetwork
{
    public ScriptedVideo Video { get; } = new();

    public List<ScriptedInterstitial> Interstitials { get; } = new();

    public IAdRewardedVideo RewardedVideo => Video;

    public void Initialize(string appId) { }

    public IAdInterstitial CreateInterstitial(string unitId)
    {
        var made = new ScriptedInterstitial();
        Interstitials.Add(made);
        return made;
    }

    internal sealed class ScriptedVideo : IAdRewardedVideo
    {
        /// <summary>
        /// Set by the test alone; neither LoadAd nor Show changes it, so a loaded video stays
        /// loaded after being shown.
        /// </summary>
        public bool Loaded;
        public int Loads;
        public int Shows;
        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;
        public event Action? OnAdOpening;
        public event Action? OnAdStarted;
        public event Action? OnAdRewarded;
        public event Action? OnAdClosed;
        public event Action? OnAdLeavingApplication;

        public void LoadAd(AdRequest request, string unitId) => Loads++;
        public bool IsLoaded() => Loaded;
        public void Show() => Shows++;
        public void RaiseRewarded() => OnAdRewarded?.Invoke();
        public void RaiseFailed(string message) => OnAdFailedToLoad?.Invoke(message);
        /// <summary>
        /// Fires the events that have no raising method of their own here, for tests that check
        /// logging.
        /// </summary>
        public void RaiseUnused()
        {
            OnAdLoaded?.Invoke(); OnAdOpening?.Invoke(); OnAdStarted?.Invoke(); OnAdClosed?.Invoke(); OnAdLeavingApplication?.Invoke();
        }
    }

    internal sealed class ScriptedInterstitial : IAdInterstitial
    {
        public bool Loaded;
        public bool Destroyed;
        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;
        public event Action? OnAdOpening;
        public event Action? OnAdClosed;
        public event Action? OnAdLeavingApplication;

        public void LoadAd(AdRequest request) { }
        public bool IsLoaded() => Loaded;
        /// <summary>
        /// Raises the opening event synchronously, so its handlers have run by the time Show
        /// returns. Loaded is left as it was, and the same interstitial can be shown again.
        /// </summary>
        public void Show() => OnAdOpening?.Invoke();
        public void Close() => OnAdClosed?.Invoke();
        public void Destroy() => Destroyed = true;
        public void RaiseUnused()
        {
            OnAdLoaded?.Invoke(); OnAdFailedToLoad?.Invoke(""); OnAdClosed?.Invoke(); OnAdLeavingApplication?.Invoke();
        }
    }
}
