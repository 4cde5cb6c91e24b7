using Crossblast.Engine;
using Crossblast.Engine.Input;

namespace Crossblast.Game.Input;

/// <summary>
/// The axes answered off mobile devices: a named axis is driven by the bindings "name Positive" and
/// "name Negative" (smoothed like a key-driven stick) or by its gamepad stick, the mouse axes by the mouse
/// moved with the right button held and by the wheel.
/// </summary>
internal sealed class NativeAxes
{
    public const string PositiveSuffix = " Positive";
    public const string NegativeSuffix = " Negative";

    /// <summary>Axis units per second while a key is held (towards the key's direction).</summary>
    public const float Sensitivity = 10f;

    /// <summary>Axis units per second back to rest once keys are released; high, since any input runs at full speed.</summary>
    public const float Gravity = 30f;

    /// <summary>Stick values nearer rest than this read as 0.</summary>
    public const float DeadZone = 0.2f;

    /// <summary>Axis units per pixel of mouse movement.</summary>
    public const float MouseSensitivity = 0.1f;

    /// <summary>Axis units per wheel notch; turning the wheel away from the user zooms in.</summary>
    public const float WheelSensitivity = -0.2f;

    private readonly Dictionary<string, (float Value, int Frame)> smoothed = new(StringComparer.Ordinal);

    public float Get(GameHost host, string name, bool raw)
    {
        var input = host.Input;
        switch (name)
        {
            case "Mouse X":
                return input.GetPointerButton(PointerButton.Right) ? input.PointerDelta.X * MouseSensitivity : 0f;
            case "Mouse Y":
                return input.GetPointerButton(PointerButton.Right) ? -input.PointerDelta.Y * MouseSensitivity : 0f;
            case "Mouse ScrollWheel":
                return input.WheelDelta * WheelSensitivity;
        }

        var stick = StickValue(input, name);
        var keys = KeyValue(input, name);
        var value = raw ? keys : Smooth(host, name, keys);
        return MathF.Abs(stick) > DeadZone ? stick : value;
    }

    private float Smooth(GameHost host, string name, float target)
    {
        var frame = host.Time.FrameCount;
        var (value, lastFrame) = smoothed.GetValueOrDefault(name, (0f, frame - 1));
        if (lastFrame == frame) return value;
        // Advance once per frame whoever reads first; a reversal snaps through rest at once.
        if (target != 0f && MathF.Sign(target) != MathF.Sign(value) && value != 0f) value = 0f;
        var rate = target == 0f ? Gravity : Sensitivity;
        value = MathX.MoveTowards(value, target, rate * host.Time.UnscaledDeltaTime);
        smoothed[name] = (value, frame);
        return value;
    }

    private static float KeyValue(NativeInput input, string name) =>
        (Held(input, name + PositiveSuffix) ? 1f : 0f) - (Held(input, name + NegativeSuffix) ? 1f : 0f);

    private static float StickValue(NativeInput input, string name)
    {
        if (!input.GamepadConnected) return 0f;
        return name switch
        {
            "Horizontal" => input.GetGamepadAxis(GamepadAxis.LeftX),
            // Devices report stick y positive downwards; "Vertical" is positive forwards.
            "Vertical" => -input.GetGamepadAxis(GamepadAxis.LeftY),
            _ => 0f,
        };
    }

    internal static bool Held(NativeInput input, string keyName) =>
        Binding(keyName) is { } s && (KeyHeld(input, s.keyCode) || KeyHeld(input, s.altKeyCode)
            || (input.GamepadConnected && s.gamepadButton is { } b && input.GetGamepadButton(b)));

    internal static bool Down(NativeInput input, string keyName) =>
        Binding(keyName) is { } s && (KeyDown(input, s.keyCode) || KeyDown(input, s.altKeyCode)
            || (input.GamepadConnected && s.gamepadButton is { } b && input.GetGamepadButtonDown(b)));

    internal static bool Up(NativeInput input, string keyName) =>
        Binding(keyName) is { } s && (KeyUp(input, s.keyCode) || KeyUp(input, s.altKeyCode)
            || (input.GamepadConnected && s.gamepadButton is { } b && input.GetGamepadButtonUp(b)));

    internal static InputSetting? Binding(string keyName) =>
        InputSettingManager.Singleton is { } manager ? manager.Find(keyName) : DefaultBindings.Value.GetValueOrDefault(keyName);

    private static bool KeyHeld(NativeInput input, Key key) => key != Key.None && input.GetKey(key);

    private static bool KeyDown(NativeInput input, Key key) => key != Key.None && input.GetKeyDown(key);

    private static bool KeyUp(NativeInput input, Key key) => key != Key.None && input.GetKeyUp(key);

    // The native buttons answered when no manager exists: the same defaults a new manager starts with.
    private static readonly HostLocal<Dictionary<string, InputSetting>> DefaultBindings =
        new(() => InputSettingManager.CreateDefaultSettings().ToDictionary(s => s.keyName, StringComparer.Ordinal));
}
