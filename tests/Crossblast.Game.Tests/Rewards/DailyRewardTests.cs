/*
 * Drives a daily row of seven reward buttons through RewardRow, which owns the host, the clock and
 * the widgets. A test moves time with Pass, clicks a day, then reads button state, balances and
 * stored keys. The Pass before the first click matters, because the row sets its buttons while the
 * host steps. Readiness arithmetic and countdown text are also tested directly, through static
 * methods that need no host. Balances start at 100 gold and 5 diamonds, so expected totals include
 * those amounts.
 */
using Crossblast.Engine.Storage;
using Crossblast.Game.Economy;
using Crossblast.Game.Rewards;

namespace Crossblast.Game.Tests.Rewards;

public sealed class DailyRewardTests
{
    [Fact]
    public void On_first_launch_day_one_is_ready_and_the_row_shows_the_week()
    {
        using var row = new RewardRow();
        row.Pass(0.25);
        Assert.Equal(new[] { 1 }, row.ClickableDays());
        Assert.Empty(row.ClaimedDays());
        // Child 4 is the ready mark and child 0 the background, following the order in which
        // RewardRow adds them.
        Assert.True(RewardRow.Shown(row.Day(1), 4));
        Assert.False(RewardRow.Shown(row.Day(2), 4));
        Assert.Equal("already", RewardRow.Texture(row.Day(1), 0));
        Assert.Equal("none", RewardRow.Texture(row.Day(2), 0));
        Assert.Equal("Ready!", row.DailyText.Text);
        Assert.Equal(new[] { "gold", "gold", "diamond", "gold", "diamond", "gold", "diamond" },
            Enumerable.Range(1, 7).Select(d => RewardRow.Texture(row.Day(d), 1)));
        Assert.Equal("2.5", row.Day(3).Transform.Children[2].GameObject.GetComponent<Crossblast.Engine.Ui.Label>()!.Text);
    }

    /// <summary>
    /// Fractions are dropped before readiness is decided: 59.5 s since the claim counts as 59 and
    /// leaves 1, while a wait of 60.9 s is over at 60. Zero or less is ready, and a clock set back
    /// 30 s lengthens the wait to 90.
    /// </summary>
    [Theory]
    // wait, seconds since the claim, seconds left, ready
    [InlineData(60f, 59.5, 1f, false)]
    [InlineData(60f, 60.0, 0f, true)]
    [InlineData(60f, 0.9, 60f, false)]
    [InlineData(60.9f, 60.0, 0f, true)]
    [InlineData(60f, 3600.0, -3540f, true)]
    [InlineData(60f, -30.0, 90f, false)]
    public void Readiness_counts_whole_seconds_since_the_claim(float wait, double since, float left, bool ready)
    {
        var claim = RewardRow.Start.ToLocalTime().Ticks;
        var now = claim + (long)(since * TimeSpan.TicksPerSecond);
        var secondsLeft = RewardClock.SecondsLeft(now, claim, wait);
        Assert.Equal(left, secondsLeft);
        Assert.Equal(ready, RewardClock.IsReady(secondsLeft));
    }

    /// <summary>
    /// The daily text splits off hours, while the timed text lets minutes run past 59: 3725 s is 1
    /// h 2 min 5 s, or 62 min 5 s.
    /// </summary>
    [Theory]
    [InlineData(3725f, "1h 02m 05s", "62m:05s")]
    [InlineData(18423f, "5h 07m 03s", "307m:03s")]
    [InlineData(59f, "0h 00m 59s", "00m:59s")]
    [InlineData(3600f, "1h 00m 00s", "60m:00s")]
    public void Countdowns_read_hours_minutes_and_seconds(float secondsLeft, string daily, string timed)
    {
        Assert.Equal(daily, DailyReward.Countdown(secondsLeft));
        Assert.Equal(timed, TimeReward.Countdown(secondsLeft));
    }

