/*
 * Loads and shows adverts through a primary and a secondary network and turns their results into
 * gold, a respawn or a delayed action. Start wires the primary network's events and requests the
 * first adverts; the show methods start one, and its callbacks set integer flags through
 * Interlocked. Update takes each flag and does the work in the frame step. Which reward a finished
 * video pays depends on typeAds, which ShowRewardBasedVideo sets before showing.
 */
using Crossblast.Engine;
using Crossblast.Game.Network;
using Crossblast.Game.Platform;
using Crossblast.Game.Rewards;

namespace Crossblast.Game.Economy;

/// <summary>
/// The persistent ad service: rewarded videos that pay gold or a respawn, and interstitials. Network callbacks only
/// raise flags; paying, respawning and new requests happen in the per-frame step.
/// </summary>
public sealed class AdsManager : Component
{
    private static readonly HostLocal<AdsManager?> instance = new();

    /// <summary>
    /// The reward the video being shown will pay. Both reward handlers read it when the video
    /// finishes, not when it starts; with none they raise no flag.
    /// </summary>
    public TypeAds typeAds = TypeAds.none;
    public string appId = "";
    public string interstitialUnitId = "";
    public string rewardedVideoUnitId = "";
    public string gameId = "";
    public string testDeviceId = "";
    public string placementId = "rewardedVideo";
    public IAdInterstitial? interstitial;
    public IAdRewardedVideo? rewardBasedVideo;

    // Set by network callbacks, possibly from other threads; tested and cleared by the frame step.
    private int canGetReward;
    private int canRespawn;
    private int interstitialClosed;
    /// <summary>
    /// Waits here from ShowInterstitial(Action) until Update sees the closed flag. There is one
    /// slot, so a later call replaces an action still waiting.
    /// </summary>
    private Action? afterInterstitial;

    public static AdsManager? Instance => instance.Value is { IsDestroyed: false } live ? live : null;

    public bool isCanGetReward => Volatile.Read(ref canGetReward) != 0;

    public bool isCanRespawn => Volatile.Read(ref canRespawn) != 0;

    /// <summary>
    /// Looked up on first use and then kept, so the AdPlatform service must be registered on the
    /// host before anything here needs it.
    /// </summary>
    private AdPlatform Platform => platform ??= Host.GetService<AdPlatform>()
        ?? throw new InvalidOperationException("AdsManager needs an AdPlatform service on its host.");

    private AdPlatform? platform;

    /// <summary>Builds the service's object from <paramref name="settings"/>; the host needs an <see cref="AdPlatform"/>.</summary>
    public static AdsManager Create(GameHost host, AdsSettings settings)
    {
        using var _ = host.Enter();
        return host.CreateObject(nameof(AdsManager)).AddComponent(new AdsManager
        {
            appId = settings.appId,
            interstitialUnitId = settings.interstitialUnitId,
            rewardedVideoUnitId = settings.rewardedVideoUnitId,
            gameId = settings.gameId,
            testDeviceId = settings.testDeviceId,
            placementId = settings.placementId,
        });
    }

    protected override void Awake()
    {
        // A component that is not kept as the instance stops here without subscribing, so leaving
        // a room does not call ShowInterstitial once per copy.
        if (!LongLived.KeepFirst(instance, this)) return;
        SimpleRoomNetworkManager.onLeavingRoom += ShowInterstitial;
    }

    protected override void OnDestroy()
    {
        // Mirrors Awake: the kept instance is the one that subscribed. The raw value is compared
        // because Instance gives null for a destroyed component. The event is static, so a handler
        // left on it would keep this object reachable.
        if (ReferenceEquals(instance.Value, this)) SimpleRoomNetworkManager.onLeavingRoom -= ShowInterstitial;
    }

    protected override void Start()
    {
        var platform = Platform;
        platform.Secondary.Initialize(gameId, false);
        platform.Primary.Initialize(appId);
        // The rewarded video is one object reused for each request, so its handlers are attached
        // once, here, and before the first request so that its load events are logged. Attaching
        // them again per request would repeat each callback.
        rewardBasedVideo = platform.Primary.RewardedVideo;
        rewardBasedVideo.OnAdLoaded += () => Received("HandleRewardBasedVideoLoaded");
        rewardBasedVideo.OnAdFailedToLoad += message => Received("HandleRewardBasedVideoFailedToLoad", message);
        rewardBasedVideo.OnAdOpening += () => Received("HandleRewardBasedVideoOpened");
        rewardBasedVideo.OnAdStarted += () => Received("HandleRewardBasedVideoStarted");
        rewardBasedVideo.OnAdRewarded += HandleRewardBasedVideoRewarded;
        rewardBasedVideo.OnAdClosed += () => Received("HandleRewardBasedVideoClosed");
        rewardBasedVideo.OnAdLeavingApplication += () => Received("HandleRewardBasedVideoLeftApplication");
        RequestInterstitial();
        RequestRewardBasedVideo();
    }

