/*
 * Checks how the panel of further apps turns a list in the fetched configuration into entries with
 * titles, icons and store links, and when it builds them again. Each test serves a configuration
 * from ConfigServer, lets Fetch step a RemoteHost until the data is ready, and then opens the
 * panel with MoreApp. The body must be set before Fetch, because the host starts fetching by
 * itself as it is stepped. The test owns the host that Fetch returns.
 */
namespace Crossblast.Game.Tests.Remote;

public sealed class MoreAppsTests
{
    /// <summary>
    /// The list travels as a string inside the configuration, not as a nested array. Serializing
    /// the text a second time adds the quotes and escapes that this needs.
    /// </summary>
    private static string Config(string list) => "{\"android_more_apps\":" + System.Text.Json.JsonSerializer.Serialize(list) + "}";

    private static RemoteHost Fetch(ConfigServer server)
    {
        var menu = new RemoteHost(server.ConfigUrl);
        // Waits for success only, so a failed fetch ends in the timeout of RunUntil.
        menu.RunUntil(() => menu.LoggedStart("Remote data loaded and ready"));
        return menu;
    }

    [Fact]
    public void The_panel_builds_its_entries_once_with_titles_icons_and_store_links()
    {
        using var server = new ConfigServer();
        // The three entries differ on purpose: one has a served icon and an extra field that must
        // be ignored, one has an icon that answers 404, and one has neither icon nor package name.
        server.Body = Config($"[{{\"icon\":\"{server.IconUrl("ok1")}\",\"name\":\"Sky Race\",\"packageName\":\"com.a.sky\",\"appId\":\"1\",\"extra\":5}}," +
                             $"{{\"icon\":\"{server.IconUrl("missing")}\",\"name\":\"Deep Dive\",\"packageName\":\"com.b.dive\"}}," +
                             "{\"name\":\"No Icon\"}]");
        using var menu = Fetch(server);

        menu.Setting.MoreApp();
        // The second opening must reuse the entries: three are expected below, not six.
        menu.Setting.MoreApp();
        var entries = menu.Setting.Entries;
        Assert.True(menu.MorePanel.ActiveSelf);
        Assert.True(menu.Setting.isHasFetchData);
        Assert.Equal(new[] { "Sky Race", "Deep Dive", "No Icon" }, entries.Select(e => e.txtTitle!.Text));
        // A missing package name does not drop the entry; its link just ends with an empty id.
        Assert.Equal(new[] { "market://details?id=com.a.sky", "market://details?id=com.b.dive", "market://details?id=" }, entries.Select(e => e.linkUrlApp));
        Assert.Equal(3, menu.Container.Transform.Children.Count);
        Assert.True(menu.Logged("Number App: 3"));

        // Each icon download is a routine that ends when its answer was handled.
        menu.RunUntil(() => menu.Host.Routines.Count == 0);
        Assert.Equal(ConfigServer.Icon, entries[0].iconData);
        Assert.Equal(server.IconUrl("ok1"), entries[0].icon!.Texture);
        // A 404 leaves both the data and the texture null, yet the entry still works: its link is
        // opened below.
        Assert.Null(entries[1].iconData);
        Assert.Null(entries[1].icon!.Texture);

        // One entry is opened through its button and the other by calling the handler directly;
        // both have to reach the link opener.
        entries[0].button!.Click();
        menu.Host.Step(0.02f);
        entries[1].OnClickApp();
        Assert.Equal(new[] { "market://details?id=com.a.sky", "market://details?id=com.b.dive" }, menu.Opened);
    }

    /// <summary>
    /// The rows are an absent key, an empty text, an object in place of the text, a list with
    /// broken syntax, and an array whose only element is null.
    /// </summary>
    [Theory]
    [InlineData("{\"android_other\":1}")]
    [InlineData("{\"android_more_apps\":\"\"}")]
    [InlineData("{\"android_more_apps\":{\"name\":\"x\"}}")]
    [InlineData("{\"android_more_apps\":\"[{\\\"name\\\":\\\"x\\\"}\"}")]
    [InlineData("{\"android_more_apps\":\"[null]\"}")]
    public void A_list_that_is_not_an_array_of_apps_builds_nothing_and_the_next_opening_tries_again(string config)
    {
        using var server = new ConfigServer { Body = config };
        using var menu = Fetch(server);
        menu.Setting.MoreApp();
        Assert.Empty(menu.Setting.Entries);
        // The flag must stay false after a failed build, since that is what lets a later opening
        // try again.
        Assert.False(menu.Setting.isHasFetchData);
        Assert.Empty(menu.Container.Transform.Children);

        server.Body = Config("[{\"name\":\"Later\",\"packageName\":\"p\"}]");
        // The host keeps stepping while this second fetch runs, and its values are activated
        // before the panel is opened again.
        var refetch = menu.Client!.FetchAsync();
        menu.RunUntil(() => refetch.IsCompleted);
        menu.Client.ActivateFetched();
        menu.Setting.MoreApp();
        Assert.Equal(new[] { "Later" }, menu.Setting.Entries.Select(e => e.txtTitle!.Text));
        Assert.True(menu.Setting.isHasFetchData);
    }
}
