using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Rendering;

namespace Crossblast.Game.Arena;

/// <summary>The chosen look placed under a character: primitives described by the catalogue, animated by triggers.</summary>
public sealed class CharacterModel : Component
{
    /// <summary>Template name of the model built from primitives.</summary>
    public const string TEMPLATE = "CharacterModel";

    /// <summary>How the model is drawn.</summary>
    public CharacterLook look = new();

    /// <summary>The run/idle animation of this model.</summary>
    public TriggerAnimator? animator;

    /// <summary>Takes the catalogue look and builds the model's primitives from it.</summary>
    public void ApplyLook(CharacterLook value)
    {
        look = value;
        foreach (var part in Transform.Children.ToArray()) part.GameObject.Destroy();
        MeshRenderer.AddPart(GameObject, "Body", Primitive.Capsule, look.bodyColor, new Vector3(0f, look.bodyHeight / 2f, 0f),
            new Vector3(look.bodyWidth, look.bodyHeight, look.bodyWidth));
        MeshRenderer.AddPart(GameObject, "Head", Primitive.Sphere, look.headColor, new Vector3(0f, look.bodyHeight + look.headSize / 2f, 0f),
            new Vector3(look.headSize));
        MeshRenderer.AddPart(GameObject, "Belt", Primitive.Cylinder, look.accentColor, new Vector3(0f, look.bodyHeight * 0.45f, 0f),
            new Vector3(look.bodyWidth * 1.05f, 0.08f, look.bodyWidth * 1.05f));
        look.AddHat(GameObject);
    }

    /// <summary>Builds the model template: an object with its animator.</summary>
    public static GameObject Create(GameHost host)
    {
        var go = host.CreateObject(TEMPLATE);
        var model = go.AddComponent<CharacterModel>();
        model.animator = go.AddComponent<TriggerAnimator>();
        return go;
    }
}
