namespace Crossblast.Game.Arena;

/// <summary>
/// The player's balances and owned products as the match core and the catalogue see them; the economy registers
/// one as a host service. Without an active store every balance reads 0 and every change is refused.
/// </summary>
public interface ICurrencyWallet
{
    /// <summary>The balance of <paramref name="currencyId"/>.</summary>
    int GetCurrency(string currencyId);

    /// <summary>Adds <paramref name="amount"/> (negative to pay); false, changing nothing, for an unknown currency or a balance that would fall below zero.</summary>
    bool AddCurrency(string currencyId, int amount);

    /// <summary>Whether the product with this id is in the owned-item list.</summary>
    bool Owns(string itemId);

    /// <summary>Records the product with this id as owned.</summary>
    void AddPurchasedItem(string itemId);

    /// <summary>The symbol shown after amounts of a registered currency; null for one that is not registered.</summary>
    string? CurrencySymbol(string currencyId);
}
