/*
 * Tests the timed reward button, which pays a random amount and then waits a fixed period. Both
 * tests pass one frame before the first click so the component can enable the button, then
 * alternate clicks with Pass. One follows the text and state through a full hour, and the other
 * repeats short waits to check the spread of the draws.
 */
using Crossblast.Game.Rewards;

namespace Crossblast.Game.Tests.Rewards;

public sealed class TimeRewardTests
{
    [Fact]
    public void The_first_claim_is_ready_at_once_then_the_button_waits_the_period()
    {
        using var row = new RewardRow();
        row.Pass(0.25);
        var button = row.Timed.btnTimeReward!;
        Assert.True(button.Interactable);
        Assert.True(RewardRow.Shown(button, 0));
        Assert.Equal("", row.TimedText.Text);

        button.Click();
        // The click updates text, button and ready mark at once, without waiting for a host step.
        Assert.Equal("Received", row.TimedText.Text);
        Assert.False(button.Interactable);
        Assert.False(RewardRow.Shown(button, 0));
        Assert.Equal(row.Now.ToLocalTime().Ticks.ToString(), row.Host.Store.GetString(TimeReward.KEY_TIME_REWARD));

        row.Pass(1.0);
        Assert.Equal("59m:59s", row.TimedText.Text);
        // One second plus 3598 leaves one of the 3600, so the button must still be off.
        row.Pass(3598.0);
        Assert.False(button.Interactable);
        row.Pass(1.0);
        Assert.True(button.Interactable);
        Assert.Equal("", row.TimedText.Text);
    }

    [Fact]
    public void Claims_pay_diamonds_one_to_four_in_two_of_ten_draws_else_twenty_to_ninety_nine_gold()
    {
        // A one-second wait keeps 500 claims quick, and the fixed seed makes the draws repeatable.
        using var row = new RewardRow(timedWait: 1f, seed: 11);
        var diamonds = new List<int>();
        var golds = new List<int>();
        row.Pass(0.25);
        for (var i = 0; i < 500; i++)
        {
            var (gold, diamond) = (row.Economy.Save.GetCurrency("GOLD"), row.Economy.Save.GetCurrency("DIAMOND"));
            row.Timed.btnTimeReward!.Click();
            var (goldPaid, diamondPaid) = (row.Economy.Save.GetCurrency("GOLD") - gold, row.Economy.Save.GetCurrency("DIAMOND") - diamond);
            // Exactly one currency may change per claim; both or neither fails.
            Assert.True((goldPaid == 0) != (diamondPaid == 0), $"claim {i} paid {goldPaid} gold and {diamondPaid} diamonds");
            if (diamondPaid > 0) diamonds.Add(diamondPaid); else golds.Add(goldPaid);
            Assert.Equal(((goldPaid > 0 ? goldPaid : diamondPaid).ToString(), diamondPaid > 0 ? "diamond" : "gold"), (row.Popup.title, row.Popup.imgItem));
            row.Pass(1.0);
        }
        // Two in ten of 500 claims is 100 diamonds on average, and the range allows 30 either way.
        Assert.InRange(diamonds.Count, 70, 130);
        Assert.Equal(new[] { 1, 2, 3, 4 }, diamonds.Distinct().Order());
        // About 400 gold draws over 80 values should come near both ends, though the exact 20 and
        // 99 are not guaranteed.
        Assert.InRange(golds.Min(), 20, 25);
        Assert.InRange(golds.Max(), 94, 99);
    }
}
