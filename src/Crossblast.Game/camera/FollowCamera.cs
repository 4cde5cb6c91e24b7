using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Rendering;
using Crossblast.Game.Network;

namespace Crossblast.Game.Camera;

/// <summary>
/// Places its object at a fixed pitch and yaw behind the target at the zoom distance and eases position and
/// aim towards the wanted ones each frame. Runs in the late step, after the target has moved. The engine's
/// cameras are all perspective, so the zoom is the distance alone.
/// </summary>
public class FollowCamera : Component
{
    public Transform? target;

    /// <summary>Without a <see cref="target"/>, follow the local player's character once it exists.</summary>
    public bool followLocalCharacter = true;
    public Vector3 targetOffset;
    public float damping = 10f;
    public bool dontSmoothFollow;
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

    protected override void LateUpdate() => FollowStep();

    protected void FollowStep()
    {
        var followed = target is { GameObject.IsDestroyed: false } ? target
            : followLocalCharacter ? BaseNetworkGameCharacter.Local?.Transform
            : null;
        targetPosition = followed?.Position ?? Vector3.Zero;
        targetYRotation = followed is null ? 0f : YawOf(followed.Rotation);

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
        var aim = framedAim = Framed(AimPoint);
        wantedPosition = aim - Vector3.Transform(Vector3.UnitZ, currentRotation) * zoomDistance;

        Transform.Position = dontSmoothFollow
            ? wantedPosition
            : SlerpFromOrigin(Transform.Position, wantedPosition, damping * deltaTime);

        lookAtRotation = MathX.LookRotation(aim - Transform.Position, Vector3.UnitY);
        Transform.Rotation = dontSmoothLookAt
            ? lookAtRotation
            : MathX.Slerp(Transform.Rotation, lookAtRotation, lookAtDamping * deltaTime);
    }

    private Vector3 Framed(Vector3 aim)
    {
        targetCamera ??= GetComponent<CameraView>();
        if (viewBounds is not { } bounds || targetCamera is null) return aim;
        var input = Host.Input;
        var port = targetCamera.Viewport;
        var aspect = input.ScreenWidth * port.Width / Math.Max(1f, input.ScreenHeight * port.Height);
        return ViewFraming.ClampAim(aim, currentRotation, zoomDistance, targetCamera.FieldOfView, aspect, bounds.Min, bounds.Max, viewBoundsTopBand);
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
