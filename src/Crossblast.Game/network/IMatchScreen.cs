namespace Crossblast.Game.Network;

/// <summary>What the match manager hands to the in-match screen: the ranked table and kill notices.</summary>
public interface IMatchScreen
{
    void UpdateRankings(NetworkGameScore[] scores);

    void KillNotify(string killerName, string victimName, string weaponId);
}
