using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Rendering;
using Crossblast.Game.Arena;
using Crossblast.Game.Network;

namespace Crossblast.Game.Camera;

/// <summary>
/// Places its object at a fixed pitch and yaw behind the target at the zoom distance and eases position and
/// aim towards the wanted ones each frame. Runs in the late step, after the target has moved. The engine's
/// cameras are all perspective, so the zoom is the distance alone.
/// </summary>
public class FollowCamera : Component, ILocalCharacterListener
{
    public Transform? target;

    /// <summary>Without a <see cref="target"/>, follow the local player's character once it exists.</summary>
    public bool followLocalCharacter = true;
    public Vector3 targetOffset;
    public float damping = 10f;
    public bool dontSmoothFollow;

    /// <summary>
    /// Ease the position along the straight line to the wanted one instead of turning it about the world origin:
    /// the camera then keeps its height and distance while it follows, where the turn lifts it mid-way (a zoom
    /// that drifts out and back whenever the target jumps, as on a respawn).
    /// </summary>
    public bool steadyZoom;
    public float lookAtDamping = 2f;
    public bool dontSmoothLookAt;
    public float xRotation = 50f;
    public float yRotation;
    public bool useTargetYRotation;
    public float zoomDistance = 10f;
    public bool zoomByAspectRatio;
    public float zoomByAspectRatioWidth = 16f;
    public float zoomByAspectRatioHeight = 9f;
    public float zoomByAspectRatioMin = 0.5f;

    /// <summary>The floor rectangle (x and z) the view keeps within; none lets the view go anywhere.</summary>
    public (Vector2 Min, Vector2 Max)? viewBounds;

    /// <summary>The share of the screen's height along its top that may look past <see cref="viewBounds"/> (under the panels there).</summary>
    public float viewBoundsTopBand;

    /// <summary>
    /// When set and giving points, the camera aims at their middle and backs off until they all fit with
    /// <see cref="framingMargin"/> cells to spare: several players sharing the screen. It never comes nearer than
    /// <see cref="zoomDistance"/>.
    /// </summary>
    public Func<IReadOnlyList<Vector3>>? framedPoints;
    public float framingMargin = 5f;

    public Vector3 targetPosition;
    public float targetYRotation;
    public Vector3 wantedPosition;
    public float wantedYRotation;
    public float targetaspect;
    public float windowaspect;
    public float scaleheight;
    public float diffScaleHeight;
    public float deltaTime;
    public Quaternion currentRotation = Quaternion.Identity;
    public Quaternion lookAtRotation = Quaternion.Identity;

    /// <summary>The aim point as framed this frame: <see cref="AimPoint"/> moved to keep the view within <see cref="viewBounds"/>.</summary>
    public Vector3 framedAim;

    private CameraView? targetCamera;

    /// <summary>The point the camera aims at: the target's position (the origin without one) plus the offset.</summary>
    public Vector3 AimPoint => targetPosition + targetOffset;

    /// <summary>The local character started on this peer: it becomes the target.</summary>
    public void OnLocalCharacterStarted(CharacterEntity character) => target = character.Transform;

    protected override void LateUpdate() => FollowStep();

