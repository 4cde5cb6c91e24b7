using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Rendering;

namespace Crossblast.Game.Arena;

/// <summary>
/// What a fallen character leaves while it is dead: a puff of smoke, a gravestone rising out of the floor and a
/// ghost that floats up and fades. Played from the start each time its object is shown; nothing of it collides.
/// </summary>
[LookOnly]
public sealed class DeathAnimation : Component
{
    /// <summary>Seconds the gravestone takes to rise.</summary>
    public const float RISE_TIME = 0.35f;

    /// <summary>Seconds the ghost floats before it is gone.</summary>
    public const float GHOST_TIME = 1.4f;

    private float startTime;
    private Transform? grave;
    private Transform? ghost;
    private readonly List<(MeshRenderer Mesh, Color Color)> ghostShapes = new();

    /// <summary>Adds the gravestone, the ghost, the smoke and the animation to <paramref name="deathEffect"/>.</summary>
    public static DeathAnimation Build(GameObject deathEffect)
    {
        var host = deathEffect.Host;
        var graveObject = host.CreateObject("Grave");
        graveObject.Transform.SetParent(deathEffect.Transform, keepWorldPlacement: false);
        var stone = new Color(150, 150, 160);
        MeshRenderer.AddPart(graveObject, "Stone", Primitive.Cube, stone, new Vector3(0f, 0.25f, 0f), new Vector3(0.42f, 0.5f, 0.14f));
        MeshRenderer.AddPart(graveObject, "Top", Primitive.Cylinder, stone, new Vector3(0f, 0.5f, 0f), new Vector3(0.42f, 0.14f, 0.42f))
            .Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        MeshRenderer.AddPart(graveObject, "Cross", Primitive.Cube, new Color(90, 90, 100), new Vector3(0f, 0.32f, -0.075f), new Vector3(0.06f, 0.22f, 0.02f));
        MeshRenderer.AddPart(graveObject, "Bar", Primitive.Cube, new Color(90, 90, 100), new Vector3(0f, 0.36f, -0.075f), new Vector3(0.16f, 0.05f, 0.02f));
        var ghostObject = host.CreateObject("Ghost");
        ghostObject.Transform.SetParent(deathEffect.Transform, keepWorldPlacement: false);
        // Lit like a solid shape, not a glow, so the lowest quality level keeps it too.
        MeshRenderer.AddPart(ghostObject, "Sheet", Primitive.Capsule, new Color(240, 244, 255, 170), new Vector3(0f, 0f, 0f), new Vector3(0.4f, 0.5f, 0.4f));
        foreach (var side in new[] { -1f, 1f })
            MeshRenderer.AddPart(ghostObject, "Eye", Primitive.Sphere, new Color(30, 30, 40, 200), new Vector3(side * 0.07f, 0.08f, -0.17f), new Vector3(0.07f, 0.1f, 0.05f));
        deathEffect.AddComponent(new ParticleBurst { Count = 10, Color = new Color(200, 200, 200, 200), Speed = 1.6f, Size = 0.22f, Lifetime = 0.6f, Gravity = -0.5f, DestroyWhenDone = false });
        var animation = deathEffect.AddComponent<DeathAnimation>();
        animation.grave = graveObject.Transform;
        animation.ghost = ghostObject.Transform;
        foreach (var child in ghostObject.Transform.Children)
            if (child.GameObject.GetComponent<MeshRenderer>() is { } mesh) animation.ghostShapes.Add((mesh, mesh.Color));
        return animation;
    }

    /// <summary>The gravestone's height under the floor (0 when risen) and the ghost's height and opacity, <paramref name="seconds"/> after death.</summary>
    public static (float GraveSink, float GhostHeight, float GhostAlpha) Pose(float seconds)
    {
        var rise = Math.Clamp(seconds / RISE_TIME, 0f, 1f);
        var float01 = Math.Clamp(seconds / GHOST_TIME, 0f, 1f);
        return ((1f - rise) * 0.6f, 0.45f + float01 * 1.3f, 1f - float01);
    }

    protected override void OnEnable()
    {
        startTime = Host.Time.Time;
        Apply();
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        var (sink, height, alpha) = Pose(Host.Time.Time - startTime);
        if (grave is not null) grave.LocalPosition = new Vector3(0f, -sink, 0f);
        if (ghost is not null) ghost.LocalPosition = new Vector3(0f, height, 0f);
        foreach (var (mesh, color) in ghostShapes) mesh.Color = color.WithAlpha(color.A / 255f * alpha);
    }
}
