namespace Crossblast.Game.Network;

/// <summary>What a match played without a window reports; written as one compact JSON object.</summary>
public sealed class MatchSummary
{
    public string rule = "";
    public string map = "";
    public int seed;
    public double gameSeconds;
    public int frames;
    public double wallSeconds;
    public List<MatchSummaryCharacter> characters = new();
    public int bombsPlanted;
    public int explosions;
    public int bricksDestroyed;
    public int pickups;
    public bool matchEnded;

    /// <summary>This peer was the room's master client at the end.</summary>
    public bool master;

    /// <summary>Round trip to the relay at the end, in milliseconds; 0 offline.</summary>
    public double rttMs;

    /// <summary>Times this peer took its seat back after its connection dropped.</summary>
    public int reconnects;
}
