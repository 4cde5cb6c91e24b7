namespace Crossblast.Game.Platform;

/// <summary>Load and show states shared by the simulated rewarded video and interstitial.</summary>
public abstract class AdSimulatedAdvert
{
    private readonly AdPlatform platform;
    private int loadGeneration;
    private bool loading;
    private bool loaded;

    private protected AdSimulatedAdvert(AdPlatform platform) => this.platform = platform;

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;

    /// <summary>The unit id of the last load.</summary>
    public string UnitId { get; protected set; } = "";

    /// <summary>The request of the last load.</summary>
    public AdRequest? LastRequest { get; private set; }

    public bool IsLoaded() => loaded;

    /// <summary>Shows the loaded advert; nothing when none is loaded.</summary>
    public void Show()
    {
        if (!loaded) return;
        var kind = this is AdSimulatedRewardedVideo ? "rewarded" : "interstitial";
        if (!platform.Present(GetType().Name, kind, Ended)) return;
        loaded = false;
        OnAdOpening?.Invoke();
        Opened();
    }

    /// <summary>Raises the leaving-application event, as a tap on the advert would.</summary>
    public void LeaveApplication() => OnAdLeavingApplication?.Invoke();

    private protected void Load(AdRequest request)
    {
        LastRequest = request;
        if (loading || loaded) return;
        loading = true;
        var generation = loadGeneration;
        platform.After(platform.settings.loadDelaySeconds, () =>
        {
            if (generation != loadGeneration) return;
            loading = false;
            if (platform.Fills())
            {
                loaded = true;
                OnAdLoaded?.Invoke();
            }
            else OnAdFailedToLoad?.Invoke("No fill");
        });
    }

    /// <summary>Drops any pending load and the loaded advert; later answers are not delivered.</summary>
    private protected void Forget()
    {
        loadGeneration++;
        loading = false;
        loaded = false;
    }

    private protected virtual void Opened() { }

    private protected virtual void Watched() { }

    private void Ended(bool watched)
    {
        if (watched) Watched();
        OnAdClosed?.Invoke();
    }
}
