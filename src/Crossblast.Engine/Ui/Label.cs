namespace Crossblast.Engine.Ui;

/// <summary>A line (or, with <see cref="Wrap"/>, a block) of text.</summary>
public sealed class Label : Widget
{
    /// <summary>Labels show text only and let pointers through.</summary>
    public Label() => BlocksPointer = false;

    /// <summary>The text.</summary>
    public string Text { get; set; } = "";

    /// <summary>Text height in canvas units.</summary>
    public float FontSize { get; set; } = 24f;

    /// <summary>Horizontal placement.</summary>
    public TextAlign Align { get; set; } = TextAlign.Left;

    /// <summary>Breaks lines at spaces to fit the width.</summary>
    public bool Wrap { get; set; }

    /// <summary>A dark copy drawn one unit down-right, for text over the arena.</summary>
    public bool Shadow { get; set; }
}
