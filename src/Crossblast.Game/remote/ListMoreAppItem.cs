namespace Crossblast.Game.Remote;

/// <summary>The more-apps list as read from {"items": [...]}.</summary>
public sealed class ListMoreAppItem
{
    public List<MoreAppItem> items = new();
}