    protected override void Update()
    {
        // Exchange reads and clears the flag in one step, so a callback landing between a read and
        // a clear cannot be lost. The flag is taken even when no action waits, so an interstitial
        // shown without one leaves nothing behind to trigger a later action early.
        if (Interlocked.Exchange(ref interstitialClosed, 0) != 0 && afterInterstitial is { } then)
        {
            // Cleared before the call, so the action may itself show another interstitial and
            // store a new follow-up without it being wiped.
            afterInterstitial = null;
            then();
        }
        if (Interlocked.Exchange(ref canGetReward, 0) != 0)
        {
            // The video just watched is used up, so the next one starts loading before the gold is
            // paid.
            RequestRewardBasedVideo();
            var amount = Host.Random.Next(20, 100);
            MonetizationManager.Save?.AddCurrency("GOLD", amount);
            ShowItemReward.Current?.ShowCurrency("GOLD", amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        if (Interlocked.Exchange(ref canRespawn, 0) != 0)
        {
            // A respawn service on the host takes precedence; the plain LocalCharacterRespawn is
            // the fallback.
            var arena = Host.GetService<ILocalCharacterRespawn>() ?? new LocalCharacterRespawn();
            if (!arena.RespawnLocalCharacter(true)) return;
            RequestRewardBasedVideo();
            RequestInterstitial();
        }
    }

    public void ShowRewardBasedVideo(TypeAds ads)
    {
        // Must be set before either network shows its video, because the reward callbacks choose
        // the flag from it.
        typeAds = ads;
        var secondary = Platform.Secondary;
        // The primary network goes first and the secondary is asked only when the primary has
        // nothing loaded. With neither ready, nothing is shown and no flag is raised.
        if (rewardBasedVideo?.IsLoaded() == true) rewardBasedVideo.Show();
        else if (secondary.IsReady(placementId)) secondary.Show(placementId, HandleShowResult);
    }

    public bool IsVideoRewardReady()
    {
        // More than a query: when the primary video is not loaded, this also requests one. The
        // result uses the state read before that request, so a video still loading counts only on
        // a later call, unless the secondary network is ready now.
        var loaded = rewardBasedVideo?.IsLoaded() == true;
        if (!loaded) RequestRewardBasedVideo();
        return Platform.Secondary.IsReady(placementId) || loaded;
    }

    public void ShowInterstitial()
    {
        if (interstitial?.IsLoaded() != true)
        {
            Host.Log.Debug("Interstitial is not ready yet");
            return;
        }
        interstitial.Show();
    }

    /// <summary>
    /// Shows the loaded interstitial and runs <paramref name="then"/> in the frame step after it closes, so what
    /// follows (a match) does not start under the advert; runs it at once when none is loaded.
    /// </summary>
    public void ShowInterstitial(Action then)
    {
        if (interstitial?.IsLoaded() != true)
        {
            Host.Log.Debug("Interstitial is not ready yet");
            then();
            return;
        }
        // Stored before Show, so the action is already in place however soon the close callback
        // comes.
        afterInterstitial = then;
        interstitial.Show();
    }

    public void RequestInterstitial()
    {
        // Each request makes a new interstitial with its own handlers, unlike the reused rewarded
        // video, so the previous one is destroyed first. A caller that requests again therefore
        // discards an advert already loaded.
        interstitial?.Destroy();
        var made = Platform.Primary.CreateInterstitial(interstitialUnitId);
        made.OnAdLoaded += () => Received("HandleInterstitialLoaded");
        made.OnAdFailedToLoad += message => Received("HandleInterstitialFailedToLoad", message);
        made.OnAdOpening += HandleInterstitialOpened;
        made.OnAdClosed += () =>
        {
            Received("HandleInterstitialClosed");
            // Only marks the close; Update runs the waiting action, which keeps game code out of
            // the network's callback.
            Interlocked.Exchange(ref interstitialClosed, 1);
        };
        made.OnAdLeavingApplication += () => Received("HandleInterstitialLeftApplication");
        interstitial = made;
        made.LoadAd(CreateAdRequest());
    }

    /// <summary>
    /// Falls back to the platform's video object when called before Start has filled the field.
    /// </summary>
    public void RequestRewardBasedVideo()
    {
        Host.Log.Debug("RequestRewardBasedVideo");
        Host.Log.Debug("--------------------------------------------------Android");
        (rewardBasedVideo ?? Platform.Primary.RewardedVideo).LoadAd(CreateAdRequest(), rewardedVideoUnitId);
    }

    private AdRequest CreateAdRequest() => new() { testDevices = { testDeviceId } };

    private void HandleRewardBasedVideoRewarded()
    {
        Host.Log.Debug("HandleRewardBasedVideoRewarded event received");
        switch (typeAds)
        {
            case TypeAds.respawn:
                Host.Log.Debug("Respawn .............");
                Interlocked.Exchange(ref canRespawn, 1);
                break;
            case TypeAds.gold:
                Host.Log.Debug("Reward giffffffff .............");
                Interlocked.Exchange(ref canGetReward, 1);
                break;
        }
    }

    private void HandleShowResult(AdShowResult result)
    {
        // Only a finished video pays, and only for gold or respawn; a skipped or failed one is
        // logged and leaves the flags alone.
        switch (result)
        {
            case AdShowResult.Finished when typeAds == TypeAds.gold: Interlocked.Exchange(ref canGetReward, 1); break;
            case AdShowResult.Finished when typeAds == TypeAds.respawn: Interlocked.Exchange(ref canRespawn, 1); break;
            case AdShowResult.Skipped: Host.Log.Warning("Video was skipped - Do NOT reward the player"); break;
            case AdShowResult.Failed: Host.Log.Error("Video failed to show"); break;
        }
    }

    private void HandleInterstitialOpened()
    {
        Host.Log.Debug("HandleInterstitialOpened event received");
        Interlocked.Exchange(ref canRespawn, 1);
    }

    private void Received(string handler, string? message = null)
        => Host.Log.Debug(message is null ? $"{handler} event received" : $"{handler} event received with message: {message}");
}
