/*
 * Builds a modal-style message box from widgets and lets other code fill and open it. Create lays
 * out the backdrop, box, labels and button, attaches the component and leaves the whole object
 * inactive. Show then writes both texts and activates that object, and the OK button deactivates
 * it again. The same dialog is therefore reused for message after message, with Awake registering
 * it for lookup through Instance.
 */
using Crossblast.Engine;
using Crossblast.Engine.Rendering;
using Crossblast.Engine.Ui;
using System.Numerics;

namespace Crossblast.Game.Ui;

/// <summary>A one-line message with a title; the last one created is <see cref="Instance"/>.</summary>
public sealed class UIMessageDialog : Component
{
    private static readonly HostLocal<UIMessageDialog?> instance = new();

    public Label? textMessage;
    public Label? textTitle;

    /// <summary>
    /// A destroyed dialog still held in the slot reads as null, so callers need only a null check.
    /// </summary>
    public static UIMessageDialog? Instance => instance.Value is { IsDestroyed: false } d ? d : null;

    /// <summary>Makes a hidden, centred dialog with a title, a message and an OK button that closes it.</summary>
    public static UIMessageDialog Create(Canvas canvas)
    {
        var dim = MenuWidgets.Backdrop(canvas, "MessageDialog");
        var box = Canvas.Add<Panel>(dim, "Box");
        box.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560f, 240f));
        box.Shape = ImageShape.Rounded;
        box.Color = new Color(28, 32, 42);
        box.BorderColor = new Color(90, 100, 120);
        var title = Canvas.Add<Label>(box, "Title");
        title.Place(new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(520f, 40f));
        title.Align = TextAlign.Center;
        title.FontSize = 30f;
        var message = Canvas.Add<Label>(box, "Message");
        message.Place(new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(520f, 90f));
        message.Align = TextAlign.Center;
        message.Wrap = true;
        var ok = Canvas.Add<Button>(box, "Ok");
        ok.Place(new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(160f, 48f));
        ok.Text = "OK";
        ok.Clicked += () => dim.GameObject.SetActive(false);
        dim.DefaultButton = ok;
        var dialog = dim.GameObject.AddComponent(new UIMessageDialog { textMessage = message, textTitle = title });
        dim.GameObject.SetActive(false);
        return dialog;
    }

    /// <summary>
    /// There is no queue: a call while the dialog is open replaces the text on screen.
    /// </summary>
    public void Show(string message, string title)
    {
        if (textMessage is not null) textMessage.Text = message;
        if (textTitle is not null) textTitle.Text = title;
        GameObject.SetActive(true);
    }

    protected override void Awake() => instance.Value = this;
}
