using System.Drawing;
using Crossblast.Engine;
using Crossblast.Engine.Rendering;

namespace Crossblast.Game.Camera;

/// <summary>Keeps a camera's picture at a fixed aspect ratio, centred with black bars at the sides or top and bottom.</summary>
public sealed class ResponsiveCamera : Component
{
    public float targetWidth = 16f;
    public float targetHeight = 9f;
    public CameraView? targetCamera;

    /// <summary>The viewport, in fractions of the screen, that keeps the target aspect on a screen of the given size.</summary>
    public static RectangleF ViewportFor(float screenWidth, float screenHeight, float targetWidth, float targetHeight)
    {
        var scale = screenWidth / screenHeight / (targetWidth / targetHeight);
        return scale >= 1f
            ? new RectangleF((1f - 1f / scale) / 2f, 0f, 1f / scale, 1f)
            : new RectangleF(0f, (1f - scale) / 2f, 1f, scale);
    }

    protected override void LateUpdate()
    {
        targetCamera ??= GetComponent<CameraView>();
        if (targetCamera is null) return;
        targetCamera.Viewport = ViewportFor(Host.Input.ScreenWidth, Host.Input.ScreenHeight, targetWidth, targetHeight);
    }
}
