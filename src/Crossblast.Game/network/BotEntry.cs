namespace Crossblast.Game.Network;

/// <summary>One bot of the room, as listed in the room's bot list.</summary>
public sealed class BotEntry
{
    public int networkViewID;
    public string botName = "";

    public BotEntry() { }

    public BotEntry(int networkViewID, string botName)
    {
        this.networkViewID = networkViewID;
        this.botName = botName;
    }
}
