/*
 * Builds the on-screen touch controls in a GameHost, drives them with scripted touches and reads
 * the result through VirtualInput. A simulated frame sets the touches, lets the UiRouter hand them
 * out and then steps the host, in that order, so an assertion sees what the controls stored during
 * the frame before it. The first test covers layout and several fingers at once, the second a
 * button that lies over the look area.
 */
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Input;
using Crossblast.Engine.Ui;
using Crossblast.Game.Input;

namespace Crossblast.Game.Tests.Input;

public sealed class TouchControlsTests
{
    /// <summary>
    /// Two 16:9 sizes and one 4:3 size, so the layout is checked against a change of shape as well
    /// as of scale.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void Stick_button_and_look_area_fit_the_screen_and_drive_their_names(int width, int height)
    {
        using var host = new GameHost();
        // VirtualInput keeps its values per host, so the host stays entered for the whole test.
        using var _ = host.Enter();
        VirtualInput.IsMobilePlatform = true;
        host.Input.ScreenWidth = width;
        host.Input.ScreenHeight = height;
        var controls = TouchControls.Create(host);
        void Frame(params Touch[] touches)
        {
            host.Input.SetTouches(touches);
            UiRouter.For(host).Process();
            host.Step(1f / 60f);
        }
        var screen = new UiRect(0, 0, width, height);
        var stick = controls.joystick!.Widget!.ScreenRect;
        var fire = controls.fireButton!.Widget!.ScreenRect;
        var look = controls.lookArea!.Widget!.ScreenRect;
        foreach (var r in new[] { stick, fire, look })
            Assert.True(screen.Contains(r.Min) && r.Max.X <= width && r.Max.Y <= height, $"{r} leaves the screen");
        Frame();

        // Drag the stick up and well past its range: "Vertical" saturates, the knob stops at the rim.
        var c = stick.Center;
        Frame(new Touch(0, c, TouchPhase.Began));
        // Touch y grows downward, so subtracting the screen height drags upward, far past the
        // stick's range.
        Frame(new Touch(0, c - new Vector2(0, height), TouchPhase.Moved));
        Assert.Equal(1f, VirtualInput.GetAxis("Vertical"), 4);
        Assert.Equal(0f, VirtualInput.GetAxis("Horizontal"), 4);
        var knob = controls.joystick.movementController!.ScreenRect.Center;
        // Precision 0 compares whole pixels. The knob's distance from the centre must equal the
        // range, and the range half the stick's width.
        Assert.Equal(controls.joystick.movementRange, Vector2.Distance(c, knob), 0);
        Assert.Equal(stick.Width / 2f, controls.joystick.movementRange, 0);

        // A second finger presses the plant button, a third swipes in the look area.
        Frame(new Touch(0, c, TouchPhase.Moved), new Touch(1, fire.Center, TouchPhase.Began));
        // The press was recorded during the frame just stepped, so its down edge is readable now
        // and gone a frame later.
        Assert.True(VirtualInput.GetButtonDown("Fire1"));
        var l = look.Center;
        Frame(new Touch(0, c, TouchPhase.Stationary), new Touch(1, fire.Center, TouchPhase.Ended), new Touch(2, l, TouchPhase.Began));
        Frame(new Touch(0, c, TouchPhase.Ended), new Touch(2, l + new Vector2(50, 0), TouchPhase.Moved));
        // A swipe of 50 pixels reads as 5, or 0.1 per pixel, at all three screen sizes.
        Assert.Equal(5f, VirtualInput.GetAxis("Mouse X"), 3);
        Assert.False(VirtualInput.GetButton("Fire1"));
        Frame();
        // Finger 0 ended in the frame before, which must bring both the axis and the knob back to
        // rest.
        Assert.Equal(0f, VirtualInput.GetAxis("Vertical"));
        Assert.True(Vector2.Distance(c, controls.joystick.movementController.ScreenRect.Center) < 1e-3f, "knob not back at the centre");
    }

    [Fact]
    public void Match_screen_button_over_the_look_area_keeps_its_pointer()
    {
        using var host = new GameHost();
        using var _ = host.Enter();
        VirtualInput.IsMobilePlatform = true;
        var controls = TouchControls.Create(host);
        var hud = Canvas.Create(host, "match screen");
        var respawn = Canvas.Add<Button>(hud, "respawn");
        respawn.Place(new Vector2(0.5f, 0.5f), new Vector2(300f, 0f), new Vector2(200f, 80f));
        var clicks = 0;
        respawn.Clicked += () => clicks++;
        var at = respawn.ScreenRect.Center;
        // Without this overlap the test would prove nothing, because the look area could not
        // compete for the finger.
        Assert.True(controls.lookArea!.Widget!.ScreenRect.Contains(at));

        foreach (var phase in new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Ended })
        {
            // The Moved frame shifts the finger by 5 pixels, which would show on "Mouse X" if the
            // look area had received it.
            host.Input.SetTouches([new Touch(0, at + (phase == TouchPhase.Moved ? new Vector2(5, 0) : Vector2.Zero), phase)]);
            UiRouter.For(host).Process();
            host.Step(1f / 60f);
            Assert.Equal(0f, VirtualInput.GetAxis("Mouse X"));
        }

        Assert.Equal(1, clicks);
        // A count left above zero would mean that the look area still holds a finger that has been
        // lifted.
        Assert.Equal(0, controls.lookArea.pointerCount);
    }
}
