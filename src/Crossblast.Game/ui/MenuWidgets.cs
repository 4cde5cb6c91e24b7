using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Rendering;
using Crossblast.Engine.Ui;

namespace Crossblast.Game.Ui;

/// <summary>Builders for the widgets the menu screens share, placed from the top-left of their parent in canvas units.</summary>
public static class MenuWidgets
{
    public static readonly Color Accent = new(236, 164, 44);

    /// <summary>A panel of <paramref name="size"/> centred in <paramref name="parent"/>.</summary>
    public static Panel CentredPanel(Component parent, string name, Vector2 size)
    {
        var panel = Canvas.Add<Panel>(parent, name);
        panel.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        panel.BorderColor = Accent;
        panel.Shape = ImageShape.Rounded;
        // Opaque: dialogs open over other screens, whose words would show through.
        panel.Color = new Color(28, 32, 42);
        return panel;
    }

    /// <summary>
    /// A dialog's backdrop: a modal panel filling <paramref name="parent"/>, so the screen behind is dimmed and
    /// takes no input while it shows. Its <see cref="Panel.DefaultButton"/> is the dialog's to set.
    /// </summary>
    public static Panel Backdrop(Component parent, string name)
    {
        var panel = Canvas.Add<Panel>(parent, name);
        panel.Stretch();
        panel.Color = Color.Clear;
        panel.IsModal = true;
        panel.DimColor = new Color(0, 0, 0, 160);
        return panel;
    }

    /// <summary>A group of widgets without a fill, so its children can be shown and hidden together.</summary>
    public static Panel Group(Component parent, string name, Vector2 position, Vector2 size)
    {
        var panel = At(Canvas.Add<Panel>(parent, name), position, size);
        panel.Color = Color.Clear;
        panel.BlocksPointer = false;
        return panel;
    }

    public static Label Text(Component parent, string name, string text, Vector2 position, Vector2 size, float fontSize = 24f, TextAlign align = TextAlign.Left)
    {
        var label = At(Canvas.Add<Label>(parent, name), position, size);
        label.Text = text;
        label.FontSize = fontSize;
        label.Align = align;
        return label;
    }

    public static Button Button(Component parent, string name, string caption, Vector2 position, Vector2 size, Action? onClick = null)
    {
        var button = At(Canvas.Add<Button>(parent, name), position, size);
        button.Text = caption;
        button.FontSize = Math.Min(24f, size.Y * 0.55f);
        if (onClick is not null) button.Clicked += onClick;
        return button;
    }

    public static InputField Field(Component parent, string name, Vector2 position, Vector2 size, string placeholder = "")
    {
        var field = At(Canvas.Add<InputField>(parent, name), position, size);
        field.Placeholder = placeholder;
        return field;
    }

    /// <summary>A caption on the left and an entry field on the right of one row.</summary>
    public static InputField LabelledField(Component parent, string name, string caption, Vector2 position, float width, float captionWidth = 200f)
    {
        Text(parent, name + "Caption", caption, position, new Vector2(captionWidth, 36f), 22f);
        return Field(parent, name, position + new Vector2(captionWidth, 0f), new Vector2(width - captionWidth, 36f));
    }

    public static Dropdown Choice(Component parent, string name, Vector2 position, Vector2 size)
    {
        var dropdown = At(Canvas.Add<Dropdown>(parent, name), position, size);
        dropdown.Color = new Color(30, 34, 44, 240);
        return dropdown;
    }

    public static Image Picture(Component parent, string name, string? texture, Vector2 position, Vector2 size)
    {
        var image = At(Canvas.Add<Image>(parent, name), position, size);
        image.Texture = texture;
        return image;
    }

    /// <summary>Stacks <paramref name="rows"/> from the top of their parent, full width, each keeping its height.</summary>
    public static void Stack(IEnumerable<Widget> rows, float spacing)
    {
        var top = 0f;
        foreach (var row in rows)
        {
            var height = row.OffsetMax.Y - row.OffsetMin.Y;
            row.AnchorMin = Vector2.Zero;
            row.AnchorMax = new Vector2(1f, 0f);
            row.OffsetMin = new Vector2(0f, top);
            row.OffsetMax = new Vector2(0f, top + height);
            top += height + spacing;
        }
    }

    /// <summary>Places <paramref name="widget"/> with its top-left corner at <paramref name="position"/> in its parent.</summary>
    public static T At<T>(T widget, Vector2 position, Vector2 size) where T : Widget
    {
        widget.Place(Vector2.Zero, position, size, Vector2.Zero);
        return widget;
    }
}
