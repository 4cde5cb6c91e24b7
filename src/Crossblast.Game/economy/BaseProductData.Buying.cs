namespace Crossblast.Game.Arena;

/// <summary>Prices and buying of every product record.</summary>
public abstract partial class BaseProductData
{
    public abstract string GetPriceText();

    public abstract bool CanBuy();

    /// <summary>Buys the product; <paramref name="callback"/> gets success and, on failure, the message.</summary>
    public abstract void Buy(Action<bool, string>? callback);
}
