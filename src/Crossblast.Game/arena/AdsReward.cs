namespace Crossblast.Game.Arena;

/// <summary>
/// One possible reward: currency amounts, granted products and a weight. Two rewards are the same when they hold
/// the same arrays and the same weight; the default value is the empty reward.
/// </summary>
public struct AdsReward : IEquatable<AdsReward>
{
    public InGameCurrency[] currencies;
    public InGameProductData[] items;
    public int randomWeight;

    /// <summary>Adds the currencies, then records each product under its record name.</summary>
    public readonly void Pay(ICurrencyWallet? wallet)
    {
        if (wallet is null) return;
        foreach (var currency in currencies ?? []) if (currency is not null) wallet.AddCurrency(currency.id, currency.amount);
        foreach (var item in items ?? []) if (item is not null) wallet.AddPurchasedItem(item.name);
    }

    public readonly bool Equals(AdsReward other)
        => ReferenceEquals(currencies, other.currencies) && ReferenceEquals(items, other.items) && randomWeight == other.randomWeight;

    public override readonly bool Equals(object? obj) => obj is AdsReward other && Equals(other);

    public override readonly int GetHashCode()
        => HashCode.Combine(currencies is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(currencies),
            items is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(items), randomWeight);

    public static bool operator ==(AdsReward left, AdsReward right) => left.Equals(right);

    public static bool operator !=(AdsReward left, AdsReward right) => !left.Equals(right);
}
