using System.Numerics;
using Crossblast.Engine.Ui;

namespace Crossblast.Game.Input;

/// <summary>An on-screen stick: its knob follows the finger within <see cref="movementRange"/> pixels and sets both axes in [-1, 1].</summary>
public sealed class MobileMovementJoystick : MobileAxisInputComponent
{
    public int movementRange = 150;
    public Widget? movementController;
    public Vector3 defaultControllerPosition;
    public Vector2 startDragPosition;

    private (Vector2 Min, Vector2 Max) defaultOffsets;

    /// <summary>The knob's centre in screen pixels (origin bottom left, y up); z is always 0.</summary>
    public Vector3 KnobPosition
    {
        get
        {
            if (movementController is null) return Vector3.Zero;
            var p = ToScreen(movementController.ScreenRect.Center, Host.Input.ScreenHeight);
            return new Vector3(p, 0f);
        }
        set
        {
            if (movementController is null) return;
            var scale = movementController.Canvas?.Scale ?? 1f;
            var wanted = ToScreen(new Vector2(value.X, value.Y), Host.Input.ScreenHeight) / scale;
            var shift = wanted - movementController.Rect.Center;
            movementController.OffsetMin += shift;
            movementController.OffsetMax += shift;
        }
    }

    protected override void Start()
    {
        base.Start();
        if (movementController is null) return;
        defaultControllerPosition = KnobPosition;
        defaultOffsets = (movementController.OffsetMin, movementController.OffsetMax);
    }

    public override void OnPointerDown(int pointerId)
    {
        this.pointerId = pointerId;
        var knob = KnobPosition;
        startDragPosition = new Vector2(knob.X, knob.Y);
        UpdateVirtualAxes(Vector2.Zero);
        isDragging = true;
    }

    public override void OnPointerUp(int pointerId)
    {
        // Back to the start layout rather than the start pixel, so a window resized meanwhile keeps the knob centred.
        if (movementController is not null) (movementController.OffsetMin, movementController.OffsetMax) = defaultOffsets;
        isDragging = false;
    }

    protected override void Update()
    {
        if (!isDragging)
        {
            UpdateVirtualAxes(Vector2.Zero);
            return;
        }
        var delta = GetPointerPosition(CorrectPointerId()) - startDragPosition;
        var length = delta.Length();
        if (length > movementRange) delta = delta / length * movementRange;
        var offset = new Vector2(useAxisX ? delta.X : 0f, useAxisY ? delta.Y : 0f);
        KnobPosition = new Vector3(startDragPosition + offset, 0f);
        UpdateVirtualAxes(offset / movementRange);
    }
}
