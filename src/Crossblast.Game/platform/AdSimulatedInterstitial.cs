/*
 * Holds one interstitial for the unit id fixed at construction; loading and showing run in the
 * base class, and destruction is final.
 */
namespace Crossblast.Game.Platform;

/// <summary>One simulated interstitial; destroyed ones never answer.</summary>
public sealed class AdSimulatedInterstitial : AdSimulatedAdvert, IAdInterstitial
{
    internal AdSimulatedInterstitial(AdPlatform platform, string unitId) : base(platform) => UnitId = unitId;

    public bool IsDestroyed { get; private set; }

    public void LoadAd(AdRequest request)
    {
        if (!IsDestroyed) Load(request);
    }

    public void Destroy()
    {
        IsDestroyed = true;
        // Cancels a pending answer too, so no load event follows.
        Forget();
    }
}