    protected void FollowStep()
    {
        var followed = target is { GameObject.IsDestroyed: false } ? target
            : followLocalCharacter ? BaseNetworkGameCharacter.Local?.Transform
            : null;
        targetPosition = followed?.Position ?? Vector3.Zero;
        targetYRotation = followed is null ? 0f : YawOf(followed.Rotation);
        var framed = framedPoints?.Invoke();
        if (framed is { Count: > 0 })
        {
            targetPosition = (framed.Aggregate(Vector3.Min) + framed.Aggregate(Vector3.Max)) * 0.5f;
            targetYRotation = 0f;
        }

        if (zoomByAspectRatio)
        {
            targetaspect = zoomByAspectRatioWidth / zoomByAspectRatioHeight;
            var input = Host.Input;
            windowaspect = (float)input.ScreenWidth / input.ScreenHeight;
            scaleheight = windowaspect / targetaspect;
            diffScaleHeight = MathF.Max(1f - scaleheight, zoomByAspectRatioMin);
            zoomDistance = diffScaleHeight * 20f;
        }

        deltaTime = Host.Time.DeltaTime;
        wantedYRotation = useTargetYRotation ? targetYRotation : yRotation;
        currentRotation = MathX.Euler(xRotation, wantedYRotation, 0f);
        var distance = framed is { Count: > 0 } ? MathF.Max(zoomDistance, DistanceToFit(framed)) : zoomDistance;
        var aim = framedAim = Framed(AimPoint, distance);
        wantedPosition = aim - Vector3.Transform(Vector3.UnitZ, currentRotation) * distance;

        Transform.Position = dontSmoothFollow ? wantedPosition
            : steadyZoom ? Vector3.Lerp(Transform.Position, wantedPosition, Math.Clamp(damping * deltaTime, 0f, 1f))
            : SlerpFromOrigin(Transform.Position, wantedPosition, damping * deltaTime);

        lookAtRotation = MathX.LookRotation(aim - Transform.Position, Vector3.UnitY);
        Transform.Rotation = dontSmoothLookAt
            ? lookAtRotation
            : MathX.Slerp(Transform.Rotation, lookAtRotation, lookAtDamping * deltaTime);
    }

    private Vector3 Framed(Vector3 aim, float distance)
    {
        targetCamera ??= GetComponent<CameraView>();
        if (viewBounds is not { } bounds || targetCamera is null) return aim;
        return ViewFraming.ClampAim(aim, currentRotation, distance, targetCamera.FieldOfView, Aspect, bounds.Min, bounds.Max, viewBoundsTopBand);
    }

    // The distance at which the points' spread, with the margin, fits the view: in depth seen at the pitch, and in width.
    private float DistanceToFit(IReadOnlyList<Vector3> points)
    {
        targetCamera ??= GetComponent<CameraView>();
        var (min, max) = (points.Aggregate(Vector3.Min), points.Aggregate(Vector3.Max));
        var span = 2f * MathF.Tan((targetCamera?.FieldOfView ?? 50f) * 0.5f * MathX.Deg2Rad);
        var pitch = MathF.Max(0.2f, MathF.Sin(xRotation * MathX.Deg2Rad));
        return MathF.Max((max.Z - min.Z + framingMargin) / (span * pitch), (max.X - min.X + framingMargin) / (span * Aspect));
    }

    private float Aspect
    {
        get
        {
            var input = Host.Input;
            var port = targetCamera?.Viewport ?? new System.Drawing.RectangleF(0f, 0f, 1f, 1f);
            return input.ScreenWidth * port.Width / Math.Max(1f, input.ScreenHeight * port.Height);
        }
    }

    /// <summary>Yaw in degrees, 0 to 360, of a rotation: the heading of its forward direction from +z towards +x.</summary>
    public static float YawOf(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        if (forward.X * forward.X + forward.Z * forward.Z < 1e-12f) return 0f;
        var yaw = MathF.Atan2(forward.X, forward.Z) * MathX.Rad2Deg;
        return yaw < 0f ? yaw + 360f : yaw;
    }

    /// <summary>Interpolates two points as vectors from the origin: direction by angle, length linearly; <paramref name="t"/> clamped to [0, 1].</summary>
    public static Vector3 SlerpFromOrigin(Vector3 from, Vector3 to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var fromLength = from.Length();
        var toLength = to.Length();
        if (fromLength < 1e-6f || toLength < 1e-6f) return Vector3.Lerp(from, to, t);
        var a = from / fromLength;
        var b = to / toLength;
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));
        var length = fromLength + (toLength - fromLength) * t;
        if (angle < 1e-5f) return Vector3.Normalize(Vector3.Lerp(a, b, t)) * length;
        // Opposite directions have no single plane; turn about any axis square to them.
        var axis = Vector3.Cross(a, b);
        if (axis.LengthSquared() < 1e-10f)
        {
            axis = Vector3.Cross(a, MathF.Abs(a.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        }
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * t);
        return Vector3.Transform(a, turn) * length;
    }
}
