/*
 * Fills one score row from a ranking and keeps its name label in step with whether that player is
 * away. SetData clears the row, stores the view id and name, then writes the labels and colours.
 * Update uses the stored pair to redraw the name when the away state flips, without needing a new
 * ranking. A stored view id of 0 means the row shows nobody, and Update then does nothing.
 */
using System.Globalization;
using Crossblast.Engine;
using Crossblast.Engine.Rendering;
using Crossblast.Engine.Ui;
using Crossblast.Game.Arena;
using Crossblast.Game.Network;
using Crossblast.Game.Platform;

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

    // The row's character and name, so that the name shows its player away (and back) between score updates.
    private int shownViewId;
    private string shownName = "";
    private bool shownAway;
    private NetworkSession? session;

    public void SetData(int rank, NetworkGameScore ranking)
    {
        Clear();
        // Clear has already reset the view id, so an empty ranking leaves a row that Update
        // ignores.
        if (ranking.Equals(NetworkGameScore.Empty) || ranking.viewId <= 0) return;
        Set(textRank, "#" + rank.ToString(CultureInfo.InvariantCulture));
        shownViewId = ranking.viewId;
        shownName = ranking.playerName;
        // Needs both fields set first: IsAway looks up shownViewId and ShowName prints shownName.
        ShowName(IsAway());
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
        shownViewId = 0;
        shownAway = false;
        Set(textRank, "");
        Set(textName, "");
        Set(textScore, "");
        Set(textKillCount, "");
    }

    public void SetTextColor(bool isLocal, Label? text)
    {
        // Assigns a colour in both cases, so a row reused for a remote player loses the local
        // highlight.
        if (text is not null) text.Color = isLocal ? localTextColor : normalTextColor;
    }

    protected override void Update()
    {
        // Compares with the last drawn state, so the label is rewritten only when that state
        // changes.
        if (shownViewId > 0 && IsAway() != shownAway) ShowName(!shownAway);
    }

    private bool IsAway() => UIAwayMarkers.IsAway((session ??= NetworkSession.For(Host)).Find(shownViewId));

    private void ShowName(bool away)
    {
        shownAway = away;
        Set(textName, away ? $"{shownName} ({UIAwayMarkers.MARK})" : shownName);
    }

    /// <summary>
    /// Groups thousands the same way under every system culture: 12345 gives "12,345".
    /// </summary>
    internal static string N0(int value) => value.ToString("N0", CultureInfo.InvariantCulture);

    private static void Set(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
