/*
 * Drives the on-screen controls with scripted touches and reads what they write to VirtualInput.
 * TouchFixture builds a screen with the controls on it, and each call to its Frame runs one frame
 * with exactly the given touches, so a finger left out of a call has vanished. Positions are in
 * pixels with y counted upwards, and a control is placed by its centre and size. Swipe and pinch
 * values depend on the frame before, so the order of the frames is part of each test.
 */
using System.Numerics;
using Crossblast.Engine.Input;
using Crossblast.Game.Input;
using static Crossblast.Game.Tests.Input.TouchFixture;

namespace Crossblast.Game.Tests.Input;

public sealed class MobileControlsTests
{
    /// <summary>
    /// The range is 150 pixels and an axis is the knob's offset divided by it: 30 / 150 = 0.2.
    /// Longer drags are shortened along their direction, not per axis: (300, 400) has length 500,
    /// is scaled to (90, 120) and gives 0.6 and 0.8.
    /// </summary>
    [Theory]
    [InlineData(300f, 0f, 1f, 0f, 150f, 0f)]
    [InlineData(30f, -60f, 0.2f, -0.4f, 30f, -60f)]
    [InlineData(300f, 400f, 0.6f, 0.8f, 90f, 120f)]
    [InlineData(-500f, 0f, -1f, 0f, -150f, 0f)]
    public void Joystick_clamps_the_knob_to_its_range_and_sets_the_axes(float dx, float dy, float h, float v, float knobX, float knobY)
    {
        using var f = new TouchFixture();
        var stick = f.Joystick(new Vector2(200, 200));
        f.Frame();

        // The finger lands right on the knob, so the drag starts without an offset and the move
        // below is the whole of it.
        f.Frame(Finger(0, 200, 200, TouchPhase.Began));
        f.Frame(Finger(0, 200 + dx, 200 + dy, TouchPhase.Moved));

        Assert.Equal(h, VirtualInput.GetAxis("Horizontal"), 4);
        Assert.Equal(v, VirtualInput.GetAxis("Vertical"), 4);
        Assert.Equal(new Vector3(200 + knobX, 200 + knobY, 0), stick.KnobPosition);
    }

    [Fact]
    public void Joystick_with_one_axis_never_writes_the_other_and_lifting_puts_the_knob_back_at_once()
    {
        using var f = new TouchFixture();
        var stick = f.Joystick(new Vector2(200, 200), useAxisY: false);
        // A value that the joystick would not produce itself: if it is still there at the end, the
        // unused axis was not even reset to 0.
        VirtualInput.SetAxis("Vertical", 0.42f);
        f.Frame();

        f.Frame(Finger(0, 200, 200, TouchPhase.Began));
        f.Frame(Finger(0, 260, 330, TouchPhase.Moved));
        // The finger is 60 pixels to the right, and 60 / 150 = 0.4. Its 130 pixels upwards change
        // neither the axis nor the knob.
        Assert.Equal(0.4f, VirtualInput.GetAxis("Horizontal"), 4);
        Assert.Equal(new Vector3(260, 200, 0), stick.KnobPosition);

        f.Frame(Finger(0, 260, 330, TouchPhase.Ended));
        // The knob is back in the very frame that reports the end of the touch, while the axis is
        // only checked a frame later.
        Assert.Equal(new Vector3(200, 200, 0), stick.KnobPosition);
        f.Frame();
        Assert.Equal(0f, VirtualInput.GetAxis("Horizontal"));
        Assert.Equal(0.42f, VirtualInput.GetAxis("Vertical"));
    }

