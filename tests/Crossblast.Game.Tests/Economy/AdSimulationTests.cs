/*
 * Checks the simulated ad platform: load delay, fill rate, showing, rewards and placements.
 * Simulated time moves only when a test calls Advance, so no test waits in real time. Handlers are
 * attached before a load starts, and they record what happened in a list or counter that is
 * compared once the time has passed.
 */
using Crossblast.Engine;
using Crossblast.Game.Platform;

namespace Crossblast.Game.Tests.Economy;

public sealed class AdSimulationTests
{
    /// <summary>
    /// Loads take 1 second and shows 3, so the tests advance by 1.1 and 3.1 to get just past either
    /// one.
    /// </summary>
    private static AdPlatform Platform(GameHost host, float fillRate) =>
        AdPlatform.Create(host, new AdSimulationSettings { loadDelaySeconds = 1f, fillRate = fillRate, showSeconds = 3f });

    [Theory]
    [InlineData(1f, "loaded")]
    [InlineData(0f, "failed: No fill")]
    public void A_load_answers_after_its_delay_by_the_fill_rate(float fillRate, string expected)
    {
        using var host = new GameHost();
        var platform = Platform(host, fillRate);
        var video = platform.Primary.RewardedVideo;
        var answers = new List<string>();
        video.OnAdLoaded += () => answers.Add("loaded");
        video.OnAdFailedToLoad += m => answers.Add("failed: " + m);
        video.LoadAd(new AdRequest(), "unit");

        // Stops short of the 1 second delay to prove that nothing answers early; the next 0.2
        // brings the total to 1.1.
        platform.Advance(0.9f);
        Assert.Empty(answers);
        platform.Advance(0.2f);
        Assert.Equal(new[] { expected }, answers);
        Assert.Equal(fillRate > 0f, video.IsLoaded());
    }

    [Fact]
    public void The_fill_rate_is_the_share_of_filled_loads()
    {
        using var host = new GameHost(new GameHostOptions { Seed = 3 });
        var platform = Platform(host, 0.3f);
        var filled = 0;
        for (var i = 0; i < 400; i++)
        {
            var ad = platform.Primary.CreateInterstitial("unit");
            ad.OnAdLoaded += () => filled++;
            ad.LoadAd(new AdRequest());
            platform.Advance(1.1f);
        }
        // At a rate of 0.3, 400 loads should fill about 120 times. The standard deviation is about
        // 9, so 30 either way is more than three of them, and the fixed seed keeps the run
        // repeatable.
        Assert.InRange(filled, 90, 150);
    }

    [Fact]
    public void A_destroyed_interstitial_never_answers_and_a_shown_one_is_no_longer_loaded()
    {
        using var host = new GameHost();
        var platform = Platform(host, 1f);
        var events = new List<string>();
        var dropped = platform.Primary.CreateInterstitial("unit");
        dropped.OnAdLoaded += () => events.Add("dropped loaded");
        dropped.LoadAd(new AdRequest());
        // Destroyed while its load is still pending, so the 1.5 seconds below pass the moment it
        // would have answered.
        dropped.Destroy();

        var kept = platform.Primary.CreateInterstitial("unit");
        kept.OnAdLoaded += () => events.Add("loaded");
        kept.OnAdOpening += () => events.Add("opening");
        kept.OnAdClosed += () => events.Add("closed");
        kept.LoadAd(new AdRequest());
        platform.Advance(1.5f);
        kept.Show();
        // Showing uses the ad up at once, while it is still on screen, not when it closes.
        Assert.False(kept.IsLoaded());
        Assert.Equal("interstitial", platform.Showing!.Kind);
        platform.Advance(3.1f);

        Assert.Equal(new[] { "loaded", "opening", "closed" }, events);
        Assert.Null(platform.Showing);
    }

    [Fact]
    public void A_rewarded_video_rewards_only_when_watched_to_the_end()
    {
        using var host = new GameHost();
        var platform = Platform(host, 1f);
        var video = platform.Primary.RewardedVideo;
        var rewarded = 0;
        video.OnAdRewarded += () => rewarded++;
        for (var watch = 0; watch < 2; watch++)
        {
            video.LoadAd(new AdRequest(), "unit");
            platform.Advance(1.1f);
            video.Show();
            // The first watch is closed after 1 of its 3 seconds and must earn nothing; the second
            // runs past the end and earns the single reward.
            platform.Advance(watch == 0 ? 1f : 3.1f);
            // The null check covers the watch that has already ended by itself.
            platform.Showing?.Close();
        }
        Assert.Equal(1, rewarded);
    }

    [Fact]
    public void A_placement_is_not_ready_before_init_then_loads_on_first_ask()
    {
        using var host = new GameHost();
        var platform = Platform(host, 1f);
        Assert.False(platform.Secondary.IsReady("p"));
        platform.Secondary.Initialize("game", false);
        // Asking is what starts the load, so the answer is still no here and turns to yes after
        // the delay, without a separate load call.
        Assert.False(platform.Secondary.IsReady("p"));
        platform.Advance(1.1f);
        Assert.True(platform.Secondary.IsReady("p"));

        // Starts as null so that a callback that never came cannot pass for a result.
        AdShowResult? result = null;
        platform.Secondary.Show("p", r => result = r);
        Assert.False(platform.Secondary.IsReady("p"));
        platform.Advance(3.1f);
        Assert.Equal(AdShowResult.Finished, result);
        platform.Advance(1.1f);
        Assert.True(platform.Secondary.IsReady("p"));
    }
}
