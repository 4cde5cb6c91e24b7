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
}
