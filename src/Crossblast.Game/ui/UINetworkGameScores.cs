/*
 * Spreads a score array, expected in rank order, over the table's rows and repeats the local
 * player's entry in a row of its own. Entries without a positive view id use up no rank.
 */
using Crossblast.Engine;
using Crossblast.Game.Network;

namespace Crossblast.Game.Ui;

/// <summary>A ranked score table: one row per rank from the top, and an optional row for the local player.</summary>
public sealed class UINetworkGameScores : Component
{
    public List<UINetworkGameScoreEntry?> userRankings = new();
    public UINetworkGameScoreEntry? localRanking;

    public void UpdateRankings(NetworkGameScore[] rankings)
    {
        var rank = 0;
        var local = BaseNetworkGameCharacter.Local;
        for (var i = 0; i < rankings.Length; i++)
        {
            var ranking = rankings[i];
            if (ranking.viewId <= 0) continue;
            rank++;
            if (i < userRankings.Count) userRankings[i]?.SetData(rank, ranking);
            if (local is not null && ranking.viewId == local.ViewId)
            {
                localRanking?.SetData(rank, ranking);
                // Shares the local rank with the gameplay screen, if one exists.
                if (UIGameplay.singleton is { } gameplay) gameplay.myRank = rank;
            }
        }
        // With 3 rankings and 5 rows, clears rows 3 and 4 (counted from zero).
        for (var i = rankings.Length; i < userRankings.Count; i++) userRankings[i]?.Clear();
    }
}
