namespace Crossblast.Game.Arena;

/// <summary>An amount of one currency.</summary>
public sealed class InGameCurrency
{
    public string id = "";
    public int amount;
}
