using Crossblast.Game.Economy;

namespace Crossblast.Game.Arena;

/// <summary>A product bought with in-game currency and, once bought, kept in the owned-item list.</summary>
public partial class InGameProductData : BaseProductData
{
    /// <summary>How several prices combine.</summary>
    public enum PricesOption
    {
        /// <summary>Any one price suffices.</summary>
        Alternative = 0,

        /// <summary>All prices are paid.</summary>
        Requisite = 1,
    }

    /// <summary>The title, which is also the product's id.</summary>
    public string title = "";
    public string description = "";
    public PricesOption pricesOption;
    public InGameCurrency price = new();
    public InGameCurrency[] prices = [];
    public bool canBuyOnlyOnce;

    public override string GetId() => title;

    public override string GetTitle() => title;

    public override string GetDescription() => description;

    /// <summary>Whether the active store owns this product; false while no store is active.</summary>
    public virtual bool IsBought() => MonetizationManager.Save?.GetPurchasedItems().Contains(GetId()) ?? false;
}
