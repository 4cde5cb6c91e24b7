namespace Crossblast.Game.Platform;

/// <summary>The primary network's rewarded video: loads for a unit id, shows, and reports through its events.</summary>
public interface IAdRewardedVideo
{
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action? OnAdStarted;
    event Action? OnAdRewarded;
    event Action? OnAdClosed;
    event Action? OnAdLeavingApplication;

    void LoadAd(AdRequest request, string unitId);

    bool IsLoaded();

    void Show();
}
