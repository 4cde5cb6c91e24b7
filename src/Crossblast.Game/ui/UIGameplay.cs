/*
 * Drives the match screen by polling: Update reads the local character and its managers each frame
 * and writes the labels and panel states, while rankings, kills and fades are pushed in through
 * the public methods. The button handlers send a respawn, show an ad or leave the room. The
 * widgets come from UIGameplayLayout, and nearly all are optional, so a missing one is skipped.
 * The current screen is held from Awake to OnDestroy and read through singleton.
 */
using System.Globalization;
using Crossblast.Engine;
using Crossblast.Engine.Input;
using Crossblast.Engine.Ui;
using Crossblast.Game.Arena;
using Crossblast.Game.Economy;
using Crossblast.Game.Input;
using Crossblast.Game.Network;
using Crossblast.Game.Remote;
using Crossblast.Networking;

namespace Crossblast.Game.Ui;

/// <summary>
/// The match screen: power-up levels, the clock, the respawn panel while the local character is dead, the end
/// panel, the score tables and the kill feed, and the exit button. It only reads state and sends requests.
/// </summary>
public sealed class UIGameplay : Component, IMatchScreen, ILocalCharacterListener
{
    public const string TEMPLATE = "UIGameplay";
    public const string KILL_NOTIFY_ENTRY_TEMPLATE = "UIKillNotifyEntry";
    public const string UNKNOWN_WEAPON = "Unknow Weapon";

    private static readonly HostLocal<UIGameplay?> current = new();

    public Label? textPowerUpBombRange;
    public Label? textPowerUpBombAmount;
    public Label? textPowerUpMoveSpeed;
    /// <summary>The first player's name over its power-ups, while players share the screen.</summary>
    public Label? textLocalName;
    public Label? textRespawnCountDown;
    public Label? textWatchedAdsCount;
    public Label? textMatchCountDown;
    public UIBlackFade? blackFade;
    public GameObject? respawnUiContainer;
    public GameObject? respawnButtonContainer;
    public List<UINetworkGameScores?> uiGameScores = new();
    public UIKillNotifies? uiKillNotifies;
    public GameObject? matchEndUi;
    public List<GameObject?> mobileOnlyUis = new();
    /// <summary>Asks before leaving when Escape goes down; hidden at first.</summary>
    public GameObject? exitConfirmUi;
    /// <summary>The corners of the players sharing the screen beyond the first, shown while their characters exist.</summary>
    public List<UILocalPlayerPowers> localPlayerPowers = new();
    /// <summary>
    /// Latches one death: set when the respawn panel opens and cleared once the character is alive,
    /// so the opening steps run once per death.
    /// </summary>
    public bool isRespawnShown;
    public int myRank;

    /// <summary>
    /// A screen that has been destroyed but is still stored reads as null.
    /// </summary>
    public static UIGameplay? singleton => current.Value is { IsDestroyed: false } s ? s : null;

    /// <summary>Registers the match screen and its kill-feed line as templates.</summary>
    public static void RegisterTemplates(GameHost host)
    {
        host.Templates.Register(TEMPLATE, UIGameplayLayout.Build);
        host.Templates.Register(KILL_NOTIFY_ENTRY_TEMPLATE, UIGameplayLayout.BuildKillLine);
    }

    protected override void Awake()
    {
        current.Value = this;
        foreach (var ui in mobileOnlyUis) ui?.SetActive(VirtualInput.IsMobilePlatform);
        // Asked for early so that WatchAdsRespawn can find an interstitial already loaded.
        AdsManager.Instance?.RequestInterstitial();
    }

    protected override void OnDestroy()
    {
        // Clears the slot only while it still holds this screen, so a newer one that has taken
        // over stays registered.
        if (current.Value == this) current.Value = null;
    }

    public void UpdateRankings(NetworkGameScore[] scores)
    {
        foreach (var table in uiGameScores) table?.UpdateRankings(scores);
    }

    public void KillNotify(string killerName, string victimName, string weaponId)
    {
        if (uiKillNotifies is null) return;
        // An id that matches no bomb still gives a line, with the fallback name and no icon.
        var bomb = GameInstance.GetBomb(weaponId);
        if (bomb is not null) uiKillNotifies.Notify(killerName, victimName, bomb.GetTitle(), bomb.iconTexture);
        else uiKillNotifies.Notify(killerName, victimName, UNKNOWN_WEAPON, null);
    }

    public void Respawn() => CharacterEntity.Local?.CmdRespawn(false);

    public void WatchAdsRespawn()
    {
        if (CharacterEntity.Local is null || AdsManager.Instance is not { } ads) return;
        // Ranks below 4, including the initial 0, get the rewarded video, and so does everyone
        // when no interstitial is loaded. Rank 4 or lower down the table with one loaded gets the
        // interstitial, and the next is requested at once.
        if (myRank < 4 || ads.interstitial?.IsLoaded() != true) ads.ShowRewardBasedVideo(TypeAds.respawn);
        else
        {
            ads.ShowInterstitial();
            ads.RequestInterstitial();
        }
    }

