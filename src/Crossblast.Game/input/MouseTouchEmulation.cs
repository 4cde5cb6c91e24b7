using Crossblast.Engine.Input;

namespace Crossblast.Game.Input;

/// <summary>Makes the left mouse button a finger (touch id 0), so the on-screen controls can be played with a mouse as on a phone.</summary>
public static class MouseTouchEmulation
{
    /// <summary>Replaces this frame's touches from the mouse; call after the mouse state of the frame is set.</summary>
    public static void Apply(NativeInput input)
    {
        var position = input.PointerPosition;
        if (input.GetPointerButton(PointerButton.Left))
        {
            var phase = input.GetPointerButtonDown(PointerButton.Left) ? TouchPhase.Began
                : input.PointerDelta != System.Numerics.Vector2.Zero ? TouchPhase.Moved
                : TouchPhase.Stationary;
            input.SetTouches([new Touch(0, position, phase)]);
        }
        else if (input.GetPointerButtonUp(PointerButton.Left))
        {
            input.SetTouches([new Touch(0, position, TouchPhase.Ended)]);
        }
        else
        {
            input.SetTouches([]);
        }
    }
}
