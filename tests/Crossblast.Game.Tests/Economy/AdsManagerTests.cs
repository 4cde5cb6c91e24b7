/*
 * Tests the ad service from request to payout: which network serves a video, when a reward is
 * paid, and what an interstitial sets off. Tests of timing and of the fallback network use the
 * simulated adverts, while tests of event handling raise events on a ScriptedUnitNetwork. Network
 * events leave a pending reward or follow-up that is acted on in a later frame, so tests call Run
 * between raising an event and checking its effect. Outcomes are read from the gold balance, the
 * recorded respawns and the captured log lines.
 */
using Crossblast.Game.Economy;
using Crossblast.Game.Network;

namespace Crossblast.Game.Tests.Economy;

public sealed class AdsManagerTests
{
    [Fact]
    public void Gold_videos_pay_20_to_99_gold_and_show_the_amount_in_the_pop_up()
    {
        using var ads = new AdsHost();
        ads.Run(1f);
        var seen = new HashSet<int>();
        // The host has a fixed default seed, and sixty draws from eighty possible amounts give
        // ample room for more than ten distinct values.
        for (var i = 0; i < 60; i++)
        {
            Assert.True(ads.Ads.IsVideoRewardReady(), $"video {i} not ready");
            var before = ads.Gold;
            ads.Ads.ShowRewardBasedVideo(TypeAds.gold);
            Assert.NotNull(ads.Platform.Showing);
            // Covers the 2 s advert and the 0.5 s load of the next one with a frame to spare; a
            // shorter run would fail the readiness check of the next round.
            ads.Run(2.6f);
            var paid = ads.Gold - before;
            Assert.InRange(paid, 20, 99);
            Assert.Equal(paid.ToString(), ads.Popup.title);
            Assert.Equal("gold", ads.Popup.imgItem);
            seen.Add(paid);
        }
        // A draw stuck on one value would pass the range check.
        Assert.True(seen.Count > 10, $"only {seen.Count} distinct amounts");
    }

    [Fact]
    public void A_video_closed_before_its_end_pays_nothing()
    {
        using var ads = new AdsHost();
        ads.Run(1f);
        var before = ads.Gold;
        ads.Ads.ShowRewardBasedVideo(TypeAds.gold);
        ads.Run(1f);
        // One second into a two-second advert, so the close comes before the reward is earned.
        ads.Platform.Showing!.Close();
        ads.Run(1f);
        Assert.Equal(before, ads.Gold);
        Assert.Contains("HandleRewardBasedVideoClosed event received", ads.Lines);
    }

    [Theory]
    [InlineData(false, "Video was skipped - Do NOT reward the player")]
    [InlineData(true, null)]
    public void The_secondary_network_serves_when_the_primary_has_nothing_and_pays_only_a_finished_video(bool watch, string? logged)
    {
        // The scripted video is never marked as loaded, so readiness can come only from the
        // secondary network.
        using var ads = new AdsHost(primary: new ScriptedUnitNetwork());
        var respawns = new RespawnRecorder();
        ads.Host.SetService<ILocalCharacterRespawn>(respawns);
        // Shorter than the 0.5 s load delay, so the secondary has not answered yet; the further
        // second below lets it finish.
        ads.Run(0.2f);
        Assert.False(ads.Ads.IsVideoRewardReady());
        ads.Run(1f);
        Assert.True(ads.Ads.IsVideoRewardReady());

        ads.Ads.ShowRewardBasedVideo(TypeAds.respawn);
        Assert.Equal("rewardedVideo", ads.Platform.Showing!.Kind);
        // The skipped case closes at once, while the watched case is left for 2.5 s, longer than
        // the 2 s advert.
        if (!watch) ads.Platform.Showing.Close();
        ads.Run(2.5f);

        Assert.Equal(watch ? new[] { true } : Array.Empty<bool>(), respawns.Calls);
        if (logged is not null) Assert.Contains(logged, ads.Lines);
    }

    [Fact]
    public void A_failed_secondary_video_logs_an_error_and_pays_nothing()
    {
        // A fail rate of 1 makes the simulated show fail, and the unloaded scripted primary leaves
        // the secondary to serve it.
        using var ads = new AdsHost(failRate: 1f, primary: new ScriptedUnitNetwork());
        ads.Run(0.2f);
        Assert.False(ads.Ads.IsVideoRewardReady());
        ads.Run(1f);
        var before = ads.Gold;
        ads.Ads.ShowRewardBasedVideo(TypeAds.gold);
        ads.Run(0.5f);
        Assert.Contains("Video failed to show", ads.Lines);
        Assert.Equal(before, ads.Gold);
    }

