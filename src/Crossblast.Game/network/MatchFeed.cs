using Crossblast.Engine;

namespace Crossblast.Game.Network;

/// <summary>The match screen of a run without a window: it keeps the last ranking and counts the kill notices.</summary>
public sealed class MatchFeed : Component, IMatchScreen
{
    public NetworkGameScore[] LastRanking { get; private set; } = Array.Empty<NetworkGameScore>();
    public int Kills { get; private set; }
    public int Suicides { get; private set; }

    public void UpdateRankings(NetworkGameScore[] scores) => LastRanking = scores;

    public void KillNotify(string killerName, string victimName, string weaponId)
    {
        if (killerName == victimName) Suicides++;
        else Kills++;
    }
}
