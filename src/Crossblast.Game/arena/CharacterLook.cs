/*
 * Holds the colours and sizes of a character built from simple shapes, and adds a hat whose size
 * and position follow the head, so changing the head needs no new hat numbers.
 */
using System.Numerics;
using Crossblast.Engine;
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

    /// <summary>Puts the hat on a model whose head sits on top of a body of <see cref="bodyHeight"/>.</summary>
    public void AddHat(GameObject model)
    {
        // Height of the top of the head: 0.55 + 0.36 = 0.91 with the defaults.
        var top = bodyHeight + headSize;
        // A hat of None matches no case and adds nothing.
        switch (hat)
        {
            case HatShape.Cone:
                MeshRenderer.AddPart(model, "Hat", Primitive.Cone, accentColor, new Vector3(0f, top + headSize * 0.2f, 0f), new Vector3(headSize * 0.7f, headSize * 0.55f, headSize * 0.7f));
                break;
            case HatShape.Cube:
                MeshRenderer.AddPart(model, "Hat", Primitive.Cube, accentColor, new Vector3(0f, top - headSize * 0.05f, 0f), new Vector3(headSize * 0.8f, headSize * 0.3f, headSize * 0.8f));
                break;
            case HatShape.Band:
                // Slightly wider than the head (0.36 * 1.04 = 0.3744), so the band stands out
                // around it.
                MeshRenderer.AddPart(model, "Hat", Primitive.Cylinder, accentColor, new Vector3(0f, top - headSize * 0.3f, 0f), new Vector3(headSize * 1.04f, headSize * 0.16f, headSize * 1.04f));
                break;
            case HatShape.Horns:
                // Mirrors one horn: side -1 sits at x = -0.126 turned by 25 degrees, side 1 at
                // 0.126 turned by -25.
                foreach (var side in new[] { -1f, 1f })
                    MeshRenderer.AddPart(model, "Horn", Primitive.Cone, accentColor, new Vector3(side * headSize * 0.35f, top - headSize * 0.05f, 0f), new Vector3(headSize * 0.22f, headSize * 0.45f, headSize * 0.22f))
                        .Rotation = MathX.Euler(0f, 0f, -side * 25f);
                break;
        }
    }
}
