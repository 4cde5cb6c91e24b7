using System.Numerics;

namespace Crossblast.Engine.Input;

/// <summary>One finger on the screen: an id stable while it is down, its position in pixels (origin top left) and phase.</summary>
public readonly record struct Touch(int Id, Vector2 Position, TouchPhase Phase)
{
    /// <summary>Movement since the previous frame in pixels, filled by <see cref="NativeInput.SetTouches"/>; zero for a new finger.</summary>
    public Vector2 DeltaPosition { get; init; }
}
