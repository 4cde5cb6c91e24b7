namespace Crossblast.Game.Platform;

/// <summary>The primary ad network: a rewarded video and interstitials by ad unit id.</summary>
public interface IAdUnitNetwork
{
    void Initialize(string appId);

    IAdRewardedVideo RewardedVideo { get; }

    IAdInterstitial CreateInterstitial(string unitId);
}