    public void ExitGame()
    {
        if (CharacterEntity.Local is not { } character) return;
        // Sent before either path below reaches LeaveRoom, while the character's view is still in
        // the room.
        character.View?.RPC(nameof(CharacterEntity.CallMasterEventAddBot), RpcTarget.MasterClient);
        var manager = character.MatchManager;
        if (blackFade is null)
        {
            GameObject.Destroy();
            manager?.LeaveRoom();
            return;
        }
        // The manager was read before the fade, so leaving does not depend on the character still
        // existing when the screen turns black.
        blackFade.onFadeIn += () => manager?.LeaveRoom();
        blackFade.FadeIn();
    }

    public void FadeIn() => blackFade?.FadeIn();

    /// <summary>
    /// Starts again from full black even when a fade to clear is already running, because
    /// UIBlackFade.FadeOut resets its init flag.
    /// </summary>
    public void FadeOut() => blackFade?.FadeOut();

    /// <summary>The local character started: the arena fades in.</summary>
    public void OnLocalCharacterStarted(CharacterEntity character) => FadeOut();

    protected override void Update()
    {
        // Escape and the guests' corners come before the check for a local character, so they work
        // without one.
        if (Host.Input.GetKeyDown(Key.Escape) && exitConfirmUi is not null) exitConfirmUi.SetActive(!exitConfirmUi.ActiveSelf);
        ShowLocalPlayers();
        if (CharacterEntity.Local is not { } character) return;
        var gameplay = character.Gameplay;
        if (textLocalName is not null) textLocalName.Text = character.playerName;
        SetPowerUp(textPowerUpBombRange, character.PowerUpBombRange, gameplay?.maxBombRangePowerUp ?? 0);
        SetPowerUp(textPowerUpBombAmount, character.PowerUpBombAmount, gameplay?.maxBombAmountPowerUp ?? 0);
        SetPowerUp(textPowerUpMoveSpeed, character.PowerUpMoveSpeed, gameplay?.maxMoveSpeedPowerUp ?? 0);

        if (character.IsDead)
        {
            if (!isRespawnShown)
            {
                respawnUiContainer?.SetActive(true);
                isRespawnShown = true;
                StartRoutine(ShowRatingPrompt());
            }
            // Counts in unscaled time, so the time scale does not stretch the wait: a duration of
            // 5 with death at 100 leaves 3 at 102. The clamp ends on exactly 0, which the equality
            // test for the buttons relies on.
            var remaining = Math.Max(0f, (gameplay?.respawnDuration ?? 0f) - (Host.Time.UnscaledTime - character.deathTime));
            if (textRespawnCountDown is not null) textRespawnCountDown.Text = MathF.Abs(remaining).ToString("N0", CultureInfo.InvariantCulture);
            // With 3 available and 1 used the label reads "2/3".
            var available = gameplay?.watchAdsRespawnAvailable ?? 0;
            if (textWatchedAdsCount is not null)
                textWatchedAdsCount.Text = (available - character.watchAdsCount).ToString(CultureInfo.InvariantCulture) + "/" + available.ToString(CultureInfo.InvariantCulture);
            respawnButtonContainer?.SetActive(remaining == 0f);
        }
        else
        {
            respawnUiContainer?.SetActive(false);
            isRespawnShown = false;
        }

        var manager = character.NetworkManager;
        if (textMatchCountDown is not null && manager is not null)
            textMatchCountDown.Text = FormatClock(manager.RemainsMatchTime);
        // No manager counts as a match still running.
        var ended = manager?.IsMatchEnded == true;
        matchEndUi?.SetActive(ended);
        // The match-over panel takes the respawn panel's place: one clean screen at a time.
        if (ended) respawnUiContainer?.SetActive(false);
    }

    /// <summary>The clock text: minutes and two-digit seconds while time remains, empty once it has run out.</summary>
    public static string FormatClock(float seconds)
    {
        if (seconds <= 0f) return "";
        // For 125.7 seconds this gives 2 minutes and 5 left over, so "2:05"; the last fraction of
        // a second reads "0:00".
        var minutes = MathF.Floor(seconds / 60f);
        var rest = MathF.Floor(seconds - minutes * 60f);
        return string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}", minutes, rest);
    }

    private void ShowLocalPlayers()
    {
        // Without shared corners the per-frame search for guests is skipped.
        if (localPlayerPowers.Count == 0) return;
        var guests = Host.FindAll<LocalGuestCharacter>().ToList();
        foreach (var corner in localPlayerPowers)
        {
            // A corner belongs to a seat number, not to a place in the list, so guests may be
            // found in any order.
            var guest = guests.FirstOrDefault(g => g.seat?.Number == corner.seatNumber);
            corner.GameObject.SetActive(guest is not null);
            if (guest is not null) corner.Show(guest);
        }
    }

    internal static void SetPowerUp(Label? label, int level, int max)
    {
        if (label is null) return;
        // Levels count from 0 but are shown from 1: level 0 with a maximum of 4 reads "1/5".
        label.Text = UINetworkGameScoreEntry.N0(level + 1) + "/" + UINetworkGameScoreEntry.N0(max + 1);
    }

    private IEnumerator<object?> ShowRatingPrompt()
    {
        yield return Wait.Seconds(2f);
        Rater.Instance?.showAPIRateFinal();
    }
}
