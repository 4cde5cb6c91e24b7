using System.Drawing;
using System.Numerics;
using Crossblast.Engine;

namespace Crossblast.Game.Camera;

/// <summary>
/// What the renderer needs to draw the world from this object: its transform gives the eye and the aim
/// (local +z), the fields the projection and the part of the screen drawn into.
/// </summary>
public sealed class CameraView : Component
{
    public bool orthographic;
    public float orthographicSize = 5f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 45f;

    public float nearClipPlane = 0.1f;
    public float farClipPlane = 500f;

    /// <summary>The drawn part of the screen in fractions of it, origin bottom left.</summary>
    public RectangleF rect = new(0f, 0f, 1f, 1f);

    public Vector3 Position => Transform.Position;

    public Vector3 Forward => Transform.Forward;

    public Vector3 Up => Transform.Up;

    /// <summary>A point one unit ahead of the eye, for renderers that take an eye and a target.</summary>
    public Vector3 LookTarget => Position + Forward;
}
