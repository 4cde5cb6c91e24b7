using System.Globalization;
using Crossblast.Engine;
using Crossblast.Engine.Ui;
using Crossblast.Game.Economy;

namespace Crossblast.Game.Rewards;

/// <summary>
/// A row of seven day buttons: one day's reward can be claimed each time the waiting period has passed since the
/// last claim; after day 7 the row starts again at day 1. Children of each day button: 0 background picture,
/// 1 currency picture, 2 amount text, 3 claimed mark, 4 ready mark.
/// </summary>
public sealed class DailyReward : Component
{
    public const string KEY_DAILY_REWARD = "Key_Daily_Reward";
    public const string KEY_DATE_OF_REWARD = "Key_Date_Daily_Reward";
    public const string ReadyText = "Ready!";
    public const int Days = 7;

    /// <summary>One day's reward: its currency and the amount shown (and paid, rounded).</summary>
    public sealed class ValueReward
    {
        public string ID = "GOLD";
        public float value;
    }

    public Button?[] btnReward = new Button?[Days];
    public Label? txtTime;
    public float timeToGetReward = 86400f;
    public ValueReward[] valueReward = [];
    public string already = "already";
    public string none = "none";
    public string gold = "gold";
    public string diamond = "diamond";
    public int currentDay = 1;
    public long timeNow;
    public float secondLeft;
    public bool showDisplayOneTime;

    protected override void Start()
    {
        timeNow = RewardClock.ReadTicks(Host, KEY_DAILY_REWARD);
        for (var i = 0; i < btnReward.Length; i++)
        {
            if (btnReward[i] is not { } button) continue;
            button.Clicked += OpenReward;
            var day = i < valueReward.Length ? valueReward[i] : null;
            if (Child<Image>(button, 1) is { } picture) picture.Texture = day?.ID == "GOLD" ? gold : diamond;
            if (Child<Label>(button, 2) is { } amount) amount.Text = ValueText(day);
        }
        // Drawn at once, so a row that is still waiting shows its claimed days instead of seven live buttons.
        SetDisplay();
        StartRoutine(EverySecond());
    }

    public bool isRewardReady()
    {
        secondLeft = RewardClock.SecondsLeft(RewardClock.LocalTicks(Host), timeNow, timeToGetReward);
        if (!RewardClock.IsReady(secondLeft)) return false;
        if (txtTime is not null) txtTime.Text = ReadyText;
        return true;
    }

    /// <summary>"5h 07m 03s" for 18423 seconds.</summary>
    public static string Countdown(float secondLeft)
    {
        var hours = (int)(secondLeft / 3600f);
        var rest = secondLeft - hours * 3600;
        var minutes = (int)rest / 60;
        var seconds = rest % 60f;
        return string.Format(CultureInfo.InvariantCulture, "{0}h {1:00}m {2:00}s", hours, minutes, seconds);
    }

    /// <summary>Redraws the row: days before the current one claimed, the current one clickable when ready.</summary>
    public void SetDisplay()
    {
        currentDay = Math.Clamp(Host.Store.GetInt(KEY_DATE_OF_REWARD, 1), 1, Days);
        for (var i = 0; i < btnReward.Length; i++)
        {
            if (btnReward[i] is not { } button) continue;
            var claimed = i < currentDay - 1;
            button.Interactable = false;
            if (Child<Image>(button, 0) is { } background) background.Texture = claimed ? already : none;
            SetMark(button, 3, claimed);
            SetMark(button, 4, false);
        }
        if (!isRewardReady() || currentDay - 1 >= btnReward.Length || btnReward[currentDay - 1] is not { } today) return;
        today.Interactable = true;
        if (Child<Image>(today, 0) is { } todayBackground) todayBackground.Texture = already;
        SetMark(today, 4, true);
    }

    /// <summary>Claims the current day: pays its value (rounded) in its currency, shows the pop-up and moves to the next day.</summary>
    public void OpenReward()
    {
        if (!isRewardReady()) return;
        timeNow = RewardClock.LocalTicks(Host);
        RewardClock.WriteTicks(Host, KEY_DAILY_REWARD, timeNow);
        if (txtTime is not null) txtTime.Text = "";
        var day = currentDay - 1 < valueReward.Length ? valueReward[currentDay - 1] : null;
        if (day is not null) ShowItemReward.Current?.Show(day.ID == "DIAMOND" ? diamond : gold, ValueText(day));
        currentDay = currentDay >= Days ? 1 : currentDay + 1;
        Host.Store.SetInt(KEY_DATE_OF_REWARD, currentDay);
        // The pop-up promises the amount, so the claim pays it; paid last, so the payment's flush also takes the
        // claim time and the next day to disk and a claimed day cannot be claimed again after a crash.
        if (day is not null) MonetizationManager.Save?.AddCurrency(day.ID, (int)Math.Round(day.value, MidpointRounding.AwayFromZero));
        SetDisplay();
        showDisplayOneTime = false;
    }

    /// <summary>One step of the once-a-second routine.</summary>
    public void Tick()
    {
        if (isRewardReady() && !showDisplayOneTime)
        {
            SetDisplay();
            showDisplayOneTime = true;
        }
        if (txtTime is not null && txtTime.Text != ReadyText) txtTime.Text = Countdown(secondLeft);
    }

    private IEnumerator<object?> EverySecond()
    {
        while (true)
        {
            Tick();
            yield return Wait.Seconds(1f);
        }
    }

    private static string ValueText(ValueReward? day) => day?.value.ToString(CultureInfo.InvariantCulture) ?? "";

    private static T? Child<T>(Widget parent, int index) where T : class
    {
        var children = parent.Transform.Children;
        return index < children.Count ? children[index].GameObject.GetComponent<T>() : null;
    }

    private static void SetMark(Widget parent, int index, bool shown)
    {
        var children = parent.Transform.Children;
        if (index < children.Count) children[index].GameObject.SetActive(shown);
    }
}
