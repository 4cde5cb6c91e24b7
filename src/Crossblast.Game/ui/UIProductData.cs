using Crossblast.Engine;
using Crossblast.Engine.Ui;
using Crossblast.Game.Arena;

namespace Crossblast.Game.Ui;

/// <summary>
/// One product row: title, description, price, pictures and a buy button enabled while the product can be bought.
/// The row redraws only when its product is set or replaced; its buy buttons refresh on adoption and after a purchase.
/// </summary>
public class UIProductData : Component
{
    public Label? textTitle;
    public Label? textDescription;
    public Label? textPrice;
    public Image? iconImage;
    public Image? previewImage;
    public Button? buyButton;
    public BaseProductData? productData;
    public UIProductList? list;

    private BaseProductData? dirtyProductData;

    protected override void Awake()
    {
        if (buyButton is not null) buyButton.Clicked += OnClickBuy;
    }

    protected override void Update()
    {
        if (ReferenceEquals(productData, dirtyProductData)) return;
        UpdateData();
        dirtyProductData = productData;
    }

    public virtual void UpdateData()
    {
        if (textTitle is not null) textTitle.Text = productData?.GetTitle() ?? "";
        if (textDescription is not null) textDescription.Text = productData?.GetDescription() ?? "";
        if (textPrice is not null) textPrice.Text = productData?.GetPriceText() ?? "";
        if (iconImage is not null) iconImage.Texture = Picture(productData?.iconTexture);
        if (previewImage is not null) previewImage.Texture = Picture(productData?.previewTexture);
    }

    public virtual void UpdateBuyButtonInteractable()
    {
        if (buyButton is null || productData is null) return;
        buyButton.Interactable = productData.CanBuy();
    }

    public virtual void OnClickBuy() => productData?.Buy(BuyResult);

    /// <summary>Purchase callback: tells the owning list, then every row of the list follows the new balances.</summary>
    public void BuyResult(bool success, string errorMessage)
    {
        if (list is null) return;
        if (success) list.RaisePurchaseSuccess();
        else list.RaisePurchaseFail(errorMessage);
        list.UpdateBuyButtonsInteractable();
    }

    private static string? Picture(string? path) => string.IsNullOrEmpty(path) ? null : path;
}
