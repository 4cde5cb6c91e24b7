using Crossblast.Engine.Rendering;

namespace Crossblast.Game.Arena;

/// <summary>How a character model is drawn from primitives: colours and proportions in world units.</summary>
public sealed class CharacterLook
{
    public Color bodyColor = new(230, 230, 230);
    public Color headColor = new(250, 220, 190);
    public Color accentColor = new(40, 40, 40);
    public float bodyHeight = 0.55f;
    public float bodyWidth = 0.5f;
    public float headSize = 0.36f;
    public HatShape hat = HatShape.None;
}
