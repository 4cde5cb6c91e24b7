using Crossblast.Engine;

namespace Crossblast.Game.Rewards;

/// <summary>
/// The menu's reward pop-up: a picture and a title, shown until the screen closes it. It registers itself when it
/// first wakes, so the menu creates it active and may hide it afterwards.
/// </summary>
public sealed class ShowItemReward : Component
{
    private static readonly HostLocal<ShowItemReward?> current = new();

    /// <summary>Name of the picture shown.</summary>
    public string imgItem = "";
    public string title = "";
    /// <summary>The menu's currency pictures.</summary>
    public string gold = "gold";
    public string diamond = "diamond";

    /// <summary>The pop-up of the live menu, or null outside the menu.</summary>
    public static ShowItemReward? Current => current.Value is { IsDestroyed: false } live ? live : null;

    /// <summary>Sets picture and title and makes the pop-up visible.</summary>
    public void Show(string picture, string text)
    {
        imgItem = picture;
        title = text;
        GameObject.SetActive(true);
    }

    /// <summary>Shows the picture of <paramref name="currencyId"/> (the gold picture unless it is "DIAMOND") with <paramref name="text"/>.</summary>
    public void ShowCurrency(string currencyId, string text) => Show(currencyId == "DIAMOND" ? diamond : gold, text);

    protected override void Awake() => current.Value = this;

    protected override void OnDestroy()
    {
        if (current.Value == this) current.Value = null;
    }
}
