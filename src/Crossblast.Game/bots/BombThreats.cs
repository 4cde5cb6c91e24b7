using System.Numerics;
using Crossblast.Engine;
using Crossblast.Game.Arena;

namespace Crossblast.Game.Bots;

/// <summary>The live bombs of a host as a bot sees them, gathered once per frame, and the cells they can reach.</summary>
public sealed class BombThreats
{
    private readonly GameHost host;
    private readonly List<(Vector3 Position, int AddBombRange)> bombs = new();
    private int gatheredFrame = -1;

    public BombThreats(GameHost host) => this.host = host;

    /// <summary>True when a live bomb can reach <paramref name="cell"/> by the row-and-column rule of <see cref="BotPathSearch.CanHitBomb"/>.</summary>
    public bool IsThreatened(Vector3 cell)
    {
        if (gatheredFrame != host.Time.FrameCount)
        {
            gatheredFrame = host.Time.FrameCount;
            bombs.Clear();
            foreach (var b in host.FindAll<BombEntity>()) bombs.Add((b.Transform.Position, b.addBombRange));
        }
        foreach (var (position, range) in bombs)
            if (BotPathSearch.CanHitBomb(cell, position, range)) return true;
        return false;
    }
}
