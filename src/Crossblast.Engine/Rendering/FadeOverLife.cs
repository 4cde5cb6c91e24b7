using System.Numerics;

namespace Crossblast.Engine.Rendering;

/// <summary>
/// Grows the shapes of its object and its descendants in quickly, then shrinks and fades them out over
/// <see cref="Lifetime"/> game seconds from the moment it is enabled: a flash that reads as alive and then gone.
/// </summary>
[LookOnly]
public sealed class FadeOverLife : Component
{
    private readonly List<(MeshRenderer Mesh, Vector3 Size, Color Color)> shapes = new();
    private float startTime;

    /// <summary>Game seconds from full size to gone.</summary>
    public float Lifetime { get; set; } = 0.6f;

    /// <summary>Share of the life spent growing from <see cref="StartScale"/> to full size.</summary>
    public float GrowShare { get; set; } = 0.15f;

    /// <summary>Size, as a share of the full one, at the start.</summary>
    public float StartScale { get; set; } = 0.3f;

    /// <summary>Size, as a share of the full one, at the end.</summary>
    public float EndScale { get; set; } = 0.6f;

    /// <summary>Share of the life after which the shapes start to fade.</summary>
    public float FadeFrom { get; set; } = 0.35f;

    /// <summary>Colour the shapes turn toward over their life (their own alpha kept), or null to keep theirs.</summary>
    public Color? EndColor { get; set; }

    /// <summary>Game seconds since the fade began.</summary>
    public float Age => Host.Time.Time - startTime;

    /// <summary>The size factor at <paramref name="age"/> seconds: up to 1 while growing, down to <see cref="EndScale"/> by the end.</summary>
    public float ScaleAt(float age)
    {
        var t = Share(age);
        if (t < GrowShare) return StartScale + (1f - StartScale) * Smooth(t / GrowShare);
        return 1f + (EndScale - 1f) * Smooth((t - GrowShare) / Math.Max(1f - GrowShare, 1e-6f));
    }

    /// <summary>The opacity factor at <paramref name="age"/> seconds: 1 until <see cref="FadeFrom"/>, then down to 0 at the end of life.</summary>
    public float AlphaAt(float age)
    {
        var t = Share(age);
        return t <= FadeFrom ? 1f : 1f - Smooth((t - FadeFrom) / Math.Max(1f - FadeFrom, 1e-6f));
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        startTime = Host.Time.Time;
        shapes.Clear();
        Collect(Transform);
        Apply();
    }

    /// <inheritdoc />
    protected internal override void Update() => Apply();

    private void Collect(Transform t)
    {
        foreach (var mesh in t.GameObject.GetComponents<MeshRenderer>()) shapes.Add((mesh, mesh.Size, mesh.Color));
        foreach (var child in t.Children) Collect(child);
    }

    private void Apply()
    {
        var scale = ScaleAt(Age);
        var alpha = AlphaAt(Age);
        var turn = Share(Age);
        foreach (var (mesh, size, color) in shapes)
        {
            mesh.Size = size * scale;
            var tint = EndColor is { } end ? Color.Lerp(color, end with { A = color.A }, turn) : color;
            mesh.Color = tint.WithAlpha(color.A / 255f * alpha);
        }
    }

    private float Share(float age) => Lifetime <= 0f ? 1f : Math.Clamp(age / Lifetime, 0f, 1f);

    private static float Smooth(float x) => x * x * (3f - 2f * x);
}
