using Crossblast.Engine;
using Crossblast.Game.Economy;

namespace Crossblast.Game.Ui;

/// <summary>Feeds the sibling <see cref="UIInGameCurrency"/> the player's balance of one currency every frame.</summary>
public sealed class UISavedInGameCurrency : Component
{
    public string currencyId = "";

    private UIInGameCurrency? uiCurrency;

    protected override void Awake() => uiCurrency = GetComponent<UIInGameCurrency>();

    protected override void Update()
    {
        if (uiCurrency is null) return;
        uiCurrency.currency.id = currencyId;
        uiCurrency.currency.amount = MonetizationManager.Save?.GetCurrency(currencyId) ?? 0;
    }
}
