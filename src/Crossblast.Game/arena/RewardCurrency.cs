namespace Crossblast.Game.Arena;

/// <summary>Currency paid per kill: an amount drawn from min up to but not including max.</summary>
public sealed class RewardCurrency
{
    public string currencyId = "";
    public int randomAmountMin;
    public int randomAmountMax;
}
