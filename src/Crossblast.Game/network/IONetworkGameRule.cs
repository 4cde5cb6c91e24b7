/*
 * Runs a match that has no end step of its own: it spawns room-owned bots and publishes them in
 * the room's bot list, decides when a dead character may return and what it keeps, and brings up
 * the match screen. Bot names and profiles are held per host, so the static accessors read those
 * of the current host. Spawning needs a GameNetworkManager with a room; without one no bot is
 * made.
 */
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Game.Arena;

namespace Crossblast.Game.Network;

/// <summary>The endless rule: bots, respawn after the arena's delay, a respawn paid by an ad keeps what was gathered.</summary>
public class IONetworkGameRule : BaseNetworkGameRule
{
    private static readonly HostLocal<BotNameList> BotNames = new(() => new BotNameList());
    private static readonly HostLocal<List<BotData>> Profiles = new(() => new List<BotData>());

    /// <summary>Template name of the match screen, created when the arena has none.</summary>
    public string uiGameplayTemplate = "";

    /// <summary>The bot base names left in this run.</summary>
    public static BotNameList botName => BotNames.Value;

    /// <summary>The catalogue's bot profiles on this host.</summary>
    public static List<BotData> bots => Profiles.Value;

    public override bool HasOptionBotCount => true;
    public override bool ShowZeroScoreWhenDead => true;
    public override bool ShowZeroKillCountWhenDead => true;
    public override bool ShowZeroAssistCountWhenDead => true;
    public override bool ShowZeroDieCountWhenDead => true;

    protected override BaseNetworkGameCharacter? NewBot()
    {
        if (Manager is not GameNetworkManager manager || manager.Room is not { } room) return null;
        var host = Host;
        // Gathered before the bot exists, so its own look cannot count as taken; characters with
        // no selection yet are skipped.
        var worn = host.FindAll<CharacterEntity>().Select(c => c.selectCharacter).Where(id => id.Length > 0).ToHashSet();
        var profile = BotData.Choose(bots, worn, host.Random);
        var template = GameInstance.Singleton?.botTemplate;
        if (string.IsNullOrEmpty(template) || !host.Templates.Has(template)) return null;
        var bot = room.Instantiate(template, Vector3.Zero, Quaternion.Identity, roomObject: true)?.GetComponent<BaseNetworkGameCharacter>();
        if (bot is null) return null;
        bot.playerName = botName.Take(host.Random);
        // The entry carries the view id, by which RemoveBot destroys the bot, and the name, so
        // both must be set by now.
        manager.AddBotToList(new BotEntry(bot.ViewId, bot.playerName));
        if (profile is not null) bot.SetBotSelection(profile.GetSelectCharacter(worn), profile.GetSelectBomb());
        return bot;
    }

    protected override void EndMatch() { }

    /// <summary>
    /// With a delay of 5, a death at 100 allows the respawn from 105 on; without a GameplayManager
    /// the delay is 0.
    /// </summary>
    public override bool CanCharacterRespawn(BaseNetworkGameCharacter character, object?[]? extraParams) =>
        Host.Time.UnscaledTime - character.deathTime >= (GameplayManager.Singleton?.respawnDuration ?? 0f);

    public override bool RespawnCharacter(BaseNetworkGameCharacter character, object?[]? extraParams)
    {
        var watchedAds = extraParams is { Length: > 0 } && extraParams[0] is true;
        var available = GameplayManager.Singleton?.watchAdsRespawnAvailable ?? 0;
        // With 2 available, a count of 1 becomes 2 and skips the reset; at 2 an ad respawn resets
        // like an unpaid one.
        if (watchedAds && character.watchAdsCount < available) character.watchAdsCount++;
        else character.Reset();
        return true;
    }

    public override void InitialClientObjects()
    {
        var host = Host;
        var screen = host.Find<IMatchScreen>() as Component;
        // Created only when none was found, so a repeated call reuses the existing screen.
        if (screen is null && !string.IsNullOrEmpty(uiGameplayTemplate) && host.Templates.Has(uiGameplayTemplate))
            screen = host.Instantiate(uiGameplayTemplate, Vector3.Zero, Quaternion.Identity).GetComponent<IMatchScreen>() as Component;
        screen?.GameObject.SetActive(true);
    }
}
