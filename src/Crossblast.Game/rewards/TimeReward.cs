/*
 * Pays a random gift from one button once per waiting period, keeping the claim time in the host's
 * store so the wait carries over to the next menu. Start reads that time back and begins a
 * once-a-second Tick, which switches the button on when the wait ends and refreshes the countdown
 * until then. Tick and OpenReward both ask isRewardReady, which recomputes secondLeft and empties
 * the label when the gift is ready.
 */
using System.Globalization;
using Crossblast.Engine;
using Crossblast.Engine.Ui;
using Crossblast.Game.Economy;

namespace Crossblast.Game.Rewards;

/// <summary>One button that pays a random amount of GOLD or DIAMOND once per waiting period; its child 0 is the ready mark.</summary>
public sealed class TimeReward : Component
{
    public const string KEY_TIME_REWARD = "Key_Time_Reward";
    public const string ReceivedText = "Received";

    public Button? btnTimeReward;
    public Label? txtTime;
    public float timeToGetReward = 3600f;
    public string gold = "gold";
    public string diamond = "diamond";
    /// <summary>
    /// Ticks of the last claim, not the current time; 0 stands for never claimed and counts as
    /// ready.
    /// </summary>
    public long timeNow;
    public float secondLeft;
    /// <summary>
    /// Set on the first ready tick, so the button is switched on once per wait; a claim clears it
    /// again.
    /// </summary>
    public bool showDisplayOneTime;

    protected override void Start()
    {
        timeNow = RewardClock.ReadTicks(Host, KEY_TIME_REWARD);
        if (btnTimeReward is not null) btnTimeReward.Clicked += OpenReward;
        SetButton(isRewardReady());
        StartRoutine(EverySecond());
    }

    public bool isRewardReady()
    {
        // A claim 100.5 s ago counts as 100 whole seconds, so 3600 - 100 leaves 3500, drawn as
        // 58m:20s.
        secondLeft = RewardClock.SecondsLeft(RewardClock.LocalTicks(Host), timeNow, timeToGetReward);
        if (!RewardClock.IsReady(secondLeft)) return false;
        if (txtTime is not null) txtTime.Text = "";
        return true;
    }

    /// <summary>"62m:05s" for 3725 seconds; there is no hours part.</summary>
    public static string Countdown(float secondLeft)
        => string.Format(CultureInfo.InvariantCulture, "{0:00}m:{1:00}s", (int)secondLeft / 60, secondLeft % 60f);

    /// <summary>Claims: DIAMOND 1 to 4 on a draw of 3 or 7 out of 0 to 9, else GOLD 20 to 99.</summary>
    public void OpenReward()
    {
        if (!isRewardReady()) return;
        timeNow = RewardClock.LocalTicks(Host);
        // Stored before the payment, so the flush made by AddCurrency takes the claim time to disk
        // as well.
        RewardClock.WriteTicks(Host, KEY_TIME_REWARD, timeNow);
        var draw = Host.Random.Next(10);
        // Two of the ten draws give DIAMOND, a 20% chance; Next excludes its upper bound, hence 5
        // and 100.
        var (currency, amount) = draw is 3 or 7 ? ("DIAMOND", Host.Random.Next(1, 5)) : ("GOLD", Host.Random.Next(20, 100));
        MonetizationManager.Save?.AddCurrency(currency, amount);
        ShowItemReward.Current?.Show(currency == "DIAMOND" ? diamond : gold, amount.ToString(CultureInfo.InvariantCulture));
        if (txtTime is not null) txtTime.Text = ReceivedText;
        SetButton(false);
        showDisplayOneTime = false;
    }

    /// <summary>One step of the once-a-second routine.</summary>
    public void Tick()
    {
        if (isRewardReady() && !showDisplayOneTime)
        {
            showDisplayOneTime = true;
            SetButton(true);
        }
        // Runs after isRewardReady, which has refreshed secondLeft and emptied the label if ready;
        // empty text therefore gets no countdown.
        if (txtTime is not null && txtTime.Text.Length > 0) txtTime.Text = Countdown(secondLeft);
    }

    private void SetButton(bool ready)
    {
        if (btnTimeReward is null) return;
        btnTimeReward.Interactable = ready;
        var children = btnTimeReward.Transform.Children;
        if (children.Count > 0) children[0].GameObject.SetActive(ready);
    }

    private IEnumerator<object?> EverySecond()
    {
        while (true)
        {
            Tick();
            yield return Wait.Seconds(1f);
        }
    }
}
