using System.Globalization;
using Crossblast.Engine;
using Crossblast.Engine.Ui;
using Crossblast.Game.Arena;
using Crossblast.Game.Economy;

namespace Crossblast.Game.Ui;

/// <summary>Shows an amount of one currency with group separators, or "N/A" for a currency that is not registered.</summary>
public sealed class UIInGameCurrency : Component
{
    public Label? textCurrencyAmount;
    public InGameCurrency currency = new();

    protected override void Update()
    {
        if (textCurrencyAmount is null) return;
        textCurrencyAmount.Text = currency.id is not null && MonetizationManager.Currencies.ContainsKey(currency.id)
            ? currency.amount.ToString("N0", CultureInfo.CurrentCulture)
            : "N/A";
    }
}
