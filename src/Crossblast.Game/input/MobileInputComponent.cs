using System.Numerics;
using Crossblast.Engine;

namespace Crossblast.Game.Input;

/// <summary>
/// An on-screen control that receives pointer-down and pointer-up events. Its object's position is its centre
/// in screen pixels with the origin at the bottom left and y up, the frame the widgets and
/// <see cref="GetPointerPosition"/> share.
/// </summary>
public abstract class MobileInputComponent : Component
{
    /// <summary>Width and height of the touchable area in pixels, centred on the object's position.</summary>
    public Vector2 size = new(160f, 160f);

    public Vector2 ScreenPosition => new(Transform.Position.X, Transform.Position.Y);

    public bool Contains(Vector2 point)
    {
        var d = Vector2.Abs(point - ScreenPosition);
        return d.X <= size.X / 2f && d.Y <= size.Y / 2f;
    }

    public virtual void OnPointerDown(int pointerId) { }

    public virtual void OnPointerUp(int pointerId) { }

    /// <summary>On a mobile platform the touch at index <paramref name="id"/> ((0, 0) when there is none); elsewhere the mouse.</summary>
    public Vector2 GetPointerPosition(int id)
    {
        var input = Host.Input;
        if (!VirtualInput.IsMobilePlatform) return ToScreen(input.PointerPosition, input.ScreenHeight);
        var touches = input.Touches;
        return touches.Count > 0 && id >= 0 && id < touches.Count ? ToScreen(touches[id].Position, input.ScreenHeight) : Vector2.Zero;
    }

    /// <summary>A device position (origin top left, y down) in the widgets' frame (origin bottom left, y up).</summary>
    public static Vector2 ToScreen(Vector2 devicePosition, int screenHeight) => new(devicePosition.X, screenHeight - devicePosition.Y);
}
