using Crossblast.Engine.Rendering;

namespace Crossblast.Engine.Ui;

/// <summary>A filled rectangle that groups widgets; a clear colour makes an invisible area that still catches pointers.</summary>
public sealed class Panel : Widget
{
    /// <summary>A panel starts as a translucent dark fill.</summary>
    public Panel() => Color = new Color(20, 24, 32, 200);

    /// <summary>The outline of the fill.</summary>
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Colour of a one-unit border; clear draws none.</summary>
    public Color BorderColor { get; set; } = Color.Clear;

    /// <summary>
    /// A modal panel is drawn over a dimmed screen, and while it is the topmost one shown, only it and its
    /// children take the pointer and the keys.
    /// </summary>
    public bool IsModal { get; set; }

    /// <summary>What a modal panel dims the screen behind it with.</summary>
    public Color DimColor { get; set; } = new(0, 0, 0, 150);

    /// <summary>The button Space, Return and the gamepad's A press while this modal panel is on top; none does nothing.</summary>
    public Button? DefaultButton { get; set; }
}
