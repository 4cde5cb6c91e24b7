using Crossblast.Game.Arena;

namespace Crossblast.Game.Economy;

/// <summary>A product that, once bought, also grants currencies and other products.</summary>
public class InGamePackageData : InGameProductData
{
    public InGameCurrency[] currencies = [];
    public InGameProductData[] items = [];

    /// <summary>Records the package, then adds its currencies, then grants each product (a package inside grants its own contents).</summary>
    public override void AddPurchasedItem()
    {
        base.AddPurchasedItem();
        var wallet = Wallet;
        foreach (var currency in currencies ?? []) wallet?.AddCurrency(currency.id, currency.amount);
        foreach (var item in items ?? []) item?.AddPurchasedItem();
    }
}
