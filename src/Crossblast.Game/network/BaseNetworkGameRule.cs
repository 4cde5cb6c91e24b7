using Crossblast.Engine;
using Crossblast.Game.Bots;

namespace Crossblast.Game.Network;

/// <summary>
/// A match rule: its options and limits, kept while a match runs in the room's custom properties so every peer
/// reads the same values and a new master client carries on; bot adding, the countdown and the end conditions.
/// </summary>
public abstract class BaseNetworkGameRule
{
    public const string BotCountKey = "rBC";
    public const string MatchTimeKey = "rMT";
    public const string MatchKillKey = "rMK";
    public const string MatchScoreKey = "rMS";
    public const string MatchTimeCountdownKey = "rTCD";
    public const string BotAddedKey = "rBAD";
    public const string MatchEndedKey = "rEND";
    public const string BotSkillKey = "rBSK";
    public const string MatchDeadlineKey = "rDL";

    /// <summary>The object name under which the rule catalogue finds the rule (room property "G").</summary>
    public string name = "";
    public string title = "";
    public int defaultBotCount;
    public int defaultMatchTime;
    public int defaultMatchKill;
    public int defaultMatchScore;
    public int botCount;
    public int matchTime;
    public int matchKill;
    public int matchScore;
    public BotSkill botSkill;
    public BaseNetworkGameManager? networkManager;

    public int DefaultBotCount => defaultBotCount;
    public int DefaultMatchTime => defaultMatchTime;
    public int DefaultMatchKill => defaultMatchKill;
    public int DefaultMatchScore => defaultMatchScore;

    public virtual bool HasOptionBotCount => false;
    public virtual bool HasOptionMatchTime => false;
    public virtual bool HasOptionMatchKill => false;
    public virtual bool HasOptionMatchScore => false;
    public virtual bool ShowZeroScoreWhenDead => false;
    public virtual bool ShowZeroKillCountWhenDead => false;
    public virtual bool ShowZeroAssistCountWhenDead => false;
    public virtual bool ShowZeroDieCountWhenDead => false;

    /// <summary>The manager of the host running now: the rule's own once it has one, else the host's single manager.</summary>
    protected BaseNetworkGameManager? Manager => networkManager ?? BaseNetworkGameManager.Singleton;

    private IMatchRoom? Room => Manager?.Room;

    /// <summary>The host the rule is working for now.</summary>
    protected GameHost Host => Manager?.Host ?? GameHost.Current;

    /// <summary>
    /// Remaining match time: up to the deadline on the room's clock when the room holds one, so it runs on every
    /// peer and through a change of master; else the countdown property as written.
    /// </summary>
    public float MatchTimeCountdown
    {
        get => MatchDeadline is { } deadline && Room is { } room
            ? (float)Math.Max(0.0, deadline - room.Clock)
            : RoomProperties.GetFloat(Room, MatchTimeCountdownKey);
        set => RoomProperties.SetOnMaster(Room, MatchTimeCountdownKey, value);
    }

    /// <summary>When the match's time runs out on the room's clock; null without a time limit.</summary>
    public double? MatchDeadline
    {
        get => RoomProperties.GetDouble(Room, MatchDeadlineKey);
        set => RoomProperties.SetOnMaster(Room, MatchDeadlineKey, value);
    }

    /// <summary>True once a time-limited match has reached its deadline, on whichever peer asks.</summary>
    public bool IsPastDeadline => HasOptionMatchTime && MatchTime > 0 && MatchDeadline is not null && MatchTimeCountdown <= 0f;

    public bool IsBotAdded
    {
        get => RoomProperties.GetBool(Room, BotAddedKey);
        set => RoomProperties.SetOnMaster(Room, BotAddedKey, value);
    }

    public bool IsMatchEnded
    {
        get => RoomProperties.GetBool(Room, MatchEndedKey);
        set => RoomProperties.SetOnMaster(Room, MatchEndedKey, value);
    }

    public int BotCount
    {
        get => RoomProperties.GetInt(Room, BotCountKey);
        set => RoomProperties.SetOnMaster(Room, BotCountKey, value);
    }

    public int MatchTime
    {
        get => RoomProperties.GetInt(Room, MatchTimeKey);
        set => RoomProperties.SetOnMaster(Room, MatchTimeKey, value);
    }

    public int MatchKill
    {
        get => RoomProperties.GetInt(Room, MatchKillKey);
        set => RoomProperties.SetOnMaster(Room, MatchKillKey, value);
    }

    public int MatchScore
    {
        get => RoomProperties.GetInt(Room, MatchScoreKey);
        set => RoomProperties.SetOnMaster(Room, MatchScoreKey, value);
    }

    /// <summary>The room's bot skill; a value the game does not know reads as the default.</summary>
    public BotSkill BotSkill
    {
        get => RoomProperties.GetInt(Room, BotSkillKey) is var v && Enum.IsDefined((BotSkill)v) ? (BotSkill)v : BotSkill.Normal;
        set => RoomProperties.SetOnMaster(Room, BotSkillKey, (int)value);
    }

    public float RemainsMatchTime => HasOptionMatchTime && MatchTime > 0 ? MatchTimeCountdown : 0f;

    protected abstract BaseNetworkGameCharacter? NewBot();

    protected abstract void EndMatch();

    public abstract bool CanCharacterRespawn(BaseNetworkGameCharacter character, object?[]? extraParams);

    public abstract bool RespawnCharacter(BaseNetworkGameCharacter character, object?[]? extraParams);

    public virtual void AddBots()
    {
        if (!HasOptionBotCount) return;
        // The count is read again after each bot, as the room may change it meanwhile.
        for (var i = 0; i < BotCount; i++) AddBot();
    }

    public void AddBot()
    {
        var bot = NewBot();
        if (bot is not null) Manager?.RegisterCharacter(bot);
    }

    public virtual void OnStartServer(BaseNetworkGameManager manager)
    {
        networkManager = manager;
        BotCount = botCount;
        MatchTime = matchTime;
        MatchKill = matchKill;
        MatchScore = matchScore;
        BotSkill = botSkill;
        MatchTimeCountdown = MatchTime;
        StartDeadline(MatchTime);
        IsBotAdded = false;
        IsMatchEnded = false;
    }

    public virtual void OnStopConnection(BaseNetworkGameManager manager) { }

    /// <summary>The new master points the rule at its manager; a room counting down without a deadline gets one from the count.</summary>
    public virtual void OnMasterChange(BaseNetworkGameManager manager)
    {
        networkManager = manager;
        if (MatchTime > 0 && MatchDeadline is null && RoomProperties.GetFloat(Room, MatchTimeCountdownKey) is var left and > 0f) StartDeadline(left);
    }

    private void StartDeadline(float seconds)
    {
        if (Room is { } room) MatchDeadline = seconds > 0f ? room.Clock + seconds : null;
    }

    public virtual void OnUpdate()
    {
        if (!IsBotAdded)
        {
            AddBots();
            IsBotAdded = true;
        }
        if (IsPastDeadline && !IsMatchEnded)
        {
            IsMatchEnded = true;
            EndMatch();
        }
    }

    public virtual void OnUpdateCharacter(BaseNetworkGameCharacter character)
    {
        if (HasOptionMatchScore && MatchScore > 0 && character.Score >= MatchScore)
        {
            IsMatchEnded = true;
            EndMatch();
        }
        if (HasOptionMatchKill && MatchKill > 0 && character.KillCount >= MatchKill)
        {
            IsMatchEnded = true;
            EndMatch();
        }
    }

    public abstract void InitialClientObjects();
}
