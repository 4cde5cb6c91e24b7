using System.Numerics;

namespace Crossblast.Game.Input;

/// <summary>An on-screen control that drags one pointer and writes a pair of virtual axes.</summary>
public abstract class MobileAxisInputComponent : MobileInputComponent
{
    public bool useAxisX = true;
    public bool useAxisY = true;
    public string axisXName = "Horizontal";
    public string axisYName = "Vertical";
    public int pointerId;
    public int correctPointerId;
    public bool isDragging;

    public void UpdateVirtualAxes(Vector2 value)
    {
        if (useAxisX) VirtualInput.SetAxis(axisXName, value.X);
        if (useAxisY) VirtualInput.SetAxis(axisYName, value.Y);
    }

    /// <summary>The dragged pointer's id, lowered to the last touch when touches have gone since the drag began.</summary>
    protected int CorrectPointerId()
    {
        var last = Host.Input.Touches.Count - 1;
        correctPointerId = pointerId > last ? last : pointerId;
        return correctPointerId;
    }
}
