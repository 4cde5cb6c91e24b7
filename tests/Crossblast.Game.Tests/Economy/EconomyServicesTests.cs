/*
 * Checks that the economy installs from its shipped settings into a bare host, and that an absent
 * settings file is reported by path.
 */
using Crossblast.Engine;
using Crossblast.Game.Economy;
using Crossblast.Game.Platform;
using Crossblast.Game.Remote;

namespace Crossblast.Game.Tests.Economy;

public sealed class EconomyServicesTests
{
    [Fact]
    public void The_shipped_economy_installs_once_with_the_enciphered_store_and_working_ads()
    {
        using var host = new GameHost(new GameHostOptions { Seed = 5 });
        EconomyServices.Install(host, configUrl: "http://127.0.0.1:1/config");
        // The repeated call must change nothing: the address given first is still in use, and one
        // manager of each kind is found at the end.
        EconomyServices.Install(host);
        using var _ = host.Enter();

        Assert.IsType<AesPrefsMonetizationSave>(MonetizationManager.Save);
        Assert.Equal(200, MonetizationManager.Save!.GetCurrency("GOLD"));
        Assert.Equal("http://127.0.0.1:1/config", host.GetService<RemoteConfigClient>()!.Address);
        Assert.Equal(3, MonetizationManager.AdsRewards.Count);
        Assert.NotNull(host.GetService<RemoteSettings>());

        var ready = false;
        // At most 600 steps of 0.05 s, or 30 s of simulated time, ending as soon as a video is
        // ready.
        for (var i = 0; i < 600 && !ready; i++)
        {
            host.Step(0.05f);
            ready = AdsManager.Instance!.IsVideoRewardReady();
        }
        Assert.True(ready, "no rewarded video loaded within 30 s of simulated time");
        Assert.Single(host.FindAll<AdsManager>());
        Assert.Single(host.FindAll<MonetizationManager>());
    }

    [Fact]
    public void A_missing_settings_file_is_an_error_naming_it()
    {
        using var host = new GameHost();
        var folder = Directory.CreateTempSubdirectory("crossblast-economy-").FullName;
        var error = Assert.Throws<InvalidDataException>(() => EconomyServices.Install(host, folder));
        Assert.Contains(Path.Combine(folder, "monetization.json"), error.Message);
        // A non-recursive delete works only on an empty folder, so the failed install must not
        // have written anything there.
        Directory.Delete(folder);
    }
}
