using Crossblast.Engine;
using Crossblast.Game.Economy;

namespace Crossblast.Game.Ui;

/// <summary>
/// Feeds the sibling <see cref="UIInGameCurrency"/> the player's balance of one currency every frame, and once when
/// made, so the read-out never shows its empty default (which reads "N/A") for a first frame.
/// </summary>
public sealed class UISavedInGameCurrency : Component
{
    public string currencyId = "";

    private UIInGameCurrency? uiCurrency;

    protected override void Awake()
    {
        uiCurrency = GetComponent<UIInGameCurrency>();
        Feed();
    }

    protected override void Update() => Feed();

    private void Feed()
    {
        if (uiCurrency is null) return;
        uiCurrency.currency.id = currencyId;
        uiCurrency.currency.amount = MonetizationManager.Save?.GetCurrency(currencyId) ?? 0;
    }
}
