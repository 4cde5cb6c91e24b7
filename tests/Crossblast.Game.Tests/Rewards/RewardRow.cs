/*
 * Builds the scene that the daily and timed reward tests share and gives them short ways to read
 * it. The constructor creates the economy host, ties its clock to Now, then makes the pop-up,
 * labels and buttons before the two reward components that use them. Tests move time with Pass and
 * inspect buttons by day number and child index. Disposing the row disposes the economy host
 * beneath it.
 */
using Crossblast.Engine;
using Crossblast.Engine.Ui;
using Crossblast.Game.Rewards;
using Crossblast.Game.Tests.Economy;

namespace Crossblast.Game.Tests.Rewards;

/// <summary>An economy host with a settable local clock, a reward pop-up, a daily row of seven day buttons and a timed button.</summary>
internal sealed class RewardRow : IDisposable
{
    public static readonly DateTime Start = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    public RewardRow(float dailyWait = 60f, float timedWait = 3600f, int seed = 1, string backing = "memory")
    {
        Economy = new EconomyHost(backing: backing, seed: seed);
        // The clock is a callback, so a test that assigns Now changes what the next frame reads.
        Host.Time.UtcNow = () => Now;
        Popup = Host.CreateObject("popup").AddComponent(new ShowItemReward());
        DailyText = Host.CreateObject("daily time").AddComponent(new Label());
        TimedText = Host.CreateObject("timed time").AddComponent(new Label());
        var days = new Button?[DailyReward.Days];
        for (var i = 0; i < days.Length; i++)
        {
            days[i] = Host.CreateObject($"day {i + 1}").AddComponent(new Button());
            // The order of these calls is a contract: background 0, currency 1, amount 2, claimed
            // 3, ready 4. Shown, Texture and the tests look children up by these indexes.
            Child<Image>(days[i]!, "background");
            Child<Image>(days[i]!, "currency");
            Child<Label>(days[i]!, "amount");
            Child<Image>(days[i]!, "claimed");
            Child<Image>(days[i]!, "ready");
        }
        var timedButton = Host.CreateObject("timed").AddComponent(new Button());
        // The timed button has just this child, so its ready mark is index 0, not 4.
        Child<Image>(timedButton, "ready");
        Daily = MakeDaily(days, dailyWait);
        Timed = Host.CreateObject("timed reward").AddComponent(new TimeReward { btnTimeReward = timedButton, txtTime = TimedText, timeToGetReward = timedWait });
    }

    public EconomyHost Economy { get; }

    public GameHost Host => Economy.Host;

    public DateTime Now { get; set; } = Start;

    public ShowItemReward Popup { get; }

    public Label DailyText { get; }

    public Label TimedText { get; }

    public DailyReward Daily { get; }

    public TimeReward Timed { get; }

    /// <summary>
    /// The values 2.5 and 2.4 sit on either side of the rounding step, so paid amounts differ from
    /// the displayed ones.
    /// </summary>
    public static readonly DailyReward.ValueReward[] Week =
    [
        new() { ID = "GOLD", value = 10 }, new() { ID = "GOLD", value = 20 }, new() { ID = "DIAMOND", value = 2.5f },
        new() { ID = "GOLD", value = 40 }, new() { ID = "DIAMOND", value = 2.4f }, new() { ID = "GOLD", value = 60 },
        new() { ID = "DIAMOND", value = 10 },
    ];

    /// <summary>
    /// Can be called again with the same buttons to stand in for a restarted game, since the stored
    /// claim lives in the host.
    /// </summary>
    public DailyReward MakeDaily(Button?[] days, float wait)
        => Host.CreateObject("daily reward").AddComponent(new DailyReward { btnReward = days, txtTime = DailyText, timeToGetReward = wait, valueReward = Week });

    /// <summary>Moves the local clock and the host by <paramref name="seconds"/> in frames of a quarter second.</summary>
    public void Pass(double seconds)
    {
        // The clock moves before each step, so the frame sees the new time. A remainder shortens
        // the clock's last move but not the host's: 0.3 s gives two full host frames and moves the
        // clock by 0.25 and 0.05.
        for (var t = 0.0; t < seconds - 1e-6; t += 0.25)
        {
            Now = Now.AddSeconds(Math.Min(0.25, seconds - t));
            Host.Step(0.25f);
        }
    }

    public Button Day(int day) => Daily.btnReward[day - 1]!;

    /// <summary>
    /// Reads the child's own flag, so a hidden parent does not change the answer.
    /// </summary>
    public static bool Shown(Widget button, int child) => button.Transform.Children[child].GameObject.ActiveSelf;

    public static string Texture(Widget button, int child) => button.Transform.Children[child].GameObject.GetComponent<Image>()!.Texture ?? "";

    public int[] ClickableDays() => Enumerable.Range(1, 7).Where(d => Day(d).Interactable).ToArray();

    public int[] ClaimedDays() => Enumerable.Range(1, 7).Where(d => Shown(Day(d), 3)).ToArray();

    private void Child<T>(Widget parent, string name) where T : Widget, new()
    {
        var go = Host.CreateObject(name);
        go.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        go.AddComponent(new T());
    }

    public void Dispose() => Economy.Dispose();
}
