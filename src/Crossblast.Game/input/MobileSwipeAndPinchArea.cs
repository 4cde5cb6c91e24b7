using System.Numerics;

namespace Crossblast.Game.Input;

/// <summary>
/// One area that swipes with one finger and pinches with two, by switching the swipe and pinch areas on its
/// object on and off. An area switched off writes rest once, so a value it wrote last does not linger.
/// </summary>
public sealed class MobileSwipeAndPinchArea : MobileInputComponent
{
    public MobileSwipeArea? cacheMobileSwipeArea;
    public MobilePinchArea? cacheMobilePinchArea;
    public int pointerCount;

    private MobileSwipeArea? Swipe => cacheMobileSwipeArea ??= GetComponent<MobileSwipeArea>();

    private MobilePinchArea? Pinch => cacheMobilePinchArea ??= GetComponent<MobilePinchArea>();

    public override void OnPointerDown(int pointerId)
    {
        pointerCount++;
        if (pointerCount == 2) Pinch?.OnPointerDown(pointerId);
        if (pointerCount == 1)
        {
            Pinch?.OnPointerDown(pointerId);
            Swipe?.BeginDrag(pointerId);
        }
    }

    public override void OnPointerUp(int pointerId)
    {
        pointerCount = Math.Max(0, pointerCount - 1);
        // The last release reaches the pinch area too, so it never keeps a lifted finger's id.
        Pinch?.OnPointerUp(pointerId);
        if (pointerCount == 0 && Swipe is { } swipe) swipe.isDragging = false;
    }

    protected override void Update()
    {
        var pinching = pointerCount >= 2;
        Switch(Pinch, pinching, p => VirtualInput.SetAxis(p.axisName, 0f));
        Switch(Swipe, !pinching && pointerCount == 1, s => s.UpdateVirtualAxes(Vector2.Zero));
    }

    private static void Switch<T>(T? area, bool on, Action<T> rest) where T : MobileInputComponent
    {
        if (area is null || area.Enabled == on) return;
        if (!on) rest(area);
        area.Enabled = on;
    }
}
