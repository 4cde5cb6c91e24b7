namespace Crossblast.Game.Platform;

/// <summary>The secondary ad network: video ads by placement name.</summary>
public interface IAdVideoNetwork
{
    void Initialize(string gameId, bool testMode);

    bool IsReady(string placement);

    /// <summary>Shows the placement's video; <paramref name="onComplete"/> gets its result.</summary>
    void Show(string placement, Action<AdShowResult> onComplete);
}
