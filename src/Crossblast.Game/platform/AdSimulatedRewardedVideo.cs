/*
 * Adds started and rewarded events to the base class's cycle: a show raises opening, then started;
 * a full watch raises rewarded before closed.
 */
namespace Crossblast.Game.Platform;

/// <summary>The simulated rewarded video: rewarded only when watched to its end.</summary>
public sealed class AdSimulatedRewardedVideo : AdSimulatedAdvert, IAdRewardedVideo
{
    internal AdSimulatedRewardedVideo(AdPlatform platform) : base(platform) { }

    public event Action? OnAdStarted;
    public event Action? OnAdRewarded;

    public void LoadAd(AdRequest request, string unitId)
    {
        // Changes even when Load starts nothing because an advert is already pending or loaded.
        UnitId = unitId;
        Load(request);
    }

    private protected override void Opened() => OnAdStarted?.Invoke();

    private protected override void Watched() => OnAdRewarded?.Invoke();
}
