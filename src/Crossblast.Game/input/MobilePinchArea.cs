using System.Numerics;

namespace Crossblast.Game.Input;

/// <summary>An on-screen area that writes how much two fingers closed in since the previous frame: positive together, negative apart.</summary>
public sealed class MobilePinchArea : MobileInputComponent
{
    public string axisName = "Mouse ScrollWheel";
    public float sensitivity = 1f;
    public readonly List<int> pointers = new();

    public override void OnPointerDown(int pointerId)
    {
        if (!pointers.Contains(pointerId)) pointers.Add(pointerId);
    }

    public override void OnPointerUp(int pointerId) => pointers.Remove(pointerId);

    protected override void Update()
    {
        var value = 0f;
        var touches = Host.Input.Touches;
        // A tracked id that no longer indexes the touch list (fingers have gone) gives 0 for this frame.
        if (pointers.Count >= 2 && Valid(pointers[0], touches.Count) && Valid(pointers[1], touches.Count))
        {
            var t0 = touches[pointers[0]];
            var t1 = touches[pointers[1]];
            var previous = Vector2.Distance(t0.Position - t0.DeltaPosition, t1.Position - t1.DeltaPosition);
            var current = Vector2.Distance(t0.Position, t1.Position);
            value = (previous - current) * sensitivity;
        }
        VirtualInput.SetAxis(axisName, value);
    }

    private static bool Valid(int index, int count) => index >= 0 && index < count;
}
