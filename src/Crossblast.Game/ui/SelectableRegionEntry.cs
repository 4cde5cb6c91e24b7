namespace Crossblast.Game.Ui;

/// <summary>A region offered in the lobby: the title shown and the relay region's code.</summary>
public sealed class SelectableRegionEntry
{
    public string title = "";
    public string regionCode = "";
}
