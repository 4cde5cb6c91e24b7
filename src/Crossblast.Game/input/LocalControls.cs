using System.Numerics;
using Crossblast.Engine.Input;

namespace Crossblast.Game.Input;

/// <summary>
/// The controls of one player sharing the screen: one of four keyboard sets (its bindings live in the input settings,
/// so they can be rebound and are saved), one gamepad, or both.
/// </summary>
public sealed class LocalControls
{
    public const int KeyboardSets = 4;
    public const string Up = "Up", Down = "Down", Left = "Left", Right = "Right", Plant = "Plant";

    private static readonly (Key Up, Key Down, Key Left, Key Right, Key Plant)[] DefaultKeys =
    [
        (Key.W, Key.S, Key.A, Key.D, Key.Space),
        (Key.Up, Key.Down, Key.Left, Key.Right, Key.RightControl),
        (Key.I, Key.K, Key.J, Key.L, Key.RightShift),
        (Key.Keypad8, Key.Keypad5, Key.Keypad4, Key.Keypad6, Key.Keypad0),
    ];

    public LocalControls(int? keyboardSet, int? gamepad)
    {
        if (keyboardSet is { } set && set is < 1 or > KeyboardSets) throw new ArgumentOutOfRangeException(nameof(keyboardSet));
        if (gamepad is { } pad && pad is < 0 or >= NativeInput.MaxGamepads) throw new ArgumentOutOfRangeException(nameof(gamepad));
        KeyboardSet = keyboardSet;
        Gamepad = gamepad;
    }

    /// <summary>The keyboard set, 1 to <see cref="KeyboardSets"/>, or null.</summary>
    public int? KeyboardSet { get; }

    /// <summary>The gamepad index, or null.</summary>
    public int? Gamepad { get; }

    /// <summary>The input-settings name of an action of keyboard set <paramref name="set"/>, such as "Player2 Plant".</summary>
    public static string BindingName(int set, string action) => $"Player{set} {action}";

    /// <summary>The default bindings of the four keyboard sets.</summary>
    public static IEnumerable<InputSetting> DefaultBindings()
    {
        for (var i = 0; i < DefaultKeys.Length; i++)
        {
            var (up, down, left, right, plant) = DefaultKeys[i];
            var set = i + 1;
            yield return new InputSetting(BindingName(set, Up), up);
            yield return new InputSetting(BindingName(set, Down), down);
            yield return new InputSetting(BindingName(set, Left), left);
            yield return new InputSetting(BindingName(set, Right), right);
            yield return new InputSetting(BindingName(set, Plant), plant);
        }
    }

    /// <summary>The stick this frame: keys at full tilt, or the gamepad's left stick (or pad) past its dead zone.</summary>
    public Vector2 Move(NativeInput input)
    {
        if (Gamepad is { } pad && input.IsGamepadConnected(pad))
        {
            // Devices report stick y positive downwards; the move is positive forwards.
            var stick = new Vector2(input.GetGamepadAxis(pad, GamepadAxis.LeftX), -input.GetGamepadAxis(pad, GamepadAxis.LeftY));
            if (stick.Length() > NativeAxes.DeadZone) return stick;
            var dpad = new Vector2(Axis(input.GetGamepadButton(pad, GamepadButton.DpadRight), input.GetGamepadButton(pad, GamepadButton.DpadLeft)),
                Axis(input.GetGamepadButton(pad, GamepadButton.DpadUp), input.GetGamepadButton(pad, GamepadButton.DpadDown)));
            if (dpad != Vector2.Zero) return dpad;
        }
        if (KeyboardSet is not { } set) return Vector2.Zero;
        return new Vector2(Axis(Held(input, set, Right), Held(input, set, Left)), Axis(Held(input, set, Up), Held(input, set, Down)));
    }

    /// <summary>True on the frame the plant key or the gamepad's A went down.</summary>
    public bool PlantPressed(NativeInput input) =>
        (KeyboardSet is { } set && NativeAxes.Down(input, BindingName(set, Plant)))
        || (Gamepad is { } pad && input.IsGamepadConnected(pad) && input.GetGamepadButtonDown(pad, GamepadButton.A));

    /// <summary>The keys as bound now and the gamepad, as the join panel shows them: "W A S D + Space and gamepad 1".</summary>
    public override string ToString()
    {
        var keys = KeyboardSet is { } set
            ? string.Join(" ", new[] { Up, Left, Down, Right }.Select(a => KeyOf(set, a))) + " + " + KeyOf(set, Plant)
            : null;
        var pad = Gamepad is { } index ? $"gamepad {index + 1}" : null;
        return string.Join(" and ", new[] { keys, pad }.OfType<string>());
    }

    private static string KeyOf(int set, string action) => NativeAxes.Binding(BindingName(set, action))?.keyCode.ToString() ?? "?";

    private static bool Held(NativeInput input, int set, string action) => NativeAxes.Held(input, BindingName(set, action));

    private static float Axis(bool positive, bool negative) => (positive ? 1f : 0f) - (negative ? 1f : 0f);
}
