/*
 * Ties each price entry of a product row to its currency: Awake subscribes the buy buttons, the
 * two update overrides refresh price labels and button states from the row's InGameProductData,
 * and a click passes the currency id to that product's Buy. The product is read anew at each call,
 * so a row given another product needs no rewiring.
 */
using Crossblast.Game.Arena;

namespace Crossblast.Game.Ui;

/// <summary>A row of an in-game product with one price label and one buy button per currency.</summary>
public sealed class UIInGameProductData : UIProductData
{
    public PriceUI[] priceUIs = [];

    protected override void Awake()
    {
        base.Awake();
        foreach (var price in priceUIs)
        {
            // Held in a local so the click handler keeps the id read here, even if the entry's
            // currencyId changes later.
            var currencyId = price.currencyId;
            if (price.buyButton is not null) price.buyButton.Clicked += () => OnClickBuy(currencyId);
        }
    }

    public override void UpdateData()
    {
        base.UpdateData();
        if (productData is not InGameProductData product)
        {
            Host.Log.Warning("[UIInGameProductData] productData is not InGameProductData");
            return;
        }
        foreach (var price in priceUIs)
            if (price.textPrice is not null) price.textPrice.Text = product.GetPriceText(price.currencyId);
    }

    public override void UpdateBuyButtonInteractable()
    {
        base.UpdateBuyButtonInteractable();
        if (productData is not InGameProductData product) return;
        foreach (var price in priceUIs)
            if (price.buyButton is not null) price.buyButton.Interactable = product.CanBuy(price.currencyId);
    }

    public void OnClickBuy(string currencyId)
    {
        if (productData is InGameProductData product) product.Buy(currencyId, BuyResult);
    }
}