    [Fact]
    public void A_claim_pays_the_rounded_value_in_its_currency_and_the_next_day_waits_the_full_period()
    {
        using var row = new RewardRow();
        row.Pass(0.25);
        row.Day(1).Click();
        Assert.Equal(110, row.Economy.Save.GetCurrency("GOLD"));
        Assert.Equal(("gold", "10"), (row.Popup.imgItem, row.Popup.title));
        // The stored day is the next one to claim, not the one just paid.
        Assert.Equal(2, row.Host.Store.GetInt(DailyReward.KEY_DATE_OF_REWARD));
        Assert.Equal(row.Now.ToLocalTime().Ticks.ToString(), row.Host.Store.GetString(DailyReward.KEY_DAILY_REWARD));
        Assert.Empty(row.ClickableDays());
        Assert.Equal(new[] { 1 }, row.ClaimedDays());

        row.Pass(1.0);
        Assert.Equal("0h 00m 59s", row.DailyText.Text);
        // A click during the wait must pay nothing, so gold stays at 110.
        row.Day(2).Click();
        Assert.Equal(110, row.Economy.Save.GetCurrency("GOLD"));

        // This makes 59 s since the claim, one short of the period. The next two seconds pass the
        // end and leave time for a redraw.
        row.Pass(58.0);
        Assert.Empty(row.ClickableDays());
        row.Pass(2.0);
        Assert.Equal(new[] { 2 }, row.ClickableDays());
        row.Day(2).Click();
        row.Pass(61.0);
        row.Day(3).Click();
        // Day three is worth 2.5 and pays 3, so halves round up here, while the pop-up keeps the
        // unrounded 2.5. Day five is worth 2.4 and pays 2.
        Assert.Equal(5 + 3, row.Economy.Save.GetCurrency("DIAMOND"));
        Assert.Equal(("diamond", "2.5"), (row.Popup.imgItem, row.Popup.title));
        row.Pass(61.0);
        row.Day(4).Click();
        row.Pass(61.0);
        row.Day(5).Click();
        Assert.Equal(5 + 3 + 2, row.Economy.Save.GetCurrency("DIAMOND"));
    }

    [Fact]
    public void After_day_seven_the_row_starts_again_at_day_one_with_nothing_claimed()
    {
        using var row = new RewardRow();
        for (var day = 1; day <= 7; day++)
        {
            // The row redraws once a second, so readiness shows within a second of the period's end.
            row.Pass(61.0);
            Assert.Equal(new[] { day }, row.ClickableDays());
            row.Day(day).Click();
        }
        // The stored day wraps from 7 to 1 at the claim itself, which also clears the claimed
        // marks before the new wait ends.
        Assert.Equal(1, row.Host.Store.GetInt(DailyReward.KEY_DATE_OF_REWARD));
        Assert.Empty(row.ClaimedDays());
        row.Pass(61.0);
        Assert.Equal(new[] { 1 }, row.ClickableDays());
        Assert.Empty(row.ClaimedDays());
    }

    [Fact]
    public void The_last_claim_and_the_day_are_read_back_by_a_new_row_and_the_clock_is_trusted()
    {
        using var row = new RewardRow();
        row.Pass(0.25);
        row.Day(1).Click();

        // The new row takes over the same button array, so row.Day still reaches the right buttons
        // after the old component is destroyed.
        var again = row.MakeDaily(row.Daily.btnReward, 60f);
        row.Daily.GameObject.Destroy();
        // Switching the buttons on by hand makes the next check meaningful: they can be off only
        // if the new row read the stored claim and redrew them.
        foreach (var day in row.Daily.btnReward) day!.Interactable = true;
        row.Pass(30.0);
        Assert.Empty(row.ClickableDays());
        Assert.Equal(new[] { 1 }, row.ClaimedDays());
        Assert.Equal(2, again.currentDay);

        // With the clock an hour back, even 60 more seconds leave the claim in the future, so
        // nothing is ready. A day forward makes day two ready.
        row.Now = row.Now.AddSeconds(-3600);
        row.Pass(60.0);
        Assert.Empty(row.ClickableDays());
        row.Now = row.Now.AddDays(1);
        row.Pass(1.0);
        Assert.Equal(new[] { 2 }, row.ClickableDays());
    }

    [Fact]
    public void A_paid_claim_is_on_disk_with_its_time_and_the_next_day()
    {
        // The file-backed store is required, because the cast below needs its FilePath.
        using var row = new RewardRow(backing: "sqlite");
        row.Pass(0.25);
        row.Day(1).Click();

        // A second reader of the file sees only what was flushed, which is all that survives a crash.
        using var disk = new SqliteKeyValueStore(((SqliteKeyValueStore)row.Host.Store).FilePath);
        Assert.Equal(110, disk.GetInt(PrefsMonetizationSave.GetCurrencyKey("GOLD")));
        Assert.Equal(2, disk.GetInt(DailyReward.KEY_DATE_OF_REWARD));
        Assert.Equal(row.Now.ToLocalTime().Ticks.ToString(), disk.GetString(DailyReward.KEY_DAILY_REWARD));
    }
}
