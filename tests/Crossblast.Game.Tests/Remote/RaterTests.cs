/*
 * Checks when the rating prompt appears and which store page it opens. Rater keeps a countdown as
 * text under KeyCounter in the host's store; creating the component is one check and each call of
 * showAPIRaterFinalX is another. Prompt builds the host with a recording launcher, and Shown turns
 * a run of checks into a string of letters. Prompt's own scope ends on return, so each test enters
 * the host again and disposes it.
 */
using Crossblast.Engine;
using Crossblast.Game.Platform;
using Crossblast.Game.Remote;

namespace Crossblast.Game.Tests.Remote;

public sealed class RaterTests
{
    private static (GameHost Host, Rater Rater, GameObject Panel, List<string> Launched) Prompt(bool online = true)
    {
        var host = new GameHost();
        var launched = new List<string>();
        LinkOpener.For(host).Launcher = u => { launched.Add(u); return true; };
        // The identifier and the network state are set before the component is created, because
        // creation already makes the first check.
        DeviceFacts.For(host).ApplicationIdentifier = "a.b";
        DeviceFacts.For(host).InternetReachable = online;
        using var _ = host.Enter();
        var panel = host.CreateObject("rater panel");
        var rater = host.CreateObject("rater").AddComponent(new Rater { raterPanel = panel });
        return (host, rater, panel, launched);
    }

    /// <summary>
    /// Each letter is read after its check, so "nnYY" means hidden after the first two checks and
    /// visible after the third and fourth.
    /// </summary>
    private static string Shown(Rater rater, GameObject panel, int checks)
    {
        var seen = "";
        for (var i = 0; i < checks; i++)
        {
            rater.showAPIRaterFinalX();
            seen += panel.ActiveSelf ? "Y" : "n";
        }
        return seen;
    }

    [Fact]
    public void The_prompt_waits_three_checks_then_shows_until_a_button_and_remind_later_waits_three_again()
    {
        var (host, rater, panel, launched) = Prompt();
        using var _ = host;
        using var __ = host.Enter();
        // Creation was the first check.
        Assert.False(panel.ActiveSelf);
        // Creation used up one of the three waiting checks, so two more stay hidden. The last
        // letter shows that the panel remains until a button is pressed.
        Assert.Equal("nnYY", Shown(rater, panel, 4));
        rater.btnRatingRemindMeLater();
        Assert.False(panel.ActiveSelf);
        Assert.Equal("nnYY", Shown(rater, panel, 4));
        rater.btnRatingRateIt();
        Assert.Equal(new[] { "market://details?id=a.b" }, launched);
        Assert.Equal("nnnnn", Shown(rater, panel, 5));
        // Five checks after rating leave 99995, which fits a count that restarts at 100000 and
        // falls by one a check, putting the prompt far out of reach.
        Assert.Equal("99995", host.Store.GetString(Rater.KeyCounter));
        rater.btnNeverRate();
        Assert.Equal(Rater.NeverAgain, host.Store.GetString(Rater.KeyCounter));
    }

    [Fact]
    public void A_counter_of_one_answers_yes_every_time_and_stays_one()
    {
        var (host, rater, panel, _) = Prompt();
        using var __ = host;
        using var ___ = host.Enter();
        // Writing the counter directly skips the countdown. One is its floor: the prompt is due at
        // every check and the value does not fall to zero.
        host.Store.SetString(Rater.KeyCounter, "1");
        Assert.Equal("YYY", Shown(rater, panel, 3));
        Assert.Equal("1", host.Store.GetString(Rater.KeyCounter));
    }

    [Fact]
    public void Offline_the_panel_stays_hidden_but_the_checks_count_down()
    {
        var (host, rater, panel, _) = Prompt(online: false);
        using var __ = host;
        using var ___ = host.Enter();
        // Online, the same four checks give "nnYY". The counter still reaches 1, so the prompt is
        // due as soon as a check finds the network.
        Assert.Equal("nnnn", Shown(rater, panel, 4));
        Assert.Equal("1", host.Store.GetString(Rater.KeyCounter));
    }

    /// <summary>
    /// The value 7 matches none of the stores above, so the link is empty and the rate button must
    /// not call the launcher at all.
    /// </summary>
    [Theory]
    [InlineData(StoreAndroid.CHPlayStore, "market://details?id=a.b")]
    [InlineData(StoreAndroid.AmazonStore, "amzn://apps/android?p=a.b")]
    [InlineData(StoreAndroid.SamsungStore, "samsungapps://ProductDetail/a.b")]
    [InlineData((StoreAndroid)7, "")]
    public void The_store_link_follows_the_chosen_store(StoreAndroid store, string url)
    {
        var (host, rater, _, launched) = Prompt();
        using var __ = host;
        using var ___ = host.Enter();
        rater.storeAndroid = store;
        Assert.Equal(url, rater.getRateURL());
        Assert.Same(rater, Rater.Instance);
        rater.btnRatingRateIt();
        Assert.Equal(url.Length > 0 ? new[] { url } : Array.Empty<string>(), launched);
    }
}
