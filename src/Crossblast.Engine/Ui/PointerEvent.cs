using System.Numerics;

namespace Crossblast.Engine.Ui;

/// <summary>
/// One pointer's step as a widget sees it, in canvas units. <see cref="PointerId"/> is the touch id, or
/// <see cref="UiRouter.MousePointerId"/> for the mouse.
/// </summary>
public readonly record struct PointerEvent(int PointerId, Vector2 Position, Vector2 Delta, Vector2 PressPosition);
