using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Input;

namespace Crossblast.Game.Input;

/// <summary>
/// Turns touches (on a mobile platform) or the left mouse button (elsewhere, pointer id -1) into pointer-down
/// and pointer-up events on the topmost on-screen control under the pointer; a release goes to the control
/// that had the press. Make it before the controls so they see this frame's events in their own step.
/// </summary>
public sealed class MobileInputEventRouter : Component
{
    public const int MousePointerId = -1;

    private readonly Dictionary<int, GameObject> pressed = new();
    private readonly List<int> lifted = new();

    protected override void Update()
    {
        var input = Host.Input;
        if (VirtualInput.IsMobilePlatform) RouteTouches(input);
        else RouteMouse(input);
    }

    protected override void OnDisable()
    {
        foreach (var (id, target) in pressed) Release(target, id);
        pressed.Clear();
    }

    private void RouteTouches(NativeInput input)
    {
        foreach (var touch in input.Touches)
        {
            if (touch.Phase == TouchPhase.Began) Press(touch.Id, MobileInputComponent.ToScreen(touch.Position, input.ScreenHeight));
            else if (touch.Phase == TouchPhase.Ended) Lift(touch.Id);
        }
        // A finger that vanished without an end phase is released all the same.
        lifted.Clear();
        foreach (var id in pressed.Keys)
            if (!input.Touches.Any(t => t.Id == id)) lifted.Add(id);
        foreach (var id in lifted) Lift(id);
    }

    private void RouteMouse(NativeInput input)
    {
        if (input.GetPointerButtonDown(PointerButton.Left))
            Press(MousePointerId, MobileInputComponent.ToScreen(input.PointerPosition, input.ScreenHeight));
        else if (!input.GetPointerButton(PointerButton.Left)) Lift(MousePointerId);
    }

    private void Press(int id, Vector2 point)
    {
        Lift(id);
        var target = HitTest(point);
        if (target is null) return;
        pressed[id] = target;
        foreach (var control in Receivers(target)) control.OnPointerDown(id);
    }

    private void Lift(int id)
    {
        if (!pressed.Remove(id, out var target)) return;
        Release(target, id);
    }

    private static void Release(GameObject target, int id)
    {
        if (target.IsDestroyed) return;
        foreach (var control in Receivers(target)) control.OnPointerUp(id);
    }

    private GameObject? HitTest(Vector2 point)
    {
        GameObject? top = null;
        // Later controls are drawn over earlier ones, so the last hit is the topmost.
        foreach (var control in Host.FindAll<MobileInputComponent>())
        {
            if (!control.Contains(point)) continue;
            var filter = control.GetComponent<IgnoreUiRaycastWhenInactive>();
            if (filter is not null && !filter.IsRaycastLocationValid(point)) continue;
            top = control.GameObject;
        }
        return top;
    }

    // A swipe-and-pinch area hands events to the areas it switches; nothing else on its object hears them directly.
    private static IEnumerable<MobileInputComponent> Receivers(GameObject target)
    {
        if (target.GetComponent<MobileSwipeAndPinchArea>() is { } combined) return [combined];
        return target.GetComponents<MobileInputComponent>().Where(c => c.IsActiveAndEnabled).ToArray();
    }
}
