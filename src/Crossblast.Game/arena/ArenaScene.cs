using Crossblast.Engine;

namespace Crossblast.Game.Arena;

/// <summary>What the scene builder made for one arena.</summary>
public sealed class ArenaScene
{
    /// <summary>The map the scene was built from.</summary>
    public required ArenaMap Map { get; init; }

    /// <summary>The arena's tuning object.</summary>
    public required GameplayManager Gameplay { get; init; }

    /// <summary>The floor under the whole map.</summary>
    public required GameObject Floor { get; init; }

    /// <summary>The fixed walls.</summary>
    public List<GameObject> Walls { get; } = new();

    /// <summary>The bricks, in map order (row by row from the near side).</summary>
    public List<GameObject> Bricks { get; } = new();

    /// <summary>The spawn points, also listed in the tuning object.</summary>
    public List<GameObject> SpawnPoints { get; } = new();

    /// <summary>The start points, each marked for the room roster.</summary>
    public List<GameObject> StartPoints { get; } = new();
}
