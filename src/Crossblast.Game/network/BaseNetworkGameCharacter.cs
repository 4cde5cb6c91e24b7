using Crossblast.Engine;
using Crossblast.Game.Platform;
using Crossblast.Networking;

namespace Crossblast.Game.Network;

/// <summary>
/// The networked fighter as the match layer sees it: name, score counters, the match manager it reports to,
/// and the read-outs that a rule may zero while the character is dead.
/// </summary>
public abstract class BaseNetworkGameCharacter : Component, IComparable<BaseNetworkGameCharacter>
{
    private static readonly HostLocal<BaseNetworkGameCharacter?> LocalCharacter = new();

    private readonly NetworkReplica counters;
    private int _score;
    private int _killCount;
    private int _assistCount;
    private int _dieCount;

    protected BaseNetworkGameCharacter() => counters = new NetworkReplica((call, _, value) => SendUpdate(call, value!));

    /// <summary>Match score; written on the master only, sent to the other peers when it changed.</summary>
    public int score
    {
        get => _score;
        set => counters.Guarded(ref _score, value, IsMasterPeer, nameof(RpcUpdateScore));
    }

    public int killCount
    {
        get => _killCount;
        set => counters.Guarded(ref _killCount, value, IsMasterPeer, nameof(RpcUpdateKillCount));
    }

    public int assistCount
    {
        get => _assistCount;
        set => counters.Guarded(ref _assistCount, value, IsMasterPeer, nameof(RpcUpdateAssistCount));
    }

    public int dieCount
    {
        get => _dieCount;
        set => counters.Guarded(ref _dieCount, value, IsMasterPeer, nameof(RpcUpdateDieCount));
    }

    /// <summary>On the local player's character: its 1-based place in the last score table, 0 before the first.</summary>
    public int rank;

    /// <summary>Real time of the last death.</summary>
    public float deathTime;

    /// <summary>Respawns paid for by watching an ad in this match.</summary>
    public virtual int watchAdsCount { get; set; }

    /// <summary>Back to the starting state: what the character gathered is lost.</summary>
    public abstract void Reset();

    /// <summary>The catalogue character and bomb a bot plays with; player characters choose theirs themselves.</summary>
    public virtual void SetBotSelection(string selectCharacter, string selectBomb) { }

    /// <summary>The local player's own character on this host, or null.</summary>
    public static BaseNetworkGameCharacter? Local
    {
        get => LocalCharacter.Value is { IsDestroyed: false } c ? c : null;
        set => LocalCharacter.Value = value;
    }

    /// <summary>True when <paramref name="session"/> holds a character that player <paramref name="actor"/> owns.</summary>
    public static bool IsHeldFor(NetworkSession session, int actor) =>
        session.Views.Values.Any(v => v.OwnerActorNumber == actor && !v.IsRoomObject && !v.IsSceneView && v.GetComponent<BaseNetworkGameCharacter>() is not null);

    public BaseNetworkGameManager? NetworkManager { get; set; }

    /// <summary>The match manager: <see cref="NetworkManager"/>, found on first need when it is asked for before the character starts.</summary>
    public BaseNetworkGameManager? MatchManager => NetworkManager ??= BaseNetworkGameManager.Singleton;

    /// <summary>The character's network view id; orders equal scores.</summary>
    public abstract int ViewId { get; }

    public abstract bool IsDead { get; }

    public abstract string playerName { get; set; }

    /// <summary>True on the peer that decides the counters; a character without a network decides its own.</summary>
    protected virtual bool IsMasterPeer => true;

    /// <summary>Sends an update call of this character with its one value to the other peers; nothing without a network.</summary>
    protected virtual void SendUpdate(string call, object value) { }

    /// <summary>The counters as a joining player's snapshot carries them.</summary>
    protected void WriteCounters(WireWriter writer)
    {
        writer.WriteInt(_score);
        writer.WriteInt(_killCount);
        writer.WriteInt(_assistCount);
        writer.WriteInt(_dieCount);
    }

    /// <summary>Reads what <see cref="WriteCounters"/> wrote; a negative count throws. The action stores them.</summary>
    protected static Action<BaseNetworkGameCharacter> ReadCounters(WireReader reader)
    {
        var (score, kills, assists, deaths) = (reader.ReadInt(), reader.ReadInt(), reader.ReadInt(), reader.ReadInt());
        if (kills < 0 || assists < 0 || deaths < 0) throw new WireFormatException($"counters {kills}/{assists}/{deaths} below zero");
        return c => (c._score, c._killCount, c._assistCount, c._dieCount) = (score, kills, assists, deaths);
    }

    [NetworkCall(NetworkCallSenders.Master)]
    protected void RpcUpdateScore(int value) => _score = value;

    [NetworkCall(NetworkCallSenders.Master)]
    protected void RpcUpdateKillCount(int value) => _killCount = value;

    [NetworkCall(NetworkCallSenders.Master)]
    protected void RpcUpdateAssistCount(int value) => _assistCount = value;

    [NetworkCall(NetworkCallSenders.Master)]
    protected void RpcUpdateDieCount(int value) => _dieCount = value;

    public int Score => Zeroed(r => r.ShowZeroScoreWhenDead) ? 0 : score;
    public int KillCount => Zeroed(r => r.ShowZeroKillCountWhenDead) ? 0 : killCount;
    public int AssistCount => Zeroed(r => r.ShowZeroAssistCountWhenDead) ? 0 : assistCount;
    public int DieCount => Zeroed(r => r.ShowZeroDieCountWhenDead) ? 0 : dieCount;

    public NetworkGameScore ToScore() => new(ViewId, playerName ?? "", Score, KillCount, AssistCount, DieCount);

    public int CompareTo(BaseNetworkGameCharacter? other) =>
        other is null ? -1 : ScoreTable.Compare(ViewId, Score, other.ViewId, other.Score);

    protected override void Start() => NetworkManager ??= BaseNetworkGameManager.Singleton;

    /// <summary>The match layer's part of the character's frame: the rule checks its limits against this character.</summary>
    protected override void Update() => NetworkManager?.OnUpdateCharacter(this);

    private bool Zeroed(Func<BaseNetworkGameRule, bool> flag) =>
        IsDead && MatchManager?.gameRule is { } rule && flag(rule);
}