    [Fact]
    public void A_finished_respawn_video_respawns_once_with_the_ad_flag_and_requests_both_kinds_again()
    {
        var network = new ScriptedUnitNetwork();
        using var ads = new AdsHost(primary: network);
        var respawns = new RespawnRecorder();
        ads.Host.SetService<ILocalCharacterRespawn>(respawns);
        ads.Run(0.2f);
        network.Video.Loaded = true;
        ads.Ads.ShowRewardBasedVideo(TypeAds.respawn);
        Assert.Equal(1, network.Video.Shows);
        // Counted after the show, so the differences below measure just the requests made once the
        // reward is handled.
        var loads = network.Video.Loads;
        var interstitials = network.Interstitials.Count;

        // Both events arrive before a frame runs, so they must collapse into a single pending
        // respawn: one call, one new video load and one new interstitial.
        network.Video.RaiseRewarded();
        network.Video.RaiseRewarded();
        ads.Run(0.3f);

        Assert.Equal(new[] { true }, respawns.Calls);
        Assert.Equal(loads + 1, network.Video.Loads);
        Assert.Equal(interstitials + 1, network.Interstitials.Count);
        // The second to last interstitial was current before the reward; it must be destroyed when
        // its replacement is created.
        Assert.True(network.Interstitials[^2].Destroyed);
        Assert.Equal(ads.Gold, ads.Economy.Save.GetCurrency("GOLD"));
        Assert.Contains("Respawn .............", ads.Lines);
    }

    [Fact]
    public void Two_gold_rewards_before_a_frame_pay_once()
    {
        var network = new ScriptedUnitNetwork();
        using var ads = new AdsHost(primary: network);
        ads.Run(0.2f);
        // After 0.2 s neither network has a loaded video, so no advert plays and the payout comes
        // from the events raised by hand below.
        ads.Ads.ShowRewardBasedVideo(TypeAds.gold);
        var before = ads.Gold;
        network.Video.RaiseRewarded();
        network.Video.RaiseRewarded();
        ads.Run(0.5f);
        Assert.InRange(ads.Gold - before, 20, 99);
        Assert.Contains("Reward giffffffff .............", ads.Lines);
    }

    [Fact]
    public void An_opened_interstitial_asks_for_a_respawn_and_one_without_a_character_is_consumed()
    {
        var network = new ScriptedUnitNetwork();
        using var ads = new AdsHost(primary: network);
        var respawns = new RespawnRecorder { HasCharacter = false };
        ads.Host.SetService<ILocalCharacterRespawn>(respawns);
        ads.Run(0.2f);

        ads.Ads.ShowInterstitial();
        Assert.Contains("Interstitial is not ready yet", ads.Lines);

        // The newest interstitial is the one the service currently holds, hence the index from the
        // end.
        network.Interstitials[^1].Loaded = true;
        ads.Ads.ShowInterstitial();
        Assert.Contains("HandleInterstitialOpened event received", ads.Lines);
        // These frames use up the pending respawn while no character exists. The character that
        // appears afterwards must not receive it, so the call list stays empty until another
        // interstitial opens.
        ads.Run(0.2f);
        respawns.HasCharacter = true;
        ads.Run(0.2f);
        Assert.Empty(respawns.Calls);

        // The scripted interstitial is still marked as loaded, so it opens again and leaves a
        // fresh respawn, accepted this time.
        ads.Ads.ShowInterstitial();
        ads.Run(0.2f);
        Assert.Equal(new[] { true }, respawns.Calls);
    }

    [Fact]
    public void Leaving_a_room_shows_the_loaded_interstitial_until_the_ad_service_is_gone()
    {
        var network = new ScriptedUnitNetwork();
        using var ads = new AdsHost(primary: network);
        ads.Run(0.2f);
        network.Interstitials[^1].Loaded = true;
        using var _ = ads.Host.Enter();
        var manager = ads.Host.CreateObject("network").AddComponent(new GameNetworkManager());
        // Counts openings through the log, so the second check can show that the number did not
        // grow.
        int Opened() => ads.Lines.Count(l => l.Contains("HandleInterstitialOpened event received", StringComparison.Ordinal));

        manager.LeaveRoom();
        Assert.Equal(1, Opened());

        ads.Ads.GameObject.Destroy();
        // Gives the destruction frames to take effect before the room is left again. The
        // interstitial is still loaded, so the missing service is what keeps it from opening.
        ads.Run(0.2f);
        manager.LeaveRoom();
        Assert.Equal(1, Opened());
    }

