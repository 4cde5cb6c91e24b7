/*
 * Polls Raylib's current device state and writes it into a NativeInput, with Feed as the single
 * entry point. Feed sets the screen size, then either hands over to Release, which writes a
 * neutral state while the game is covered, or copies keys, text, pointer, an optional emulated
 * touch and the gamepads in turn. Held state is written as up or down on each pass, not only on
 * changes, so a key or button let go between two passes is cleared by the next one. The only state
 * kept between calls is whether the emulated touch is down.
 */
using System.Numerics;
using Crossblast.Engine.Input;
using Crossblast.Engine.Ui;
using Raylib_cs;
using RlGamepadAxis = Raylib_cs.GamepadAxis;
using RlGamepadButton = Raylib_cs.GamepadButton;
using GamepadAxis = Crossblast.Engine.Input.GamepadAxis;
using GamepadButton = Crossblast.Engine.Input.GamepadButton;

namespace Crossblast.Desktop;

/// <summary>Copies the window's keyboard, mouse, wheel and gamepads into a host's <see cref="NativeInput"/> each frame.</summary>
internal sealed class RaylibInput(bool mouseAsTouch)
{
    /// <summary>
    /// Feed and Release both walk this table, so a key missing here is neither reported nor
    /// released.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeys();

    /// <summary>
    /// Face buttons are matched by position, A being the lowest. Raylib's LeftTrigger1 and
    /// RightTrigger1 are the bumpers; the analogue triggers go through the axes in FeedGamepad.
    /// </summary>
    private static readonly (GamepadButton Button, RlGamepadButton Raylib)[] Buttons =
    [
        (GamepadButton.A, RlGamepadButton.RightFaceDown), (GamepadButton.B, RlGamepadButton.RightFaceRight),
        (GamepadButton.X, RlGamepadButton.RightFaceLeft), (GamepadButton.Y, RlGamepadButton.RightFaceUp),
        (GamepadButton.LeftBumper, RlGamepadButton.LeftTrigger1), (GamepadButton.RightBumper, RlGamepadButton.RightTrigger1),
        (GamepadButton.Back, RlGamepadButton.MiddleLeft), (GamepadButton.Start, RlGamepadButton.MiddleRight),
        (GamepadButton.LeftStick, RlGamepadButton.LeftThumb), (GamepadButton.RightStick, RlGamepadButton.RightThumb),
        (GamepadButton.DpadUp, RlGamepadButton.LeftFaceUp), (GamepadButton.DpadDown, RlGamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, RlGamepadButton.LeftFaceLeft), (GamepadButton.DpadRight, RlGamepadButton.LeftFaceRight),
    ];

    /// <summary>
    /// Keys that keep their real state while a text field has the focus; the others are reported as
    /// up.
    /// </summary>
    private static readonly HashSet<Key> EditKeys = [Key.Return, Key.Backspace, Key.Escape, Key.LeftAlt, Key.RightAlt, Key.F11, Key.F12];

    /// <summary>
    /// True from a touch's Began until its Ended. Only FeedTouch sets it, so it stays false when
    /// the mouse does not act as touch.
    /// </summary>
    private bool touchDown;

    /// <summary>
    /// Fills <paramref name="input"/> from the window's devices. While <paramref name="typing"/> (a text field has
    /// the focus) only the keys that edit or leave the field are passed on, so typed letters do not also steer.
    /// The caret keys then go to <paramref name="router"/> on each press and repeat instead, so they do not steer either.
    /// While <paramref name="covered"/> (an advert fills the window) the game gets no keys, buttons or pointer.
    /// </summary>
    public void Feed(NativeInput input, UiRouter router, bool typing, bool covered)
    {
        // Set before the covered check, so a resize under an advert still reaches the game.
        input.ScreenWidth = Raylib.GetScreenWidth();
        input.ScreenHeight = Raylib.GetScreenHeight();
        if (covered)
        {
            Release(input);
            return;
        }
        // A key already held when typing starts is let go: with W down, typing makes the value
        // false although Raylib still reports it down.
        foreach (var (key, raylib) in Keys) input.SetKey(key, (!typing || EditKeys.Contains(key)) && Raylib.IsKeyDown(raylib));
        // Raylib hands out one queued code point per call and 0 when the queue is empty. Code
        // points above U+FFFF do not fit one char and are dropped.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c <= char.MaxValue) input.Type((char)c);
        // Backspace produces no character in Raylib's queue, so its repeats are typed here; the
        // first press goes out only as key state.
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) input.Type('\b');
        if (typing)
            foreach (var key in UiRouter.CaretKeys)
            {
                // First throws when nothing matches, so a key added to UiRouter.CaretKeys also
                // needs an entry in BuildKeys.
                var raylib = Keys.First(k => k.Key == key).Raylib;
                if (Raylib.IsKeyPressed(raylib) || Raylib.IsKeyPressedRepeat(raylib)) router.PressCaretKey(key);
            }

