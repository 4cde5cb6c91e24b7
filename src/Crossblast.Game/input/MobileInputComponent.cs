using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Ui;

namespace Crossblast.Game.Input;

/// <summary>
/// An on-screen control that receives pointer-down and pointer-up events from the widget on its object (the
/// engine's UI router decides which widget a pointer hits). Positions are screen pixels with the origin at the
/// bottom left and y up, the frame <see cref="GetPointerPosition"/> answers in.
/// </summary>
public abstract class MobileInputComponent : Component
{
    private Widget? boundWidget;

    /// <summary>The widget whose pointer events this control hears, or null.</summary>
    public Widget? Widget => boundWidget;

    protected override void Awake() => Bind();

    protected override void Start() => Bind();

    protected override void OnDestroy()
    {
        if (boundWidget is null) return;
        boundWidget.PointerDown -= HandleDown;
        boundWidget.PointerUp -= HandleUp;
        boundWidget = null;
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

    /// <summary>A device position (origin top left, y down) in the controls' frame (origin bottom left, y up); the same map turns it back.</summary>
    public static Vector2 ToScreen(Vector2 devicePosition, int screenHeight) => new(devicePosition.X, screenHeight - devicePosition.Y);

    private void Bind()
    {
        if (boundWidget is not null) return;
        boundWidget = GetComponent<Widget>();
        if (boundWidget is null) return;
        boundWidget.PointerDown += HandleDown;
        boundWidget.PointerUp += HandleUp;
    }

    // A swipe-and-pinch area hands events to the areas on its object itself, so they do not hear the widget.
    private bool HearsWidget => IsActiveAndEnabled && (this is MobileSwipeAndPinchArea || GetComponent<MobileSwipeAndPinchArea>() is null);

    private void HandleDown(PointerEvent e)
    {
        if (HearsWidget) OnPointerDown(e.PointerId);
    }

    private void HandleUp(PointerEvent e)
    {
        if (HearsWidget) OnPointerUp(e.PointerId);
    }
}
