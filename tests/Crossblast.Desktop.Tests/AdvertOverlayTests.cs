/*
 * Plays a simulated rewarded video through loading, showing and ending, and checks which events it
 * raises; a last test checks where the close control is placed. The platform's time is moved by
 * Advance with chosen amounts, so nothing here sleeps. The advert tests keep one order: subscribe,
 * load, advance past the load delay, show, then give input or let the time run out.
 */
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Game.Platform;

namespace Crossblast.Desktop.Tests;

public sealed class AdvertOverlayTests
{
    // Pointer offsets from the close control's centre; seconds before the input arrives.
    [Theory]
    [InlineData(0f, true, false, 1f, true, false)]   // click on the close control early: skipped
    [InlineData(0f, false, true, 1f, true, false)]   // Escape early: skipped
    [InlineData(200f, true, false, 1f, false, false)] // click beside it: keeps showing
    [InlineData(0f, false, false, 1f, false, false)] // a pointer resting on it: keeps showing
    public void Close_control_and_escape_skip_a_showing_advert(float offset, bool click, bool escape, float after, bool closes, bool rewarded)
    {
        using var host = new GameHost();
        var platform = AdPlatform.Create(host, new AdSimulationSettings { loadDelaySeconds = 0.1f, fillRate = 1f, showSeconds = 3f });
        var video = platform.Primary.RewardedVideo;
        var (wasRewarded, wasClosed) = (false, false);
        video.OnAdRewarded += () => wasRewarded = true;
        video.OnAdClosed += () => wasClosed = true;
        video.LoadAd(new AdRequest(), "unit");
        // Loading takes 0.1 s here, so 0.2 s is past it and the advert can be shown.
        platform.Advance(0.2f);
        Assert.True(video.IsLoaded());
        video.Show();
        var shown = Assert.IsType<AdScreen>(platform.Showing);
        platform.Advance(after);

        var pointer = AdvertOverlay.CloseRect(1280f, 720f).Center + new Vector2(offset, 0f);
        var closed = AdvertOverlay.Handle(shown, pointer, click, escape, 1280f, 720f);
        // An advance of zero gives the platform a turn after the input without adding show time:
        // an advert 1 s into its 3 s cannot run out here and earn the reward.
        platform.Advance(0f);

        Assert.Equal(closes, closed);
        Assert.Equal(closes, wasClosed);
        Assert.Equal(rewarded, wasRewarded);
        Assert.Equal(closes, platform.Showing is null);
    }

    [Fact]
    public void An_advert_left_alone_runs_out_and_is_watched()
    {
        using var host = new GameHost();
        var platform = AdPlatform.Create(host, new AdSimulationSettings { loadDelaySeconds = 0.1f, fillRate = 1f, showSeconds = 3f });
        var video = platform.Primary.RewardedVideo;
        var rewarded = false;
        video.OnAdRewarded += () => rewarded = true;
        video.LoadAd(new AdRequest(), "unit");
        platform.Advance(0.2f);
        video.Show();

        // Passes the 3 s show time with no input, which is what earns the reward.
        platform.Advance(3.1f);

        Assert.True(rewarded);
        Assert.Null(platform.Showing);
    }

    [Theory]
    [InlineData(1280f, 720f)]
    [InlineData(640f, 360f)]
    [InlineData(1920f, 1080f)]
    public void Close_control_sits_inside_the_top_right_corner(float width, float height)
    {
        var r = AdvertOverlay.CloseRect(width, height);

        Assert.InRange(r.X + r.Width, width * 0.9f, width);
        Assert.InRange(r.Y, 0f, height * 0.1f);
        // The control scales with the height alone: 32 high at 360, 64 at 720 and 96 at 1080.
        Assert.Equal(64f * height / 720f, r.Height, 3);
    }
}
