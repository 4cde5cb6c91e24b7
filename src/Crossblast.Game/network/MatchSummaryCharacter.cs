namespace Crossblast.Game.Network;

/// <summary>One character's line in a match summary.</summary>
public sealed class MatchSummaryCharacter
{
    public string name = "";
    public int score;
    public int kills;
    public int deaths;
    public bool isBot;
}