    [Fact]
    public void What_follows_an_interstitial_runs_once_in_the_frame_after_it_closes_and_at_once_when_none_is_loaded()
    {
        var network = new ScriptedUnitNetwork();
        using var ads = new AdsHost(primary: network);
        ads.Run(0.2f);
        var runs = 0;

        // Nothing is loaded yet, so the follow-up runs inside the call and no frame is needed.
        ads.Ads.ShowInterstitial(() => runs++);
        Assert.Equal(1, runs);

        var shown = network.Interstitials[^1];
        shown.Loaded = true;
        ads.Ads.ShowInterstitial(() => runs++);
        // Frames pass while the interstitial is still open, and the follow-up must wait, so the
        // count stays at 1.
        ads.Run(0.2f);
        Assert.Equal(1, runs);

        // Closing only marks the follow-up as due; it runs in the next frame. The second close
        // finds nothing left to run, which keeps the total at 2.
        shown.Close();
        Assert.Equal(1, runs);
        ads.Run(0.2f);
        shown.Close();
        ads.Run(0.2f);
        Assert.Equal(2, runs);
    }

    [Fact]
    public void Without_a_local_character_a_respawn_reward_is_consumed_without_effect()
    {
        var network = new ScriptedUnitNetwork();
        using var ads = new AdsHost(primary: network);
        ads.Run(0.2f);
        network.Interstitials[^1].Loaded = true;
        var videoLoads = network.Video.Loads;
        ads.Ads.ShowInterstitial();
        // Showing raises the opened event synchronously, so the flag is already set before a frame
        // runs. No respawn service is registered here, and the next frames clear the flag without
        // requesting a new video, unlike after a successful respawn.
        Assert.True(ads.Ads.isCanRespawn);
        ads.Run(0.2f);
        Assert.False(ads.Ads.isCanRespawn);
        Assert.Equal(videoLoads, network.Video.Loads);
    }

    [Fact]
    public void Other_events_are_logged_by_handler_name_and_failures_with_their_message()
    {
        var network = new ScriptedUnitNetwork();
        using var ads = new AdsHost(primary: network);
        ads.Run(0.2f);
        network.Video.RaiseFailed("No fill");
        network.Video.RaiseUnused();
        network.Interstitials[^1].RaiseUnused();
        // Whole lines are compared, so the interstitial failure entry ends in a space: RaiseUnused
        // passes an empty message.
        foreach (var line in new[]
                 {
                     "HandleRewardBasedVideoFailedToLoad event received with message: No fill",
                     "HandleRewardBasedVideoLoaded event received", "HandleRewardBasedVideoOpened event received",
                     "HandleRewardBasedVideoStarted event received", "HandleRewardBasedVideoClosed event received",
                     "HandleRewardBasedVideoLeftApplication event received", "HandleInterstitialLoaded event received",
                     "HandleInterstitialFailedToLoad event received with message: ", "HandleInterstitialClosed event received",
                     "HandleInterstitialLeftApplication event received", "RequestRewardBasedVideo",
                     "--------------------------------------------------Android",
                 })
            Assert.Contains(line, ads.Lines);
    }

    [Fact]
    public void A_second_ad_service_removes_itself()
    {
        using var ads = new AdsHost();
        var second = AdsManager.Create(ads.Host, new AdsSettings());
        // The duplicate is checked after a few frames, by which time it must be destroyed while
        // the static instance still points to the first service.
        ads.Run(0.2f);
        Assert.True(second.IsDestroyed);
        Assert.Same(ads.Ads, AdsManager.Instance);
    }

    [Fact]
    public void The_shipped_ad_settings_load()
    {
        // Read from the content folder beside the test assembly, so the check depends on the build
        // copying that file there.
        var settings = AdsSettings.Load(Path.Combine(AppContext.BaseDirectory, "content", "economy", "ads.json"));
        Assert.Equal("rewardedVideo", settings.placementId);
        Assert.InRange(settings.simulation.fillRate, 0f, 1f);
    }
}
