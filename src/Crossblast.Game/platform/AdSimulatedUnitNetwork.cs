namespace Crossblast.Game.Platform;

/// <summary>A simulated unit-id network with one rewarded video and any number of interstitials.</summary>
public sealed class AdSimulatedUnitNetwork : IAdUnitNetwork
{
    private readonly AdPlatform platform;

    internal AdSimulatedUnitNetwork(AdPlatform platform)
    {
        this.platform = platform;
        RewardedVideo = new AdSimulatedRewardedVideo(platform);
    }

    public string AppId { get; private set; } = "";

    public IAdRewardedVideo RewardedVideo { get; }

    public void Initialize(string appId) => AppId = appId;

    public IAdInterstitial CreateInterstitial(string unitId) => new AdSimulatedInterstitial(platform, unitId);
}
