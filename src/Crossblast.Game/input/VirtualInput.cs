using Crossblast.Engine;

namespace Crossblast.Game.Input;

/// <summary>
/// The registry of named virtual axes and buttons every player input is read through. On a mobile platform,
/// or when <see cref="useMobileInputOnNonMobile"/> is set, it answers from the values the on-screen widgets
/// stored; otherwise from the keyboard, mouse and gamepad through the key bindings. One registry per host.
/// </summary>
public static class VirtualInput
{
    private static readonly HostLocal<Registry> registry = new(() => new Registry());

    /// <summary>Whether this host runs on a touch device; set by the front-end from the device's facts.</summary>
    public static bool IsMobilePlatform
    {
        get => registry.Value.isMobilePlatform;
        set => registry.Value.isMobilePlatform = value;
    }

    public static bool useMobileInputOnNonMobile
    {
        get => registry.Value.useMobileInputOnNonMobile;
        set => registry.Value.useMobileInputOnNonMobile = value;
    }

    /// <summary>True when reads answer from the stored values rather than the native devices.</summary>
    public static bool UsesStoredValues => IsMobilePlatform || useMobileInputOnNonMobile;

    public static void SetAxis(string name, float value) => registry.Value.Axis(name).value = value;

    public static float GetAxis(string name, bool raw = false)
    {
        var r = registry.Value;
        if (!UsesStoredValues) return r.native.Get(GameHost.Current, name, raw);
        var value = r.axes.TryGetValue(name, out var axis) ? axis.value : 0f;
        return raw ? MathF.Sign(value) : value;
    }

    public static void SetButtonDown(string name)
    {
        var button = registry.Value.Button(name);
        if (button.pressed) return;
        button.pressed = true;
        button.lastPressedFrame = CurrentFrame;
    }

    public static void SetButtonUp(string name)
    {
        var button = registry.Value.Button(name);
        button.pressed = false;
        button.releasedFrame = CurrentFrame;
    }

    public static bool GetButton(string name)
    {
        if (!UsesStoredValues) return NativeAxes.Held(GameHost.Current.Input, name);
        return registry.Value.buttons.TryGetValue(name, out var b) && b.pressed;
    }

    public static bool GetButtonDown(string name)
    {
        if (!UsesStoredValues) return NativeAxes.Down(GameHost.Current.Input, name);
        return registry.Value.buttons.TryGetValue(name, out var b) && b.lastPressedFrame == CurrentFrame - 1;
    }

    public static bool GetButtonUp(string name)
    {
        if (!UsesStoredValues) return NativeAxes.Up(GameHost.Current.Input, name);
        return registry.Value.buttons.TryGetValue(name, out var b) && b.releasedFrame == CurrentFrame - 1;
    }

    /// <summary>The primary key bound to <paramref name="keyName"/>, or <see cref="Engine.Input.Key.None"/> (code 0) when unbound or no manager exists.</summary>
    public static Engine.Input.Key GetInputKeyCode(string keyName) =>
        InputSettingManager.Singleton?.Find(keyName)?.keyCode ?? Engine.Input.Key.None;

    public static bool HasInputSetting() => InputSettingManager.Singleton is not null;

    private static int CurrentFrame => GameHost.Current.Time.FrameCount;

    private sealed class ButtonState
    {
        public int lastPressedFrame = -5;
        public int releasedFrame = -5;
        public bool pressed;
    }

    private sealed class AxisState
    {
        public float value;
    }

    private sealed class Registry
    {
        public readonly Dictionary<string, ButtonState> buttons = new(StringComparer.Ordinal);
        public readonly Dictionary<string, AxisState> axes = new(StringComparer.Ordinal);
        public readonly NativeAxes native = new();
        public bool isMobilePlatform;
        public bool useMobileInputOnNonMobile;

        public ButtonState Button(string name)
        {
            if (!buttons.TryGetValue(name, out var b)) buttons[name] = b = new ButtonState();
            return b;
        }

        public AxisState Axis(string name)
        {
            if (!axes.TryGetValue(name, out var a)) axes[name] = a = new AxisState();
            return a;
        }
    }
}
