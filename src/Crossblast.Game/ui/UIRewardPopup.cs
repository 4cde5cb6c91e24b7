/*
 * Builds the reward pop-up and mirrors the state of a ShowItemReward into its widgets. Create puts
 * two components on the backdrop: the reward, which is returned to the caller, and this drawer,
 * which holds a reference to it. Update copies the picture path and title across on each run, so
 * whoever changes the reward need not notify the drawer.
 */
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Ui;
using Crossblast.Game.Rewards;

namespace Crossblast.Game.Ui;

/// <summary>Draws the menu's reward pop-up: the picture and title its <see cref="ShowItemReward"/> holds, and a close button.</summary>
public sealed class UIRewardPopup : Component
{
    public ShowItemReward? reward;
    public Image? picture;
    public Label? title;

    /// <summary>Builds the pop-up under <paramref name="parent"/>; it registers as the menu's pop-up and starts hidden.</summary>
    public static ShowItemReward Create(Component parent, string gold, string diamond)
    {
        var backdrop = MenuWidgets.Backdrop(parent, "ShowItemReward");
        var box = MenuWidgets.CentredPanel(backdrop, "Box", new Vector2(360f, 300f));
        MenuWidgets.Text(box, "Caption", "You received", new Vector2(20f, 16f), new Vector2(320f, 36f), 28f, TextAlign.Center);
        var picture = MenuWidgets.Picture(box, "Item", null, new Vector2(130f, 66f), new Vector2(100f, 100f));
        var title = MenuWidgets.Text(box, "Title", "", new Vector2(20f, 176f), new Vector2(320f, 40f), 32f, TextAlign.Center);
        title.Color = MenuWidgets.Accent;
        var reward = backdrop.GameObject.AddComponent(new ShowItemReward { gold = gold, diamond = diamond });
        backdrop.GameObject.AddComponent(new UIRewardPopup { reward = reward, picture = picture, title = title });
        // Closing only deactivates the backdrop, so the same pop-up can be shown again for a later
        // reward.
        backdrop.DefaultButton = MenuWidgets.Button(box, "Close", "OK", new Vector2(100f, 232f), new Vector2(160f, 48f), () => backdrop.GameObject.SetActive(false));
        backdrop.GameObject.SetActive(false);
        return reward;
    }

    protected override void Update()
    {
        if (reward is null) return;
        // An empty path becomes null, meaning no picture, rather than being passed on as a texture
        // name.
        if (picture is not null) picture.Texture = string.IsNullOrEmpty(reward.imgItem) ? null : reward.imgItem;
        if (title is not null) title.Text = reward.title;
    }
}
