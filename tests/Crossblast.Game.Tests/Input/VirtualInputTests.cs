/*
 * Checks the axes and buttons VirtualInput reports from its two sources: values stored by
 * on-screen controls, and the host's keyboard, mouse and gamepad. Stored values are read when
 * IsMobilePlatform or useMobileInputOnNonMobile is set, otherwise the devices are. Stored values
 * belong to the entered host, so the tests create and enter hosts of their own. host.Step moves to
 * the next frame, on which button edges, smoothing and mouse movement depend.
 */
using Crossblast.Engine;
using Crossblast.Engine.Input;
using Crossblast.Game.Input;

namespace Crossblast.Game.Tests.Input;

public sealed class VirtualInputTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// A raw read keeps only the sign, with no dead zone: 0.3 becomes 1 and -0.01 becomes -1. The
    /// null case stores nothing and must read 0.
    /// </summary>
    [Theory]
    [InlineData(null, false, 0f)]
    [InlineData(0.3f, false, 0.3f)]
    [InlineData(0.3f, true, 1f)]
    [InlineData(-0.01f, true, -1f)]
    [InlineData(0f, true, 0f)]
    [InlineData(-0.75f, false, -0.75f)]
    public void Stored_axis_reads_its_value_or_its_sign_when_raw(float? stored, bool raw, float expected)
    {
        using var host = new GameHost();
        using var _ = host.Enter();
        VirtualInput.useMobileInputOnNonMobile = true;
        if (stored is { } v) VirtualInput.SetAxis("Horizontal", v);

        Assert.Equal(expected, VirtualInput.GetAxis("Horizontal", raw));
    }

    /// <summary>
    /// Splitting at the commas gives one entry per frame, so "D,,,U,," is six frames and needs six
    /// values in each array. Its D in frame 0 reads as down in frame 1 only and as held in frames 1
    /// to 3; its U in frame 3 reads as up in frame 4. "DU" gives both edges in the next frame but
    /// is never held, repeated D gives a single down edge, and a lone U still gives an up edge.
    /// </summary>
    public static TheoryData<string, bool[], bool[], bool[]> ButtonScripts => new()
    {
        // events per frame: D = down, U = up; then, for each later frame, GetButton / GetButtonDown / GetButtonUp
        { "D,,,U,,", [false, true, true, true, false, false], [false, true, false, false, false, false], [false, false, false, false, true, false] },
        { "DU,,", [false, false, false], [false, true, false], [false, true, false] },
        { "D,D,D,", [false, true, true, true], [false, true, false, false], [false, false, false, false] },
        { "U,,", [false, false, false], [false, false, false], [false, true, false] },
        { ",,", [false, false, false], [false, false, false], [false, false, false] },
    };

    [Theory]
    [MemberData(nameof(ButtonScripts))]
    public void Stored_button_counts_a_press_and_a_release_in_the_frame_after_it_was_recorded(
        string script, bool[] held, bool[] down, bool[] up)
    {
        using var host = new GameHost();
        using var _ = host.Enter();
        VirtualInput.IsMobilePlatform = true;
        var frames = script.Split(',');
        var seen = (held: new List<bool>(), down: new List<bool>(), up: new List<bool>());
        foreach (var events in frames)
        {
            // The three reads come before this frame's events are recorded, so an event can show
            // in the next entry at the earliest.
            seen.held.Add(VirtualInput.GetButton("Fire1"));
            seen.down.Add(VirtualInput.GetButtonDown("Fire1"));
            seen.up.Add(VirtualInput.GetButtonUp("Fire1"));
            foreach (var e in events)
                if (e == 'D') VirtualInput.SetButtonDown("Fire1");
                else VirtualInput.SetButtonUp("Fire1");
            host.Step(Frame);
        }

        Assert.Equal(held, seen.held);
        Assert.Equal(down, seen.down);
        Assert.Equal(up, seen.up);
    }

    [Fact]
    public void Each_host_keeps_its_own_registry()
    {
        using var a = new GameHost();
        using var b = new GameHost();
        using (a.Enter())
        {
            VirtualInput.IsMobilePlatform = true;
            VirtualInput.SetAxis("Vertical", 1f);
        }
        using (b.Enter())
        {
            VirtualInput.IsMobilePlatform = true;
            Assert.Equal(0f, VirtualInput.GetAxis("Vertical"));
        }
        // Entering the first host again finds its value intact, so leaving a scope does not clear
        // what was stored.
        using (a.Enter()) Assert.Equal(1f, VirtualInput.GetAxis("Vertical"));
    }

    /// <summary>
    /// Arrows and letters drive the same axes, opposite keys cancel to 0, and Space moves neither
    /// axis.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Right }, 1f, 0f)]
    [InlineData(new[] { Key.D }, 1f, 0f)]
    [InlineData(new[] { Key.A, Key.W }, -1f, 1f)]
    [InlineData(new[] { Key.Left, Key.Right }, 0f, 0f)]
    [InlineData(new[] { Key.Down }, 0f, -1f)]
    [InlineData(new[] { Key.Space }, 0f, 0f)]
    public void Keys_drive_the_movement_axes_off_mobile(Key[] held, float horizontal, float vertical)
    {
        using var host = new GameHost();
        using var _ = host.Enter();
        foreach (var k in held) host.Input.SetKey(k, true);

        // Read raw because a smoothed axis would need several frames to reach its full value.
        Assert.Equal(horizontal, VirtualInput.GetAxis("Horizontal", raw: true));
        Assert.Equal(vertical, VirtualInput.GetAxis("Vertical", raw: true));
    }

    [Fact]
    public void Smoothed_key_axis_ramps_up_and_comes_back_to_rest_within_two_frames()
    {
        using var host = new GameHost();
        using var _ = host.Enter();
        var readings = new List<float>();
        void Frame(bool held)
        {
            host.Input.SetKey(Key.Right, held);
            // The constant needs its class name here, since the local function Frame hides it.
            host.Step(VirtualInputTests.Frame);
            readings.Add(VirtualInput.GetAxis("Horizontal"));
        }

        // Eight frames, about 0.13 seconds, must be enough for the axis to arrive at exactly 1.
        for (var i = 0; i < 8; i++) Frame(true);
        Assert.True(readings[0] > 0f && readings[0] < 1f, $"first frame {readings[0]}");
        Assert.Equal(1f, readings[^1]);
        // Pairs each reading with the one after it; the ramp may stay level but must not drop.
        Assert.All(readings.Zip(readings.Skip(1)), p => Assert.True(p.Second >= p.First));

        Frame(false);
        Frame(false);
        Assert.Equal(0f, readings[^1]);
    }

    [Fact]
    public void Gamepad_stick_beyond_its_dead_zone_overrides_the_keys()
    {
        using var host = new GameHost();
        using var _ = host.Enter();
        host.Input.GamepadConnected = true;
        host.Input.SetKey(Key.Left, true);
        host.Input.SetGamepadAxis(GamepadAxis.LeftX, 0.1f);
        host.Input.SetGamepadAxis(GamepadAxis.LeftY, -0.8f);

        // A stick at 0.1 lies within the dead zone, so the Left key still decides this axis. The
        // -0.8 on the other axis lies beyond it and is read with its sign reversed, as 0.8.
        Assert.Equal(-1f, VirtualInput.GetAxis("Horizontal", raw: true));
        Assert.Equal(0.8f, VirtualInput.GetAxis("Vertical", raw: true), 5);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Plant_button_answers_space_or_gamepad_a_with_press_and_release_edges(bool gamepad)
    {
        using var host = new GameHost();
        using var _ = host.Enter();
        host.Input.GamepadConnected = gamepad;
        void Press(bool down)
        {
            if (gamepad) host.Input.SetGamepadButton(GamepadButton.A, down);
            else host.Input.SetKey(Key.Space, down);
        }

        Press(true);
        // Device edges show in the same frame as the key change, before any Step, whereas stored
        // buttons show theirs one frame later.
        Assert.True(VirtualInput.GetButtonDown("Fire1"));
        Assert.True(VirtualInput.GetButton("Fire1"));
        // The step ends the down edge while the button stays held.
        host.Step(Frame);
        Assert.False(VirtualInput.GetButtonDown("Fire1"));
        Assert.True(VirtualInput.GetButton("Fire1"));
        Press(false);
        Assert.True(VirtualInput.GetButtonUp("Fire1"));
        Assert.False(VirtualInput.GetButton("Fire1"));
    }

    [Fact]
    public void Stored_mode_ignores_the_keyboard_and_native_mode_ignores_stored_values()
    {
        using var host = new GameHost();
        using var _ = host.Enter();
        host.Input.SetKey(Key.Right, true);
        host.Input.SetKey(Key.Space, true);
        // Stored while the devices are the source, so the reads below must still give the key's 1
        // and not this value.
        VirtualInput.SetAxis("Horizontal", -0.5f);

        Assert.Equal(1f, VirtualInput.GetAxis("Horizontal", raw: true));
        Assert.True(VirtualInput.GetButtonDown("Fire1"));

        // Switching the source takes effect without a Step: the same axis now gives the stored
        // -0.5, and the held Space key no longer counts.
        VirtualInput.useMobileInputOnNonMobile = true;
        Assert.Equal(-0.5f, VirtualInput.GetAxis("Horizontal"));
        Assert.False(VirtualInput.GetButton("Fire1"));
    }

    [Fact]
    public void Mouse_axes_follow_a_right_button_drag_and_the_wheel()
    {
        using var host = new GameHost();
        using var _ = host.Enter();
        host.Input.PointerPosition = new(100, 100);
        // Makes (100, 100) the previous position, from which the next move is measured.
        host.Step(Frame);

        host.Input.PointerPosition = new(130, 80);
        // The pointer has moved, but without the right button the movement does not count.
        Assert.Equal(0f, VirtualInput.GetAxis("Mouse X"));
        host.Input.SetPointerButton(PointerButton.Right, true);
        // From (100, 100) to (130, 80) is 30 pixels right and 20 up. At 0.1 per pixel that gives 3
        // and 2, the second positive because screen y grows downward.
        Assert.Equal(3f, VirtualInput.GetAxis("Mouse X"), 4);
        Assert.Equal(2f, VirtualInput.GetAxis("Mouse Y"), 4);

        host.Input.WheelDelta = 1f;
        // A positive wheel delta reads as a negative axis; only the sign is checked, not the
        // scale.
        Assert.True(VirtualInput.GetAxis("Mouse ScrollWheel") < 0f);
        // A new frame drops the wheel delta and the pointer movement, so both axes read 0 although
        // the right button is still down.
        host.Step(Frame);
        Assert.Equal(0f, VirtualInput.GetAxis("Mouse ScrollWheel"));
        Assert.Equal(0f, VirtualInput.GetAxis("Mouse X"));
    }
}