        var mouse = Raylib.GetMousePosition();
        input.PointerPosition = mouse;
        input.WheelDelta = Raylib.GetMouseWheelMove();
        input.SetPointerButton(PointerButton.Left, Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetPointerButton(PointerButton.Right, Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetPointerButton(PointerButton.Middle, Raylib.IsMouseButtonDown(MouseButton.Middle));
        // The touch comes in addition to the pointer and its buttons, not in their place.
        if (mouseAsTouch) FeedTouch(input, mouse);

        for (var i = 0; i < NativeInput.MaxGamepads; i++) FeedGamepad(input, i);
    }

    private static void FeedGamepad(NativeInput input, int index)
    {
        // An absent pad still has its buttons and axes written, as up and 0, so unplugging one in
        // mid-press leaves nothing held.
        var pad = Raylib.IsGamepadAvailable(index);
        input.SetGamepadConnected(index, pad);
        foreach (var (button, raylib) in Buttons) input.SetGamepadButton(index, button, pad && Raylib.IsGamepadButtonDown(index, raylib));
        input.SetGamepadAxis(index, GamepadAxis.LeftX, pad ? Raylib.GetGamepadAxisMovement(index, RlGamepadAxis.LeftX) : 0f);
        input.SetGamepadAxis(index, GamepadAxis.LeftY, pad ? Raylib.GetGamepadAxisMovement(index, RlGamepadAxis.LeftY) : 0f);
        input.SetGamepadAxis(index, GamepadAxis.RightX, pad ? Raylib.GetGamepadAxisMovement(index, RlGamepadAxis.RightX) : 0f);
        input.SetGamepadAxis(index, GamepadAxis.RightY, pad ? Raylib.GetGamepadAxisMovement(index, RlGamepadAxis.RightY) : 0f);
        // Triggers report -1 at rest; the engine wants 0 to 1.
        input.SetGamepadAxis(index, GamepadAxis.LeftTrigger, pad ? (Raylib.GetGamepadAxisMovement(index, RlGamepadAxis.LeftTrigger) + 1f) * 0.5f : 0f);
        // Raw -1, 0 and 1 become 0, 0.5 and 1. An absent pad skips the formula, which would turn a
        // plain 0 into a half-pressed trigger.
        input.SetGamepadAxis(index, GamepadAxis.RightTrigger, pad ? (Raylib.GetGamepadAxisMovement(index, RlGamepadAxis.RightTrigger) + 1f) * 0.5f : 0f);
    }

    /// <summary>
    /// Runs on each covered pass. Pointer position and gamepad connection are left as the last
    /// uncovered pass set them.
    /// </summary>
    private void Release(NativeInput input)
    {
        foreach (var (key, _) in Keys) input.SetKey(key, false);
        // Reads the queue empty and discards what was typed under the cover.
        while (Raylib.GetCharPressed() != 0) { }
        input.WheelDelta = 0f;
        foreach (var b in Enum.GetValues<PointerButton>()) input.SetPointerButton(b, false);
        for (var i = 0; i < NativeInput.MaxGamepads; i++)
        {
            foreach (var (button, _) in Buttons) input.SetGamepadButton(i, button, false);
            foreach (var a in Enum.GetValues<GamepadAxis>()) input.SetGamepadAxis(i, a, 0f);
        }
        // An open touch gets one Ended at the last known pointer position, and later covered
        // passes send an empty list. If the button is still held when the cover goes, FeedTouch
        // starts a new touch with Began.
        if (touchDown) input.SetTouches([new Touch(0, input.PointerPosition, TouchPhase.Ended)]);
        else input.SetTouches([]);
        touchDown = false;
    }

    /// <summary>
    /// Turns the left button into touch 0. Press, hold, release and idle over four passes give
    /// Began, Moved, Ended and an empty list; Moved is sent even when the mouse stands still.
    /// </summary>
    private void FeedTouch(NativeInput input, Vector2 mouse)
    {
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down) input.SetTouches([new Touch(0, mouse, touchDown ? TouchPhase.Moved : TouchPhase.Began)]);
        else if (touchDown) input.SetTouches([new Touch(0, mouse, TouchPhase.Ended)]);
        else input.SetTouches([]);
        touchDown = down;
    }

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        // The range loops pair keys by their offset from the first, so both enums must run in the
        // same unbroken order: D3 is D0 + 3 and maps to Zero + 3.
        for (var k = Key.A; k <= Key.Z; k++) list.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.D0; k <= Key.D9; k++) list.Add((k, KeyboardKey.Zero + (k - Key.D0)));
        for (var k = Key.F1; k <= Key.F12; k++) list.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        for (var k = Key.Keypad0; k <= Key.Keypad9; k++) list.Add((k, KeyboardKey.Kp0 + (k - Key.Keypad0)));
        // These keys are paired by hand, since no common offset is relied on and some names
        // differ, such as Return and Enter.
        list.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Return, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
        ]);
        return list.ToArray();
    }
}
