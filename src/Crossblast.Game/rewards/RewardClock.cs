using System.Globalization;
using Crossblast.Engine;

namespace Crossblast.Game.Rewards;

/// <summary>The claim-time arithmetic shared by the daily and timed rewards: local clock ticks, whole elapsed seconds.</summary>
public static class RewardClock
{
    /// <summary>The device's local time as ticks (100 ns since 1 January of year 1).</summary>
    public static long LocalTicks(GameHost host) => host.Time.UtcNow().ToLocalTime().Ticks;

    /// <summary>Seconds left of <paramref name="waitSeconds"/> since <paramref name="claimTicks"/>; zero or less once ready.</summary>
    public static float SecondsLeft(long nowTicks, long claimTicks, float waitSeconds)
        => (int)waitSeconds - (nowTicks - claimTicks) / TimeSpan.TicksPerSecond;

    public static bool IsReady(float secondsLeft) => (int)secondsLeft <= 0;

    /// <summary>The stored claim time; text that is not a tick count reads as never claimed.</summary>
    public static long ReadTicks(GameHost host, string key)
        => long.TryParse(host.Store.GetString(key, "0"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var ticks) ? ticks : 0;

    public static void WriteTicks(GameHost host, string key, long ticks)
        => host.Store.SetString(key, ticks.ToString(CultureInfo.InvariantCulture));
}
