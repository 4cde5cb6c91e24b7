namespace Crossblast.Game.Remote;

/// <summary>One advertised app of the more-apps list.</summary>
public sealed class MoreAppItem
{
    public string icon = "";
    public string name = "";
    public string packageName = "";
    public string appId = "";
}
