namespace Crossblast.Engine.Input;

/// <summary>Mouse buttons.</summary>
public enum PointerButton { Left, Right, Middle }
