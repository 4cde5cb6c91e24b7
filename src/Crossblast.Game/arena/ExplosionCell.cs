namespace Crossblast.Game.Arena;

/// <summary>What one examined cell of a blast holds: whether it is part of the blast, and whether a standing brick was hit there.</summary>
public readonly record struct ExplosionCell(bool isPlayingEffect, bool hitBrick);
