/*
 * Checks which addresses LinkOpener hands to the system and how OpenLink falls back from an app
 * link to a web page. A recording launcher takes the place of the real one, so nothing is opened
 * and the tests compare the list of addresses. Time passes only as the host is stepped: at 0.02 s
 * a frame, 50 frames make the one second that the fallback waits.
 */
using Crossblast.Engine;
using Crossblast.Game.Platform;
using Crossblast.Game.Remote;

namespace Crossblast.Game.Tests.Remote;

public sealed class LinkTests
{
    /// <summary>
    /// The refused rows cover other schemes, a web address without a host, a blank or a line break
    /// inside an address, a bare path, text that looks like a command option, and empty text.
    /// </summary>
    [Theory]
    [InlineData("https://social.example/page", true)]
    [InlineData("http://video.example/c/x", true)]
    [InlineData("market://details?id=a.b", true)]
    [InlineData("amzn://apps/android?p=a.b", true)]
    [InlineData("samsungapps://ProductDetail/a.b", true)]
    [InlineData("fb://page/123", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("https://", false)]
    [InlineData("https://a.example/x y", false)]
    [InlineData("https://a.example/\nx", false)]
    [InlineData("ftp://a.example/", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("", false)]
    public void Only_web_and_store_addresses_reach_the_system(string url, bool opened)
    {
        using var host = new GameHost();
        var launched = new List<string>();
        var opener = LinkOpener.For(host);
        opener.Launcher = u => { launched.Add(u); return true; };
        // Both the result and the recording are checked, since a refused address must return false
        // and also never reach the launcher.
        Assert.Equal(opened, opener.Open(url));
        Assert.Equal(opened ? new[] { url } : Array.Empty<string>(), launched);
    }

    private static (GameHost Host, OpenLink Link, List<string> Launched) Links()
    {
        var host = new GameHost();
        var launched = new List<string>();
        // This launcher answers false to every address, yet the tests still expect the address to
        // be recorded.
        LinkOpener.For(host).Launcher = u => { launched.Add(u); return false; };
        // The scope ends when this method returns, but the host lives on and the caller must
        // dispose it.
        using var _ = host.Enter();
        var link = host.CreateObject("links").AddComponent(new OpenLink
        {
            urlFacebook = "https://social.example/crossblast", facebookPageId = "42", youtubeBaseUrl = "https://video.example/", urlYoutube = "c/crossblast",
        });
        return (host, link, launched);
    }

    [Fact]
    public void The_social_button_tries_the_app_then_opens_the_web_page_after_a_second()
    {
        var (host, link, launched) = Links();
        using var _ = host;
        link.Facebook();
        // 45 frames are 0.9 s, just short of the fallback; the 10 frames further down bring the
        // total to 1.1 s and past it.
        host.Run(45, 0.02f);
        Assert.Equal(new[] { "fb://page/42" }, launched);
        host.Run(10, 0.02f);
        Assert.Equal(new[] { "fb://page/42", "https://social.example/crossblast" }, launched);
    }

    [Fact]
    public void A_pause_before_the_second_passes_means_the_app_took_the_player_away()
    {
        var (host, link, launched) = Links();
        using var _ = host;
        // The pause is set before the press, and 60 frames, or 1.2 s, must still bring no web
        // page. The isLeftApp flag has to read false once that wait is over.
        DeviceFacts.For(host).SetPaused(true);
        link.Facebook();
        host.Run(60, 0.02f);
        Assert.Equal(new[] { "fb://page/42" }, launched);
        Assert.False(link.isLeftApp);
    }

    [Fact]
    public void An_advert_shown_before_the_social_button_counts_as_having_left_the_app()
    {
        var (host, link, launched) = Links();
        using var _ = host;
        // With no load delay and a fill rate of 1, the advert is ready within the 5 frames below.
        // It shows for 0.5 s, so the 50 frames after Show, 1 s, see it closed before the social
        // button is pressed.
        var platform = AdPlatform.Create(host, new AdSimulationSettings { loadDelaySeconds = 0f, fillRate = 1f, showSeconds = 0.5f });
        var video = platform.Primary.RewardedVideo;
        video.LoadAd(new AdRequest(), "unit");
        host.Run(5, 0.02f);
        video.Show();
        host.Run(50, 0.02f);
        Assert.Null(platform.Showing);

        link.Facebook();
        host.Run(60, 0.02f);
        // The web page is missing although 1.2 s have passed, because the earlier advert counts as
        // a departure.
        Assert.Equal(new[] { "fb://page/42" }, launched);
    }

    [Fact]
    public void The_video_button_opens_the_channel()
    {
        var (host, link, launched) = Links();
        using var _ = host;
        // No frames are run here: the channel opens at once, with urlYoutube appended to
        // youtubeBaseUrl.
        link.Youtube();
        Assert.Equal(new[] { "https://video.example/c/crossblast" }, launched);
    }
}
