using Crossblast.Engine;
namespace Crossblast.Game.Arena;

/// <summary>
/// What the master may pay this peer in one match through "RpcTargetRewardCurrency": only a currency the match's
/// rules reward, each amount within their range for it, and per currency no more than <see cref="MaxRewardedKills"/>
/// payouts of its largest amount. A new match (a new gameplay manager) starts a new tally. One per host, kept as its service.
/// </summary>
public sealed class MatchRewardLimit
{
    /// <summary>Kills one player is paid for in one match: well above a real match, well below a flooded balance.</summary>
    public const int MaxRewardedKills = 100;

    private readonly Dictionary<string, long> paid = new(StringComparer.Ordinal);
    private GameplayManager? match;
    private bool warned;

    /// <summary>True when <paramref name="amount"/> of <paramref name="currencyId"/> may be added now (and counts it); a refusal is warned about once a match.</summary>
    public static bool Accept(GameHost host, GameplayManager? gameplay, string currencyId, int amount)
    {
        var limit = host.GetService<MatchRewardLimit>() ?? new MatchRewardLimit();
        host.SetService(limit);
        if (!ReferenceEquals(limit.match, gameplay))
        {
            limit.match = gameplay;
            limit.paid.Clear();
            limit.warned = false;
        }
        var refusal = limit.Check(gameplay, currencyId, amount);
        if (refusal is null) return true;
        if (!limit.warned) host.Log.Warning($"Refused a reward of {amount} {currencyId}: {refusal}. Later refusals this match are not logged.");
        limit.warned = true;
        return false;
    }

    private string? Check(GameplayManager? gameplay, string currencyId, int amount)
    {
        var rule = gameplay?.rewardCurrencies.FirstOrDefault(r => r.currencyId == currencyId);
        if (rule is null) return "this match pays no such currency";
        // The draw is from min up to but not including max, or exactly min when they meet.
        var most = Math.Max(rule.randomAmountMin, rule.randomAmountMax - 1);
        if (amount < rule.randomAmountMin || amount > most) return $"outside the match's {rule.randomAmountMin} to {most}";
        paid.TryGetValue(currencyId, out var sum);
        if (sum + amount > (long)most * MaxRewardedKills) return $"past this match's cap of {(long)most * MaxRewardedKills}";
        paid[currencyId] = sum + amount;
        return null;
    }
}
