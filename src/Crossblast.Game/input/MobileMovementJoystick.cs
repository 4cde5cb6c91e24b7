using System.Numerics;
using Crossblast.Engine;

namespace Crossblast.Game.Input;

/// <summary>An on-screen stick: its knob follows the finger within <see cref="movementRange"/> pixels and sets both axes in [-1, 1].</summary>
public sealed class MobileMovementJoystick : MobileAxisInputComponent
{
    public int movementRange = 150;
    public Transform? movementController;
    public Vector3 defaultControllerPosition;
    public Vector2 startDragPosition;

    protected override void Start()
    {
        if (movementController is not null) defaultControllerPosition = movementController.Position;
    }

    public override void OnPointerDown(int pointerId)
    {
        this.pointerId = pointerId;
        if (movementController is not null)
            startDragPosition = new Vector2(movementController.Position.X, movementController.Position.Y);
        UpdateVirtualAxes(Vector2.Zero);
        isDragging = true;
    }

    public override void OnPointerUp(int pointerId)
    {
        if (movementController is not null) movementController.Position = defaultControllerPosition;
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
        var knob = startDragPosition + offset;
        if (movementController is not null) movementController.Position = new Vector3(knob, 0f);
        UpdateVirtualAxes(-(startDragPosition - knob) / movementRange);
    }
}
