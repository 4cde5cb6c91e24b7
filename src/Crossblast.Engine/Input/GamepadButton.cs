namespace Crossblast.Engine.Input;

/// <summary>Gamepad buttons by their position on a common layout.</summary>
public enum GamepadButton { A, B, X, Y, LeftBumper, RightBumper, Back, Start, LeftStick, RightStick, DpadUp, DpadDown, DpadLeft, DpadRight }
