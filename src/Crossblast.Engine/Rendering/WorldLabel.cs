using System.Numerics;

namespace Crossblast.Engine.Rendering;

/// <summary>Text drawn facing the screen at a point in the world (names over heads, chat bubbles).</summary>
public sealed class WorldLabel : Component
{
    /// <summary>The text; empty draws nothing.</summary>
    public string Text { get; set; } = "";

    /// <summary>Text colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Fill behind the text; clear draws none.</summary>
    public Color Background { get; set; } = Color.Clear;

    /// <summary>Text height in screen pixels at the reference screen height of 720.</summary>
    public float FontSize { get; set; } = 20f;

    /// <summary>World offset from the object's position (not turned with the object).</summary>
    public Vector3 Offset { get; set; } = new(0f, 2f, 0f);

    /// <summary>Labels of higher priority keep their place when labels crowd; the others stack above them.</summary>
    public int Priority { get; set; }

    /// <summary>False hides the label.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Where the label is anchored in the world.</summary>
    public Vector3 WorldPosition => Transform.Position + Offset;
}
