using Crossblast.Engine;

namespace Crossblast.Game.Network;

/// <summary>Marks where a joining player's character is first placed; its object's position and rotation are used.</summary>
public sealed class SimpleRoomStartPoint : Component
{
}
