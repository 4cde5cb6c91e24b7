/*
 * Holds the advert configuration and loads it from JSON, checking the simulation numbers before
 * the settings are handed out, so a caller gets either checked values or one kind of exception for
 * the failures handled here.
 */
using Crossblast.Engine.Json;
using Crossblast.Game.Platform;

namespace Crossblast.Game.Economy;

/// <summary>Ad ids and the simulated networks' behaviour (content/economy/ads.json).</summary>
public sealed class AdsSettings
{
    public string appId = "";
    public string interstitialUnitId = "";
    public string rewardedVideoUnitId = "";
    public string gameId = "";
    public string testDeviceId = "";
    public string placementId = "rewardedVideo";
    public AdSimulationSettings simulation = new();

    /// <summary>Reads and checks a settings file; a bad file is an <see cref="InvalidDataException"/> naming it.</summary>
    public static AdsSettings Load(string path)
    {
        try
        {
            var settings = CompactJson.Deserialize<AdsSettings>(File.ReadAllText(path));
            // The initialiser does not rule out null, since a file can set "simulation" to null
            // explicitly.
            var s = settings.simulation ?? throw new InvalidDataException("\"simulation\" is missing.");
            // Both ends are allowed: 0 and 1 pass, 1.01 is refused.
            if (s.fillRate is < 0f or > 1f || s.failRate is < 0f or > 1f)
                throw new InvalidDataException("\"fillRate\" and \"failRate\" must lie between 0 and 1.");
            if (s.loadDelaySeconds < 0f || s.showSeconds < 0f)
                throw new InvalidDataException("\"loadDelaySeconds\" and \"showSeconds\" must not be negative.");
            return settings;
        }
        catch (Exception e) when (e is JsonFormatException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // The checks above throw inside the try, so their messages gain the path here too; the
            // first exception stays as the inner one.
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }
}
