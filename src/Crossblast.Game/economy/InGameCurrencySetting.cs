namespace Crossblast.Game.Economy;

/// <summary>One registered currency: its id, the balance of a new player, its display name and price symbol.</summary>
public sealed class InGameCurrencySetting
{
    public string id = "";
    public int startAmount;
    public string name = "";
    public string symbol = "";
}
