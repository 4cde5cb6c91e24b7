using System.Globalization;
using Crossblast.Engine;
using Crossblast.Engine.Rendering;
using Crossblast.Engine.Ui;
using Crossblast.Game.Arena;
using Crossblast.Game.Network;

namespace Crossblast.Game.Ui;

/// <summary>One row of a score table.</summary>
public sealed class UINetworkGameScoreEntry : Component
{
    public Label? textRank;
    public Label? textName;
    public Label? textScore;
    public Label? textKillCount;
    public Label? textAssistCount;
    public Label? textDieCount;
    public Color normalTextColor = Color.White;
    public Color localTextColor = Color.Yellow;

    public void SetData(int rank, NetworkGameScore ranking)
    {
        Clear();
        if (ranking.Equals(NetworkGameScore.Empty) || ranking.viewId <= 0) return;
        Set(textRank, "#" + rank.ToString(CultureInfo.InvariantCulture));
        Set(textName, ranking.playerName);
        Set(textScore, N0(ranking.score));
        Set(textKillCount, N0(ranking.killCount));
        Set(textAssistCount, N0(ranking.assistCount));
        Set(textDieCount, N0(ranking.dieCount));
        // Every character played at this screen is marked, not only the first player's.
        var isLocal = LocalGuestCharacter.IsPlayedHere(Host, ranking.viewId);
        SetTextColor(isLocal, textRank);
        SetTextColor(isLocal, textName);
        SetTextColor(isLocal, textScore);
        SetTextColor(isLocal, textKillCount);
    }

    public void Clear()
    {
        Set(textRank, "");
        Set(textName, "");
        Set(textScore, "");
        Set(textKillCount, "");
    }

    public void SetTextColor(bool isLocal, Label? text)
    {
        if (text is not null) text.Color = isLocal ? localTextColor : normalTextColor;
    }

    internal static string N0(int value) => value.ToString("N0", CultureInfo.InvariantCulture);

    private static void Set(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
