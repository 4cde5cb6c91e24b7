using Crossblast.Engine.Rendering;

namespace Crossblast.Engine.Ui;

/// <summary>A clickable box with a caption; its colour follows hover, press and the interactable flag.</summary>
public sealed class Button : Widget
{
    /// <summary>A button starts blue-grey with white text.</summary>
    public Button() => Color = new Color(52, 101, 164);

    /// <summary>The caption.</summary>
    public string Text { get; set; } = "";

    /// <summary>Caption height in canvas units.</summary>
    public float FontSize { get; set; } = 24f;

    /// <summary>Caption colour.</summary>
    public Color TextColor { get; set; } = Color.White;

    /// <summary>The outline of the button.</summary>
    public ImageShape Shape { get; set; } = ImageShape.Rounded;

    /// <summary>The colour to draw now: lighter when hovered, darker when pressed, greyed when not interactable.</summary>
    public Color CurrentColor =>
        !Interactable ? Color.Lerp(Color, Color.Gray, 0.6f)
        : IsPressed ? Color.Scaled(0.75f)
        : IsHovered ? Color.Scaled(1.2f)
        : Color;
}
