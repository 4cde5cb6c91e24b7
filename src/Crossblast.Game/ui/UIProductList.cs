using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Ui;
using Crossblast.Game.Arena;

namespace Crossblast.Game.Ui;

/// <summary>
/// A list of product rows made from a row template for the configured products, plus rows already placed in the
/// screen; it reports purchase results of any row. Made rows are stacked from the top of the container.
/// </summary>
public sealed class UIProductList : Component
{
    public BaseProductData?[] products = [];
    /// <summary>Name of the row template; the object it builds carries a <see cref="UIProductData"/>.</summary>
    public string productTemplate = "";
    public Widget? container;
    public UIProductData?[] uiProducts = [];
    /// <summary>Space between stacked made rows, in canvas units.</summary>
    public float rowSpacing = 8f;
    public readonly Dictionary<string, UIProductData> UIs = new(StringComparer.Ordinal);

    private readonly List<UIProductData> madeRows = new();

    public event Action? onPurchaseSuccess;
    public event Action<string>? onPurchaseFail;

    protected override void Awake()
    {
        ClearProducts();
        foreach (var product in products) AddProduct(product);
        foreach (var ui in uiProducts)
            if (ui is not null) SetupUIProductData(ui);
    }

    public void AddProduct(BaseProductData? productData)
    {
        if (productData is null || UIs.ContainsKey(productData.GetId()) || container is null) return;
        var go = Host.Instantiate(productTemplate, Vector3.Zero, Quaternion.Identity);
        go.SetActive(true);
        go.Transform.SetParent(container.Transform, keepWorldPlacement: false);
        var ui = go.GetComponent<UIProductData>()
            ?? throw new InvalidOperationException($"Row template '{productTemplate}' has no product row.");
        ui.productData = productData;
        madeRows.Add(ui);
        SetupUIProductData(ui);
        LayoutRows();
    }

    public bool RemoveProduct(string? id)
    {
        if (string.IsNullOrEmpty(id) || !UIs.Remove(id, out var ui)) return false;
        madeRows.Remove(ui);
        ui.GameObject.Destroy();
        LayoutRows();
        return true;
    }

    public void ClearProducts()
    {
        UIs.Clear();
        madeRows.Clear();
        if (container is null) return;
        foreach (var child in container.Transform.Children.ToArray())
        {
            var row = child.GameObject.GetComponent<UIProductData>();
            if (row is null || !uiProducts.Contains(row)) child.GameObject.Destroy();
        }
    }

    public void SetupUIProductData(UIProductData ui)
    {
        if (ui.productData is null)
        {
            Host.Log.Warning("[UI Product List] Some ui's product data is empty");
            return;
        }
        ui.list = this;
        ui.UpdateBuyButtonInteractable();
        UIs[ui.productData.GetId()] = ui;
    }

    public void UpdateBuyButtonsInteractable()
    {
        foreach (var ui in UIs.Values) ui.UpdateBuyButtonInteractable();
    }

    internal void RaisePurchaseSuccess() => onPurchaseSuccess?.Invoke();

    internal void RaisePurchaseFail(string message) => onPurchaseFail?.Invoke(message);

    private void LayoutRows() => MenuWidgets.Stack(madeRows.Select(r => r.GameObject.GetComponent<Widget>()).OfType<Widget>(), rowSpacing);
}
