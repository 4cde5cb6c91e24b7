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
    private readonly bool[] pad = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly bool[] previousPad = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly float[] axes = new float[Enum.GetValues<GamepadAxis>().Length];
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

    /// <summary>True when a gamepad is connected.</summary>
    public bool GamepadConnected { get; set; }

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

    /// <summary>Sets whether a gamepad button is held.</summary>
    public void SetGamepadButton(GamepadButton button, bool down) => pad[(int)button] = down;

    /// <summary>Sets a gamepad axis.</summary>
    public void SetGamepadAxis(GamepadAxis axis, float value) => axes[(int)axis] = Math.Clamp(value, -1f, 1f);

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

    /// <summary>True while the gamepad button is held.</summary>
    public bool GetGamepadButton(GamepadButton button) => pad[(int)button];

    /// <summary>True on the frame the gamepad button went down.</summary>
    public bool GetGamepadButtonDown(GamepadButton button) => pad[(int)button] && !previousPad[(int)button];

    /// <summary>True on the frame the gamepad button went up.</summary>
    public bool GetGamepadButtonUp(GamepadButton button) => !pad[(int)button] && previousPad[(int)button];

    /// <summary>The gamepad axis value.</summary>
    public float GetGamepadAxis(GamepadAxis axis) => axes[(int)axis];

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
