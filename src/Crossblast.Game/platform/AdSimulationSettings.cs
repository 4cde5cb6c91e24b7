namespace Crossblast.Game.Platform;

/// <summary>How the simulated ad networks behave.</summary>
public sealed class AdSimulationSettings
{
    /// <summary>Real seconds from a load request to its answer.</summary>
    public float loadDelaySeconds = 1.5f;
    /// <summary>Share of load requests that get an ad (0 to 1).</summary>
    public float fillRate = 0.9f;
    /// <summary>Real seconds an advert runs before it counts as watched.</summary>
    public float showSeconds = 5f;
    /// <summary>Share of shows that fail at once (0 to 1).</summary>
    public float failRate;
}
