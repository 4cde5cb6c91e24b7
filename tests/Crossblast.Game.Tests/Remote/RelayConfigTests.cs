/*
 * Runs a real relay on a temporary configuration file and lets the menu fetch it over loopback, so
 * that the relay's answer and the menu's reading of it are tested together against the default
 * installed version of 1.5.
 */
using Crossblast.Relay;

namespace Crossblast.Game.Tests.Remote;

public sealed class RelayConfigTests
{
    [Theory]
    [InlineData("{\"android_version\":1.6}", true)]
    [InlineData("{\"android_version\":1.5}", false)]
    public void The_menu_fetches_the_relays_config_and_offers_an_update_when_it_names_a_newer_version(string config, bool shown)
    {
        // A fresh name for each row keeps test runs from sharing a file.
        var file = Path.Combine(Path.GetTempPath(), $"relay-config-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, config);
        try
        {
            using var relay = RelayHost.Start(new RelaySettings { Port = 0, HttpPort = ConfigServer.FreePort(), ConfigFile = file }, _ => { });
            // Declared after the relay and so disposed before it: the menu is gone before its
            // server stops, and the file is deleted last.
            using var menu = new RemoteHost($"http://127.0.0.1:{relay.HttpPort}/config");
            // Stopping on a failure line too lets the next assertion report it at once instead of
            // waiting for the timeout.
            menu.RunUntil(() => menu.LoggedStart("Remote data loaded and ready") || menu.LoggedStart("Fetch failed"));
            Assert.True(menu.Logged("Fetch completed successfully!"));
            Assert.Equal(shown, menu.UpdatePanel.ActiveSelf);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
