using Crossblast.Engine;
using Crossblast.Game.Arena;
using Crossblast.Game.Platform;
using Crossblast.Game.Remote;

namespace Crossblast.Game.Economy;

/// <summary>Sets up a host's economy from content/economy: device facts, ad networks, the monetization manager, the ad service and the remote configuration.</summary>
public static class EconomyServices
{
    public static string Folder => Path.Combine(ContentPaths.Root, "economy");

    /// <summary>
    /// Reads monetization.json, ads.json and remote.json from <paramref name="folder"/> (a bad file throws
    /// <see cref="InvalidDataException"/> naming it) and creates what is not there yet; <paramref name="configUrl"/>
    /// replaces the configured remote-configuration address.
    /// </summary>
    public static void Install(GameHost host, string? folder = null, string? configUrl = null)
    {
        folder ??= Folder;
        var monetization = MonetizationSettings.Load(Path.Combine(folder, "monetization.json"));
        var ads = AdsSettings.Load(Path.Combine(folder, "ads.json"));
        var remote = RemoteSettings.Load(Path.Combine(folder, "remote.json"));
        using var _ = host.Enter();
        DeviceFacts.For(host);
        LinkOpener.For(host);
        host.SetService(remote);
        if (host.GetService<AdPlatform>() is null) AdPlatform.Create(host, ads.simulation);
        if (MonetizationManager.Singleton is null) MonetizationManager.Create(host, monetization);
        if (AdsManager.Instance is null) AdsManager.Create(host, ads);
        var url = configUrl ?? remote.configUrl;
        if (host.GetService<RemoteConfigClient>() is null && !string.IsNullOrWhiteSpace(url))
            host.SetService(new RemoteConfigClient(url, () => host.Time.UtcNow()));
    }
}
