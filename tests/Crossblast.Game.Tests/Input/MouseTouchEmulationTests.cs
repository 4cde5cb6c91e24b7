/*
 * Feeds a scripted run of mouse frames through MouseTouchEmulation.Apply and compares the touches
 * it leaves in the host's input. Button and position are set before Apply, and the touches are
 * read before host.Step closes the frame.
 */
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Input;
using Crossblast.Game.Input;

namespace Crossblast.Game.Tests.Input;

public sealed class MouseTouchEmulationTests
{
    [Fact]
    public void Left_button_becomes_finger_zero_from_press_to_release()
    {
        using var host = new GameHost();
        var input = host.Input;
        var seen = new List<string>();
        void Frame(bool held, float x)
        {
            input.SetPointerButton(PointerButton.Left, held);
            input.PointerPosition = new Vector2(x, 50);
            MouseTouchEmulation.Apply(input);
            // One string per frame, as id:phase:x:change in x. Going from 10 to 25 gives
            // 0:Moved:25:15, and a frame without touches gives an empty string.
            seen.Add(string.Join(" ", input.Touches.Select(t => $"{t.Id}:{t.Phase}:{t.Position.X}:{t.DeltaPosition.X}")));
            host.Step(0.02f);
        }

        Frame(false, 10);
        Frame(true, 10);
        Frame(true, 10);
        Frame(true, 25);
        Frame(false, 30);
        Frame(false, 30);

        Assert.Equal(["", "0:Began:10:0", "0:Stationary:10:0", "0:Moved:25:15", "0:Ended:30:5", ""], seen);
    }
}
