/*
 * Checks what the menu does with a fetched configuration: comparing versions, showing the update
 * panel and logging why a fetch failed. Most tests point a RemoteHost at a ConfigServer, a file or
 * a dead port, step it until Fetched sees a closing log line, and then examine the log and the
 * panel. The exact log texts are part of what is tested, so rewording a message in the game breaks
 * these tests.
 */
using Crossblast.Game.Platform;

namespace Crossblast.Game.Tests.Remote;

public sealed class RemoteSettingTests
{
    /// <summary>
    /// Accepts each way a fetch can end, so an unexpected outcome fails at an assertion with a
    /// clear cause and not in a timeout.
    /// </summary>
    private static bool Fetched(RemoteHost menu) =>
        menu.LoggedStart("Remote data loaded and ready") || menu.LoggedStart("Fetch failed") || menu.LoggedStart("Fetch throttled");

    /// <summary>
    /// The version may be a number or a text. Equal and lower versions show nothing, and a zero or
    /// a missing key is logged as 1.5, the installed version taking the place of the absent one.
    /// </summary>
    [Theory]
    [InlineData("{\"android_version\":1.6}", true, "1.5------1.6")]
    [InlineData("{\"android_version\":\"1.6\"}", true, "1.5------1.6")]
    [InlineData("{\"android_version\":1.5}", false, "1.5------1.5")]
    [InlineData("{\"android_version\":1.4}", false, "1.5------1.4")]
    [InlineData("{\"android_version\":0}", false, "1.5------1.5")]
    [InlineData("{\"other\":2}", false, "1.5------1.5")]
    public void A_newer_published_version_shows_the_update_panel(string config, bool shown, string logged)
    {
        using var server = new ConfigServer { Body = config };
        using var menu = new RemoteHost(server.ConfigUrl);
        menu.RunUntil(() => Fetched(menu));

        Assert.True(menu.Logged("Remote Config Ready"));
        Assert.True(menu.Logged("Fetching data..."));
        Assert.True(menu.Logged("Fetch completed successfully!"));
        // The line reads installed version, dashes, published version.
        Assert.True(menu.Logged(logged));
        Assert.Equal(shown, menu.UpdatePanel.ActiveSelf);
        // Only the rows that show the panel go on to press its button, which must open the store
        // page for the host's own identifier.
        if (!shown) return;
        menu.UpdateButton.Click();
        Assert.True(menu.Logged("Update Click"));
        Assert.Equal(new[] { "market://details?id=net.crossblast.test" }, menu.Opened);
    }

    /// <summary>
    /// The first two rows carry a valid newer version under an error status, which must not be
    /// used. The last two answer 200 with an array instead of an object, and with an object cut
    /// short.
    /// </summary>
    [Theory]
    [InlineData(429, "{\"android_version\":9}", "Fetch throttled until ")]
    [InlineData(500, "{\"android_version\":9}", "Fetch failed for unknown reason")]
    [InlineData(200, "[1,2]", "Fetch failed: the answer is not a configuration")]
    [InlineData(200, "{\"android_version\":9", "Fetch failed: the answer is not a configuration")]
    public void A_failed_fetch_is_logged_by_its_reason_and_shows_no_panel(int status, string body, string logged)
    {
        using var server = new ConfigServer { Status = status, Body = body };
        using var menu = new RemoteHost(server.ConfigUrl);
        menu.RunUntil(() => Fetched(menu));
        Assert.True(menu.LoggedStart(logged));
        Assert.Equal(RemoteFetchStatus.Failure, menu.Client!.LastFetchStatus);
        Assert.False(menu.UpdatePanel.ActiveSelf);
        // A key that was never taken over reads as 0, even where the refused body said 9.
        Assert.Equal(0d, menu.Client.GetValue("android_version").DoubleValue);
        // The server asks for 120 seconds. The tolerance covers the time the host's clock has
        // moved on since the answer was handled.
        if (status == 429) Assert.Equal(menu.Host.Time.UtcNow().AddSeconds(120), menu.Client.ThrottledEndTime, TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void A_server_that_does_not_answer_faults_the_fetch()
    {
        // The port was only probed and released, so nothing is there to answer the connection.
        using var menu = new RemoteHost($"http://127.0.0.1:{ConfigServer.FreePort()}/config");
        menu.RunUntil(() => Fetched(menu));
        Assert.True(menu.Logged("Fetch encountered an error.") || menu.LoggedStart("Fetch encountered an error."));
        Assert.True(menu.Logged("Fetch failed for unknown reason"));
        Assert.False(menu.UpdatePanel.ActiveSelf);
    }

    /// <summary>
    /// A null address, which creates no client, and an empty one must report the same status; a
    /// wrong scheme and a relative name count as bad addresses.
    /// </summary>
    [Theory]
    [InlineData(null, "UnavailableNoAddress")]
    [InlineData("ftp://127.0.0.1/config.json", "UnavailableBadAddress")]
    [InlineData("config.json", "UnavailableBadAddress")]
    [InlineData("", "UnavailableNoAddress")]
    public void Without_a_usable_address_nothing_is_fetched(string? url, string status)
    {
        using var menu = new RemoteHost(url);
        // With no fetch there is no closing line to wait for, so a fixed number of frames is run
        // instead.
        menu.Host.Run(5, 0.02f);
        Assert.True(menu.Logged("Could not resolve all remote configuration dependencies: " + status));
        Assert.False(menu.Logged("Fetching data..."));
    }

    /// <summary>
    /// Null content means that the file is never written, and the missing file must be logged like
    /// a fetch that broke off.
    /// </summary>
    [Theory]
    [InlineData("{\"android_version\":2.0}", true, "Fetch completed successfully!")]
    [InlineData("not json", false, "Fetch failed: the answer is not a configuration")]
    [InlineData(null, false, "Fetch failed for unknown reason")]
    public void A_file_address_is_read_like_a_server_answer(string? content, bool shown, string logged)
    {
        var folder = Directory.CreateTempSubdirectory("crossblast-remote-").FullName;
        var path = Path.Combine(folder, "config.json");
        if (content is not null) File.WriteAllText(path, content);
        // The inner block disposes the host before the folder with its configuration file is
        // deleted.
        using (var menu = new RemoteHost(new Uri(path).AbsoluteUri))
        {
            menu.RunUntil(() => Fetched(menu));
            Assert.True(menu.Logged(logged));
            Assert.Equal(shown, menu.UpdatePanel.ActiveSelf);
        }
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_version_that_is_not_a_plain_number_skips_the_check()
    {
        using var server = new ConfigServer { Body = "{\"android_version\":9}" };
        // "1.5.2" cannot be read as a single number. The published 9 is above any 1.5, so a panel
        // that stays hidden shows that the comparison was skipped.
        using var menu = new RemoteHost(server.ConfigUrl, version: "1.5.2");
        menu.RunUntil(() => Fetched(menu));
        // One more frame after the fetch gives a panel that opens late the chance to be caught.
        menu.Host.Step(0.02f);
        Assert.False(menu.UpdatePanel.ActiveSelf);
        Assert.True(menu.LoggedStart("Version '1.5.2'"));
    }
}
