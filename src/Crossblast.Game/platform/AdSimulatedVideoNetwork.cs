/*
 * Serves placement videos by polling: IsReady starts a load for a placement without an entry, and
 * the platform's delayed answer settles it. Show uses up a ready entry and reports the outcome
 * through its callback. Initialize must come first; until then IsReady is false and Show reports
 * Failed.
 */
namespace Crossblast.Game.Platform;

/// <summary>A simulated placement network: each placement loads on first ask and again after every show.</summary>
public sealed class AdSimulatedVideoNetwork : IAdVideoNetwork
{
    private readonly AdPlatform platform;
    /// <summary>
    /// False while a load is pending, true once filled; no entry lets the next ask start a load.
    /// </summary>
    private readonly Dictionary<string, bool> placements = new(StringComparer.Ordinal);
    private bool initialized;

    internal AdSimulatedVideoNetwork(AdPlatform platform) => this.platform = platform;

    public string GameId { get; private set; } = "";

    public bool TestMode { get; private set; }

    public void Initialize(string gameId, bool testMode)
    {
        GameId = gameId;
        TestMode = testMode;
        initialized = true;
    }

    public bool IsReady(string placement)
    {
        if (!initialized) return false;
        if (!placements.TryGetValue(placement, out var ready)) Load(placement);
        return ready;
    }

    public void Show(string placement, Action<AdShowResult> onComplete)
    {
        if (!IsReady(placement) || platform.ShowFails())
        {
            // Queued even with no delay, so the callback runs from the platform's Advance, not
            // inside Show.
            platform.After(0f, () => onComplete(AdShowResult.Failed));
            return;
        }
        placements.Remove(placement);
        var shown = platform.Present(nameof(AdSimulatedVideoNetwork), placement, watched =>
        {
            onComplete(watched ? AdShowResult.Finished : AdShowResult.Skipped);
            Load(placement);
        });
        if (!shown) platform.After(0f, () => onComplete(AdShowResult.Failed));
    }

    private void Load(string placement)
    {
        placements[placement] = false;
        platform.After(platform.settings.loadDelaySeconds, () =>
        {
            if (platform.Fills()) placements[placement] = true;
            else placements.Remove(placement);
        });
    }
}
