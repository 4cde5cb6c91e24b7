using Crossblast.Engine.Ui;

namespace Crossblast.Game.Ui;

/// <summary>The price label and buy button of one currency in an in-game product row; both optional.</summary>
public readonly record struct PriceUI(string currencyId, Label? textPrice, Button? buyButton);
