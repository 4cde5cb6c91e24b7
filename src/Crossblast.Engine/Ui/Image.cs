namespace Crossblast.Engine.Ui;

/// <summary>A picture (a file path) or a plain shape in <see cref="Widget.Color"/>, optionally filled only in part.</summary>
public sealed class Image : Widget
{
    private float fill = 1f;

    /// <summary>Images let pointers through unless told otherwise.</summary>
    public Image() => BlocksPointer = false;

    /// <summary>Path of the picture file; null or missing draws the plain shape.</summary>
    public string? Texture { get; set; }

    /// <summary>The outline of the plain shape.</summary>
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Fraction filled from the left, 0 to 1 (progress bars).</summary>
    public float FillAmount
    {
        get => fill;
        set => fill = Math.Clamp(value, 0f, 1f);
    }
}
