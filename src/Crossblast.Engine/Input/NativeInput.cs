using System.Numerics;

namespace Crossblast.Engine.Input;

/// <summary>
/// The device input of one host. The front-end (or a test) sets the current state before each frame;
/// "pressed this frame" and "released this frame" compare it with the previous frame's.
/// </summary>
public sealed class NativeInput
{
    private readonly HashSet<Key> keys = new();
    private readonly HashSet<Key> previousKeys = new();
    private readonly bool[] pointer = new bool[3];
    private readonly bool[] previousPointer = new bool[3];
    private static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Length;
    private static readonly int AxisCount = Enum.GetValues<GamepadAxis>().Length;
    private readonly bool[] pad = new bool[MaxGamepads * ButtonCount];
    private readonly bool[] previousPad = new bool[MaxGamepads * ButtonCount];
    private readonly float[] axes = new float[MaxGamepads * AxisCount];
    private readonly bool[] connected = new bool[MaxGamepads];
    private readonly List<Touch> touches = new();
    private readonly Dictionary<int, Vector2> previousTouches = new();
    private readonly List<char> typed = new();
    private Vector2 previousPointerPosition;
    private bool pointerSeen;

    /// <summary>Screen width in pixels.</summary>
    public int ScreenWidth { get; set; } = 1280;

    /// <summary>Screen height in pixels.</summary>
    public int ScreenHeight { get; set; } = 720;

    /// <summary>Mouse position in pixels, origin top left.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Mouse movement since the previous frame in pixels; zero on the first frame.</summary>
    public Vector2 PointerDelta => pointerSeen ? PointerPosition - previousPointerPosition : Vector2.Zero;

    /// <summary>Wheel movement this frame; positive away from the user.</summary>
    public float WheelDelta { get; set; }

    /// <summary>Gamepads told apart; the ones without an index are the first.</summary>
    public const int MaxGamepads = 4;

    /// <summary>True when the first gamepad is connected.</summary>
    public bool GamepadConnected
    {
        get => connected[0];
        set => connected[0] = value;
    }

    /// <summary>True when gamepad <paramref name="index"/> (0 to <see cref="MaxGamepads"/> - 1) is connected.</summary>
    public bool IsGamepadConnected(int index) => (uint)index < MaxGamepads && connected[index];

    /// <summary>Sets whether gamepad <paramref name="index"/> is connected.</summary>
    public void SetGamepadConnected(int index, bool value) => connected[index] = value;

    /// <summary>The fingers on the screen this frame.</summary>
    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>Characters typed this frame, in order.</summary>
    public IReadOnlyList<char> TypedCharacters => typed;

    /// <summary>Sets whether a key is held.</summary>
    public void SetKey(Key key, bool down)
    {
        if (down) keys.Add(key);
        else keys.Remove(key);
    }

    /// <summary>Sets whether a mouse button is held.</summary>
    public void SetPointerButton(PointerButton button, bool down) => pointer[(int)button] = down;

    /// <summary>Sets whether a button of the first gamepad is held.</summary>
    public void SetGamepadButton(GamepadButton button, bool down) => SetGamepadButton(0, button, down);

    /// <summary>Sets whether a button of gamepad <paramref name="index"/> is held.</summary>
    public void SetGamepadButton(int index, GamepadButton button, bool down) => pad[index * ButtonCount + (int)button] = down;

    /// <summary>Sets an axis of the first gamepad.</summary>
    public void SetGamepadAxis(GamepadAxis axis, float value) => SetGamepadAxis(0, axis, value);

    /// <summary>Sets an axis of gamepad <paramref name="index"/>.</summary>
    public void SetGamepadAxis(int index, GamepadAxis axis, float value) => axes[index * AxisCount + (int)axis] = Math.Clamp(value, -1f, 1f);

