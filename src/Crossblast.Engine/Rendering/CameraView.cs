using System.Numerics;

namespace Crossblast.Engine.Rendering;

/// <summary>
/// A perspective camera at its object's transform, looking along the object's forward (+z). The world is
/// left-handed (+x is screen right when looking along +z, y up); front-ends mirror it into their own convention.
/// </summary>
public sealed class CameraView : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 45f;

    /// <summary>Nearest drawn distance.</summary>
    public float NearPlane { get; set; } = 0.1f;

    /// <summary>Farthest drawn distance.</summary>
    public float FarPlane { get; set; } = 200f;

    /// <summary>The part of the screen drawn into, in fractions of it (origin top left); the rest stays black.</summary>
    public System.Drawing.RectangleF Viewport { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>Colour behind everything.</summary>
    public Color Background { get; set; } = new(40, 44, 52);

    /// <summary>The world-to-view matrix.</summary>
    public Matrix4x4 ViewMatrix => Matrix4x4.CreateLookAtLeftHanded(Transform.Position, Transform.Position + Transform.Forward, Transform.Up);

    /// <summary>The view-to-clip matrix for a screen of the given aspect ratio (width over height).</summary>
    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * MathX.Deg2Rad, aspect, NearPlane, FarPlane);

    /// <summary>Where a world point lands on a screen of the given size (pixels, origin top left); null when behind the camera.</summary>
    public Vector2? WorldToScreen(Vector3 world, int width, int height)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix(width / (float)Math.Max(height, 1)));
        if (clip.W <= 1e-6f) return null;
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        return new Vector2((ndc.X + 1f) * 0.5f * width, (1f - ndc.Y) * 0.5f * height);
    }

    /// <summary>The world ray through a screen pixel: origin at the camera, direction normalised.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen, int width, int height)
    {
        var aspect = width / (float)Math.Max(height, 1);
        var ndcX = screen.X / width * 2f - 1f;
        var ndcY = 1f - screen.Y / height * 2f;
        var tan = MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f);
        var local = new Vector3(ndcX * tan * aspect, ndcY * tan, 1f);
        var t = Transform;
        var dir = Vector3.Normalize(t.Right * local.X + t.Up * local.Y + t.Forward * local.Z);
        return (t.Position, dir);
    }
}
