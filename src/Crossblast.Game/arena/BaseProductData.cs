namespace Crossblast.Game.Arena;

/// <summary>A product record: something the player can own, with its pictures, price and buying.</summary>
public abstract class BaseProductData
{
    /// <summary>The record's asset name.</summary>
    public string name = "";
    public string iconTexture = "";
    public string previewTexture = "";

    public abstract string GetId();

    public abstract string GetTitle();

    public abstract string GetDescription();

    public abstract string GetPriceText();

    public abstract bool CanBuy();

    /// <summary>Buys the product; <paramref name="callback"/> gets success and, on failure, the message.</summary>
    public abstract void Buy(Action<bool, string>? callback);
}