    /// <summary>Replaces this frame's touches, each with its movement since the previous frame's touch of the same id.</summary>
    public void SetTouches(IEnumerable<Touch> current)
    {
        touches.Clear();
        foreach (var t in current)
            touches.Add(t with { DeltaPosition = previousTouches.TryGetValue(t.Id, out var was) ? t.Position - was : Vector2.Zero });
    }

    /// <summary>Adds a typed character for this frame.</summary>
    public void Type(char c) => typed.Add(c);

    /// <summary>True while the key is held.</summary>
    public bool GetKey(Key key) => keys.Contains(key);

    /// <summary>True on the frame the key went down.</summary>
    public bool GetKeyDown(Key key) => keys.Contains(key) && !previousKeys.Contains(key);

    /// <summary>True on the frame the key went up.</summary>
    public bool GetKeyUp(Key key) => !keys.Contains(key) && previousKeys.Contains(key);

    /// <summary>True while the mouse button is held.</summary>
    public bool GetPointerButton(PointerButton button) => pointer[(int)button];

    /// <summary>True on the frame the mouse button went down.</summary>
    public bool GetPointerButtonDown(PointerButton button) => pointer[(int)button] && !previousPointer[(int)button];

    /// <summary>True on the frame the mouse button went up.</summary>
    public bool GetPointerButtonUp(PointerButton button) => !pointer[(int)button] && previousPointer[(int)button];

    /// <summary>True while the first gamepad's button is held.</summary>
    public bool GetGamepadButton(GamepadButton button) => GetGamepadButton(0, button);

    /// <summary>True on the frame the first gamepad's button went down.</summary>
    public bool GetGamepadButtonDown(GamepadButton button) => GetGamepadButtonDown(0, button);

    /// <summary>True on the frame the first gamepad's button went up.</summary>
    public bool GetGamepadButtonUp(GamepadButton button) => GetGamepadButtonUp(0, button);

    /// <summary>The first gamepad's axis value.</summary>
    public float GetGamepadAxis(GamepadAxis axis) => GetGamepadAxis(0, axis);

    /// <summary>True while the button of gamepad <paramref name="index"/> is held.</summary>
    public bool GetGamepadButton(int index, GamepadButton button) => pad[index * ButtonCount + (int)button];

    /// <summary>True on the frame the button of gamepad <paramref name="index"/> went down.</summary>
    public bool GetGamepadButtonDown(int index, GamepadButton button) =>
        pad[index * ButtonCount + (int)button] && !previousPad[index * ButtonCount + (int)button];

    /// <summary>True on the frame the button of gamepad <paramref name="index"/> went up.</summary>
    public bool GetGamepadButtonUp(int index, GamepadButton button) =>
        !pad[index * ButtonCount + (int)button] && previousPad[index * ButtonCount + (int)button];

    /// <summary>The axis value of gamepad <paramref name="index"/>.</summary>
    public float GetGamepadAxis(int index, GamepadAxis axis) => axes[index * AxisCount + (int)axis];

    /// <summary>True when any key, mouse button, gamepad button or touch went down this frame.</summary>
    public bool AnyDown =>
        keys.Any(k => !previousKeys.Contains(k))
        || Enumerable.Range(0, pointer.Length).Any(i => pointer[i] && !previousPointer[i])
        || Enumerable.Range(0, pad.Length).Any(i => pad[i] && !previousPad[i])
        || touches.Any(t => t.Phase == TouchPhase.Began);

    internal void EndFrame()
    {
        previousKeys.Clear();
        previousKeys.UnionWith(keys);
        Array.Copy(pointer, previousPointer, pointer.Length);
        Array.Copy(pad, previousPad, pad.Length);
        typed.Clear();
        WheelDelta = 0f;
        previousPointerPosition = PointerPosition;
        previousTouches.Clear();
        foreach (var t in touches)
            if (t.Phase != TouchPhase.Ended) previousTouches[t.Id] = t.Position;
        pointerSeen = true;
    }
}
