namespace Crossblast.Game.Arena;

/// <summary>A product record: something the player can own, with its pictures.</summary>
public abstract partial class BaseProductData
{
    /// <summary>The record's asset name.</summary>
    public string name = "";
    public string iconTexture = "";
    public string previewTexture = "";

    public abstract string GetId();

    public abstract string GetTitle();

    public abstract string GetDescription();
}
