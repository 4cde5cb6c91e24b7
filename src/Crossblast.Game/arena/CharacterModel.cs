using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Rendering;

namespace Crossblast.Game.Arena;

/// <summary>
/// The chosen look placed under a character: primitives described by the catalogue (body, belt, head with a face and
/// a hat, hands and feet), posed every frame from its animator's trigger: a breathing idle and a bobbing, swinging walk.
/// </summary>
[LookOnly]
public sealed class CharacterModel : Component
{
    /// <summary>Template name of the model built from primitives.</summary>
    public const string TEMPLATE = "CharacterModel";

    /// <summary>Steps per second of the walk at animator speed 1.</summary>
    public const float STEP_RATE = 2.2f;

    /// <summary>How the model is drawn.</summary>
    public CharacterLook look = new();

    /// <summary>The run/idle animation of this model.</summary>
    public TriggerAnimator? animator;

    private Transform? torso;
    private readonly Transform?[] feet = new Transform?[2];
    private readonly Transform?[] hands = new Transform?[2];
    private Vector3 footRest;
    private Vector3 handRest;

    /// <summary>The pose at <paramref name="seconds"/> into <paramref name="trigger"/>: torso lift, torso lean in degrees, and the forward swing of the left foot (the right one mirrors it).</summary>
    public static (float Lift, float Lean, float Swing) Pose(string trigger, float seconds, float speed)
    {
        if (trigger == "Run")
        {
            var phase = seconds * STEP_RATE * Math.Max(speed, 0.1f) * MathF.Tau;
            return (MathF.Abs(MathF.Sin(phase)) * 0.06f, 10f, MathF.Sin(phase));
        }
        // Idle: a slow breath.
        return ((MathF.Sin(seconds * 2.4f) + 1f) * 0.012f, 0f, 0f);
    }

    /// <summary>Takes the catalogue look and builds the model's primitives from it.</summary>
    public void ApplyLook(CharacterLook value)
    {
        look = value;
        foreach (var part in Transform.Children.ToArray()) part.GameObject.Destroy();
        var l = look;
        var torsoObject = Group(GameObject, "Torso");
        torso = torsoObject.Transform;
        MeshRenderer.AddPart(torsoObject, "Body", Primitive.Capsule, l.bodyColor, new Vector3(0f, l.bodyHeight / 2f + 0.04f, 0f),
            new Vector3(l.bodyWidth, l.bodyHeight, l.bodyWidth));
        MeshRenderer.AddPart(torsoObject, "Belt", Primitive.Cylinder, l.accentColor, new Vector3(0f, l.bodyHeight * 0.45f + 0.04f, 0f),
            new Vector3(l.bodyWidth * 1.05f, 0.08f, l.bodyWidth * 1.05f));
        var headY = l.bodyHeight + l.headSize / 2f;
        MeshRenderer.AddPart(torsoObject, "Head", Primitive.Sphere, l.headColor, new Vector3(0f, headY, 0f), new Vector3(l.headSize));
        AddFace(torsoObject, headY);
        l.AddHat(torsoObject);
        handRest = new Vector3(l.bodyWidth * 0.55f, l.bodyHeight * 0.5f, 0f);
        footRest = new Vector3(l.bodyWidth * 0.24f, 0.05f, 0f);
        for (var i = 0; i < 2; i++)
        {
            var side = i == 0 ? -1f : 1f;
            hands[i] = MeshRenderer.AddPart(torsoObject, "Hand", Primitive.Sphere, l.headColor, handRest with { X = side * handRest.X }, new Vector3(0.13f)).Transform;
            feet[i] = MeshRenderer.AddPart(GameObject, "Foot", Primitive.Sphere, l.accentColor, footRest with { X = side * footRest.X }, new Vector3(0.16f, 0.1f, 0.22f)).Transform;
        }
    }

    // Eyes and a mouth on the front of the head (the model looks along +z), turned a little down toward the camera.
    private void AddFace(GameObject parent, float headY)
    {
        var r = look.headSize / 2f;
        var front = r * 0.86f;
        foreach (var side in new[] { -1f, 1f })
        {
            var eye = new Vector3(side * r * 0.38f, headY + r * 0.12f, front);
            MeshRenderer.AddPart(parent, "Eye", Primitive.Sphere, Color.White, eye, new Vector3(r * 0.42f, r * 0.5f, r * 0.3f)).CastsShadow = false;
            MeshRenderer.AddPart(parent, "Pupil", Primitive.Sphere, new Color(25, 25, 30), eye + new Vector3(0f, -r * 0.02f, r * 0.13f), new Vector3(r * 0.22f, r * 0.28f, r * 0.12f)).CastsShadow = false;
        }
        MeshRenderer.AddPart(parent, "Mouth", Primitive.Cube, new Color(120, 40, 40), new Vector3(0f, headY - r * 0.38f, front * 0.93f), new Vector3(r * 0.5f, r * 0.1f, r * 0.12f)).CastsShadow = false;
    }

    protected override void LateUpdate()
    {
        if (torso is null || animator is null) return;
        var (lift, lean, swing) = Pose(animator.trigger, Host.Time.Time - animator.triggerTime, animator.speed);
        torso.LocalPosition = new Vector3(0f, lift, 0f);
        torso.LocalRotation = MathX.Euler(lean, 0f, 0f);
        for (var i = 0; i < 2; i++)
        {
            var side = i == 0 ? -1f : 1f;
            var s = side * swing;
            if (feet[i] is { } foot) foot.LocalPosition = new Vector3(side * footRest.X, footRest.Y + MathF.Max(0f, s) * 0.07f, s * 0.16f);
            if (hands[i] is { } hand) hand.LocalPosition = new Vector3(side * handRest.X, handRest.Y, -s * 0.12f);
        }
    }

    /// <summary>Builds the model template: an object with its animator.</summary>
    public static GameObject Create(GameHost host)
    {
        var go = host.CreateObject(TEMPLATE);
        var model = go.AddComponent<CharacterModel>();
        model.animator = go.AddComponent<TriggerAnimator>();
        return go;
    }

    private static GameObject Group(GameObject parent, string name)
    {
        var group = parent.Host.CreateObject(name);
        group.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        return group;
    }
}