    [Fact]
    public void Joystick_takes_its_drag_start_from_the_knob_not_the_finger()
    {
        using var f = new TouchFixture();
        f.Joystick(new Vector2(200, 200));
        f.Frame();

        // The touch begins 75 pixels right of the knob's centre. Measured from there it gives 75 /
        // 150 = 0.5 at once; measured from the finger it would be 0.
        f.Frame(Finger(0, 275, 200, TouchPhase.Began));

        Assert.Equal(0.5f, VirtualInput.GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void Swipe_axes_carry_the_pointer_movement_since_the_previous_frame_times_sensitivity()
    {
        using var f = new TouchFixture();
        f.Add(new MobileSwipeArea { axisXName = "Mouse X", axisYName = "Mouse Y", xSensitivity = 0.5f, ySensitivity = 2f },
            new Vector2(900, 400), new Vector2(600, 600));
        f.Frame();

        // The first frame of a touch has no earlier position to compare with, so it gives no
        // movement.
        f.Frame(Finger(0, 900, 400, TouchPhase.Began));
        Assert.Equal((0f, 0f), (VirtualInput.GetAxis("Mouse X"), VirtualInput.GetAxis("Mouse Y")));
        // The pointer moves by (10, -4), and times the sensitivities 0.5 and 2 that is (5, -8).
        // There is no clamping to 1 as on a joystick.
        f.Frame(Finger(0, 910, 396, TouchPhase.Moved));
        Assert.Equal((5f, -8f), (VirtualInput.GetAxis("Mouse X"), VirtualInput.GetAxis("Mouse Y")));
        // The axes hold the movement of one frame only, so a resting finger has to bring them back
        // to 0.
        f.Frame(Finger(0, 910, 396, TouchPhase.Stationary));
        Assert.Equal((0f, 0f), (VirtualInput.GetAxis("Mouse X"), VirtualInput.GetAxis("Mouse Y")));
        f.Frame(Finger(0, 950, 400, TouchPhase.Ended));
        f.Frame();
        Assert.Equal((0f, 0f), (VirtualInput.GetAxis("Mouse X"), VirtualInput.GetAxis("Mouse Y")));
    }

    [Fact]
    public void Swipe_whose_pointer_id_is_beyond_the_touches_reads_the_last_touch()
    {
        using var f = new TouchFixture();
        var swipe = f.Add(new MobileSwipeArea(), new Vector2(900, 400), new Vector2(600, 600));
        f.Frame();
        // The area covers x from 600 to 1200, so finger 0 lies outside and finger 1 starts the
        // swipe, which takes pointer id 1.
        f.Frame(Finger(0, 100, 100, TouchPhase.Stationary), Finger(1, 700, 300, TouchPhase.Began));
        Assert.Equal(1, swipe.pointerId);

        // Finger 0 is gone, so the touch list has one entry and id 1 is no longer a valid index.
        // The swipe falls back to the last touch, index 0, and still follows the finger by (20,
        // 10).
        f.Frame(Finger(1, 720, 310, TouchPhase.Moved));

        Assert.Equal(0, swipe.correctPointerId);
        Assert.Equal((20f, 10f), (VirtualInput.GetAxis("Horizontal"), VirtualInput.GetAxis("Vertical")));
    }

    /// <summary>
    /// With a sensitivity of 0.5 the first row goes from a distance of 200 to 160 and gives 20, and
    /// the second goes from 200 to 310 and gives -55. In the third both fingers move alike, so the
    /// distance and the value do not change.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, int> Pinches => new()
    {
        // finger 0 from, to; finger 1 from, to; sign of the value
        { new(500, 400), new(520, 400), new(700, 400), new(680, 400), 1 },
        { new(500, 400), new(450, 400), new(700, 400), new(760, 400), -1 },
        { new(500, 400), new(510, 410), new(700, 400), new(710, 410), 0 },
    };

    [Theory]
    [MemberData(nameof(Pinches))]
    public void Pinch_is_positive_when_fingers_close_and_negative_when_they_part(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1, int sign)
    {
        using var f = new TouchFixture();
        f.Add(new MobilePinchArea { sensitivity = 0.5f }, new Vector2(640, 360), new Vector2(1280, 720));
        f.Frame();
        f.Frame(Finger(0, a0.X, a0.Y, TouchPhase.Began), Finger(1, b0.X, b0.Y, TouchPhase.Began));

        f.Frame(Finger(0, a1.X, a1.Y, TouchPhase.Moved), Finger(1, b1.X, b1.Y, TouchPhase.Moved));

        // The value is the old distance minus the new one, so closing fingers give a positive
        // number.
        var expected = (Vector2.Distance(a0, b0) - Vector2.Distance(a1, b1)) * 0.5f;
        var value = VirtualInput.GetAxis("Mouse ScrollWheel");
        Assert.Equal(expected, value, 3);
        // Rounding comes first, because a tiny float remainder in the parallel case would
        // otherwise have a sign of 1 or -1 instead of 0.
        Assert.Equal(sign, MathF.Sign(MathF.Round(value, 3)));
    }

    [Fact]
    public void Pinch_with_fewer_than_two_pointers_or_a_stale_one_writes_zero()
    {
        using var f = new TouchFixture();
        var pinch = f.Add(new MobilePinchArea(), new Vector2(640, 360), new Vector2(1280, 720));
        // A leftover value that the pinch area has to overwrite with 0 while only one finger is
        // down.
        VirtualInput.SetAxis("Mouse ScrollWheel", 3f);
        f.Frame(Finger(0, 500, 400, TouchPhase.Began));
        Assert.Equal(0f, VirtualInput.GetAxis("Mouse ScrollWheel"));

        f.Frame(Finger(0, 520, 400, TouchPhase.Moved), Finger(1, 600, 400, TouchPhase.Began));
        // The distance shrinks from 600 - 520 = 80 to 590 - 530 = 60, so the value is 20.
        f.Frame(Finger(0, 530, 400, TouchPhase.Moved), Finger(1, 590, 400, TouchPhase.Moved));
        Assert.Equal(20f, VirtualInput.GetAxis("Mouse ScrollWheel"), 3);

        // Touch list shrinks while both ids are still tracked: index 1 is gone.
        pinch.pointers.Clear();
        // Id 5 points past the two touches. The fingers close by another 20 pixels, yet the result
        // must be 0 and no index error.
        pinch.pointers.AddRange([0, 5]);
        f.Frame(Finger(0, 540, 400, TouchPhase.Moved), Finger(1, 580, 400, TouchPhase.Moved));
        Assert.Equal(0f, VirtualInput.GetAxis("Mouse ScrollWheel"));
    }

    [Fact]
    public void Swipe_and_pinch_area_swipes_with_one_finger_pinches_with_two_and_rests_what_it_switches_off()
    {
        using var f = new TouchFixture();
        var area = f.Add(new MobileSwipeAndPinchArea(), new Vector2(900, 400), new Vector2(800, 800));
        // The swipe and pinch components sit on the same object as the area, which switches them
        // on and off by the number of fingers; both are off while nothing touches it.
        var swipe = area.GameObject.AddComponent(new MobileSwipeArea { axisXName = "Mouse X", axisYName = "Mouse Y" });
        var pinch = area.GameObject.AddComponent(new MobilePinchArea());
        f.Frame();
        Assert.False(swipe.Enabled || pinch.Enabled);

        f.Frame(Finger(0, 800, 400, TouchPhase.Began));
        f.Frame(Finger(0, 830, 400, TouchPhase.Moved));
        Assert.True(swipe.Enabled);
        Assert.False(pinch.Enabled);
        Assert.Equal(30f, VirtualInput.GetAxis("Mouse X"));

        // The first finger moves another 30 pixels as the second lands. The swipe must stop in
        // this very frame and its axis go to 0, or the last movement would stay in the axis while
        // pinching.
        f.Frame(Finger(0, 860, 400, TouchPhase.Moved), Finger(1, 1000, 400, TouchPhase.Began));
        Assert.Equal(2, area.pointerCount);
        Assert.Equal([0, 1], pinch.pointers);
        Assert.False(swipe.Enabled);
        Assert.Equal(0f, VirtualInput.GetAxis("Mouse X"));
        // The distance goes from 1000 - 860 = 140 to 980 - 880 = 100, which gives 40.
        f.Frame(Finger(0, 880, 400, TouchPhase.Moved), Finger(1, 980, 400, TouchPhase.Moved));
        Assert.Equal(40f, VirtualInput.GetAxis("Mouse ScrollWheel"), 3);

        // The fingers lift one after the other, so the area passes from two pointers through one
        // to none; afterwards no pointer, drag or axis value may be left over.
        f.Frame(Finger(0, 880, 400, TouchPhase.Stationary), Finger(1, 980, 400, TouchPhase.Ended));
        f.Frame(Finger(0, 880, 400, TouchPhase.Ended));
        f.Frame();
        Assert.Equal(0, area.pointerCount);
        Assert.Empty(pinch.pointers);
        Assert.False(swipe.isDragging);
        Assert.Equal(0f, VirtualInput.GetAxis("Mouse ScrollWheel"));
        Assert.Equal(0f, VirtualInput.GetAxis("Mouse X"));
    }

    [Fact]
    public void Button_press_and_release_reach_the_registry_through_touches()
    {
        using var f = new TouchFixture();
        f.Add(new MobileInputButton { keyName = "Fire1" }, new Vector2(1100, 150), new Vector2(180, 180));
        var downs = new List<bool>();
        var ups = new List<bool>();
        // Runs one frame and notes both edges after it, so that index n of each list belongs to
        // the n-th call.
        void Frame(params Touch[] t)
        {
            f.Frame(t);
            downs.Add(VirtualInput.GetButtonDown("Fire1"));
            ups.Add(VirtualInput.GetButtonUp("Fire1"));
        }

        // This finger is outside the button, which covers x from 1010 to 1190 and y from 60 to
        // 240.
        Frame(Finger(0, 300, 300, TouchPhase.Began));
        // One finger ends in the same frame in which another begins on the button; the end must
        // not be taken for a release of the button.
        Frame(Finger(0, 300, 300, TouchPhase.Ended), Finger(1, 1050, 100, TouchPhase.Began));
        // Sliding off the button does not release it; only the end of the touch in the next frame
        // does.
        Frame(Finger(1, 1300, 100, TouchPhase.Moved));
        Frame(Finger(1, 1300, 100, TouchPhase.Ended));
        Frame();

        Assert.Equal([false, true, false, false, false], downs);
        Assert.Equal([false, false, false, true, false], ups);
    }

    [Fact]
    public void Off_mobile_the_left_mouse_button_presses_the_topmost_control_and_releases_the_one_it_pressed()
    {
        using var f = new TouchFixture(mobile: false);
        // The two buttons overlap between x = 450 and 600. The one added later lies on top, so a
        // click at 520 must reach only that one.
        f.Add(new MobileInputButton { keyName = "Below" }, new Vector2(500, 300), new Vector2(200, 200));
        f.Add(new MobileInputButton { keyName = "Above" }, new Vector2(550, 300), new Vector2(200, 200));
        var hidden = f.Add(new MobileInputButton { keyName = "Hidden" }, new Vector2(100, 100), new Vector2(100, 100));
        hidden.GameObject.SetActive(false);
        var input = f.Host.Input;
        // Lets the on-screen controls take part although the fixture is not mobile; it has to be
        // set before the mouse is pressed.
        VirtualInput.useMobileInputOnNonMobile = true;

        // The mouse position counts y from the top and the controls from the bottom, hence the
        // subtraction from the height.
        input.PointerPosition = new Vector2(520, TouchFixture.Height - 300);
        input.SetPointerButton(PointerButton.Left, true);
        f.Frame();
        Assert.True(VirtualInput.GetButtonDown("Above"));
        Assert.False(VirtualInput.GetButton("Below"));

        // The mouse is let go away from both buttons, so the release has to go to the control that
        // was pressed and not to what lies under the pointer.
        input.PointerPosition = new Vector2(10, 10);
        input.SetPointerButton(PointerButton.Left, false);
        f.Frame();
        Assert.True(VirtualInput.GetButtonUp("Above"));

        // This is the centre of the inactive button, which must not react to the click.
        input.PointerPosition = new Vector2(100, TouchFixture.Height - 100);
        input.SetPointerButton(PointerButton.Left, true);
        f.Frame();
        Assert.False(VirtualInput.GetButtonDown("Hidden"));
    }

    [Fact]
    public void Finger_that_vanishes_without_an_end_phase_is_released()
    {
        using var f = new TouchFixture();
        f.Add(new MobileInputButton { keyName = "Fire1" }, new Vector2(300, 300), new Vector2(200, 200));
        // The finger id is 3 although it is the only touch, so ids need not start at 0 or match
        // the place in the list.
        f.Frame(Finger(3, 300, 300, TouchPhase.Began));
        Assert.True(VirtualInput.GetButton("Fire1"));

        // No touches at all and no Ended phase before. Without a release here the button would
        // stay pressed for good.
        f.Frame();

        Assert.False(VirtualInput.GetButton("Fire1"));
    }
}
