/*
 * Turns a drag into axis values: the press records a start position, and each update writes the
 * scaled movement since the last sample.
 */
using System.Numerics;

namespace Crossblast.Game.Input;

/// <summary>An on-screen area whose axes carry the dragging pointer's movement in pixels since the previous frame.</summary>
public sealed class MobileSwipeArea : MobileAxisInputComponent
{
    public float xSensitivity = 1f;
    public float ySensitivity = 1f;
    public Vector2 previousTouchPosition;

    public override void OnPointerDown(int pointerId) => BeginDrag(pointerId);

    public override void OnPointerUp(int pointerId) => isDragging = false;

    public void BeginDrag(int pointerId)
    {
        this.pointerId = pointerId;
        // Without this, the first update would measure from the previous drag's end and the axes
        // would jump.
        previousTouchPosition = GetPointerPosition(pointerId);
        isDragging = true;
    }

    protected override void Update()
    {
        if (!isDragging)
        {
            UpdateVirtualAxes(Vector2.Zero);
            return;
        }
        var p = GetPointerPosition(CorrectPointerId());
        var delta = p - previousTouchPosition;
        previousTouchPosition = p;
        // Moving from x 100 to 112 with xSensitivity 0.1 writes 1.2; no clamp applies.
        UpdateVirtualAxes(new Vector2(delta.X * xSensitivity, delta.Y * ySensitivity));
    }
}
