using Crossblast.Engine.Input;

namespace Crossblast.Game.Input;

/// <summary>One key binding: the keys and gamepad button that answer a virtual name off mobile devices.</summary>
public sealed class InputSetting
{
    public string keyName = "";
    public Key keyCode;
    public Key altKeyCode;
    public GamepadButton? gamepadButton;

    public InputSetting() { }

    public InputSetting(string keyName, Key keyCode, Key altKeyCode = Key.None, GamepadButton? gamepadButton = null)
    {
        this.keyName = keyName;
        this.keyCode = keyCode;
        this.altKeyCode = altKeyCode;
        this.gamepadButton = gamepadButton;
    }

    public InputSetting Clone() => new(keyName, keyCode, altKeyCode, gamepadButton);
}
