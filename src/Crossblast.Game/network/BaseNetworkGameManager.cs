using Crossblast.Game.Platform;

namespace Crossblast.Game.Network;

/// <summary>
/// The per-room authority layer: the active rule, the characters registered for scoring, the once-per-second
/// score table and match status, kill notices, and the hand-over when the master client changes.
/// </summary>
public abstract class BaseNetworkGameManager : SimpleRoomNetworkManager
{
    public const string CUSTOM_ROOM_GAME_RULE = "G";

    public BaseNetworkGameRule? gameRule;
    public float updateScoreTime;
    public float updateMatchTime;
    public bool startUpdateGameRule;
    public readonly List<BaseNetworkGameCharacter> Characters = new();

    public float RemainsMatchTime { get; protected set; }
    public bool IsMatchEnded { get; protected set; }

    public static new BaseNetworkGameManager? Singleton => SimpleRoomNetworkManager.Singleton as BaseNetworkGameManager;

    /// <summary>Looks a rule up by its object name in this host's rule catalogue.</summary>
    public Func<string, BaseNetworkGameRule?> FindRule { get; set; } = name => MatchContent.GameRules.GetValueOrDefault(name);

    public abstract void UpdateScores(NetworkGameScore[] scores);

    public abstract void KillNotify(string killerName, string victimName, string weaponId);

    public void RegisterCharacter(BaseNetworkGameCharacter? character)
    {
        if (character is null || Characters.Contains(character)) return;
        character.NetworkManager = this;
        Characters.Add(character);
    }

    public bool CanCharacterRespawn(BaseNetworkGameCharacter character, params object?[] extraParams) =>
        gameRule?.CanCharacterRespawn(character, extraParams) ?? true;

    public bool RespawnCharacter(BaseNetworkGameCharacter character, params object?[] extraParams) =>
        gameRule?.RespawnCharacter(character, extraParams) ?? true;

    public void OnUpdateCharacter(BaseNetworkGameCharacter character) => gameRule?.OnUpdateCharacter(character);

    public void SendKillNotify(string killerName, string victimName, string weaponId)
    {
        if (!IsMasterClient) return;
        Room!.SendManagerCall(nameof(RpcKillNotify), MatchCallTarget.All, 0, new object?[] { killerName, victimName, weaponId });
    }

    public void RpcKillNotify(string killerName, string victimName, string weaponId) => KillNotify(killerName, victimName, weaponId);

    public NetworkGameScore[] GetSortedScores()
    {
        for (var i = Characters.Count - 1; i >= 0; i--)
            if (Characters[i].IsDestroyed) Characters.RemoveAt(i);
        Characters.Sort((a, b) => a.CompareTo(b));
        var rows = new NetworkGameScore[Characters.Count];
        for (var i = 0; i < rows.Length; i++) rows[i] = Characters[i].ToScore();
        return rows;
    }

    public void GetSortedScoresAsObjects(out int length, out List<object> objects) =>
        ScoreTable.Flatten(GetSortedScores(), out length, out objects);

    /// <summary>Rebuilds the table and shows it; an empty one is ignored, one that does not hold its rows is dropped and logged.</summary>
    public void RpcUpdateScores(int length, object?[]? objects)
    {
        if (length <= 0 || objects is not { Length: > 0 }) return;
        if (ScoreTable.Rebuild(length, objects) is { } rows) UpdateScores(rows);
        else Host.Log.Warning($"score table dropped: {objects.Length} values do not hold {length} rows of six");
    }

    /// <summary>The master's status; the time shown comes from the room's deadline when it holds one, sharper than a call that travelled.</summary>
    public void RpcMatchStatus(float remainsMatchTime, bool isMatchEnded)
    {
        RemainsMatchTime = gameRule?.MatchDeadline is not null ? gameRule.RemainsMatchTime : remainsMatchTime;
        if (!IsMatchEnded && isMatchEnded) IsMatchEnded = true;
    }

    public void ResetGame()
    {
        Characters.Clear();
        RemainsMatchTime = 0f;
        IsMatchEnded = false;
        startUpdateGameRule = false;
        updateScoreTime = 0f;
        updateMatchTime = 0f;
    }

    protected override void Update()
    {
        if (Room is not { InRoom: true } room) return;
        if (room.IsMasterClient) ServerUpdate();
        else ClientUpdate();
    }

    protected virtual void ServerUpdate()
    {
        var now = Host.Time.UnscaledTime;
        if (gameRule is not null && startUpdateGameRule) gameRule.OnUpdate();
        if (now - updateScoreTime >= 1f)
        {
            if (gameRule is null || !gameRule.IsMatchEnded) BroadcastScores(MatchCallTarget.All, 0);
            updateScoreTime = now;
        }
        if (gameRule is null || now - updateMatchTime < 1f) return;
        RemainsMatchTime = gameRule.RemainsMatchTime;
        if (!Room!.IsOffline)
            Room.SendManagerCall(nameof(RpcMatchStatus), MatchCallTarget.All, 0, new object?[] { gameRule.RemainsMatchTime, gameRule.IsMatchEnded });
        if (!IsMatchEnded && gameRule.IsMatchEnded) IsMatchEnded = true;
        updateMatchTime = now;
    }

    /// <summary>Off the master the clock runs from the room's deadline, and the match ends there by itself.</summary>
    protected virtual void ClientUpdate()
    {
        if (gameRule is null || gameRule.MatchDeadline is null) return;
        RemainsMatchTime = gameRule.RemainsMatchTime;
        if (!IsMatchEnded && gameRule.IsPastDeadline) IsMatchEnded = true;
    }

    /// <summary>Before the room's own handling: a fresh match, and "G" names the rule.</summary>
    public override void OnCreatedRoom()
    {
        using var _ = Host.Enter();
        ResetGame();
        Room?.SetProperties(new Dictionary<string, object?> { [CUSTOM_ROOM_GAME_RULE] = gameRule?.name ?? "" });
        base.OnCreatedRoom();
    }

    public override void OnOnlineSceneChanged()
    {
        using var _ = Host.Enter();
        ResetGame();
        var ruleName = RoomProperties.GetString(Room, CUSTOM_ROOM_GAME_RULE);
        if (ruleName is null || FindRule(ruleName) is not { } rule) return;
        gameRule = rule;
        rule.InitialClientObjects();
        if (IsMasterClient && !startUpdateGameRule)
        {
            startUpdateGameRule = true;
            rule.OnStartServer(this);
        }
    }

    public override void OnPlayerEnteredRoom(int playerId)
    {
        using var _ = Host.Enter();
        if (!IsMasterClient) return;
        SendMatchTo(playerId);
        base.OnPlayerEnteredRoom(playerId);
    }

    public override void OnPlayerReturnedRoom(int playerId)
    {
        using var _ = Host.Enter();
        base.OnPlayerReturnedRoom(playerId);
        if (IsMasterClient) SendMatchTo(playerId);
    }

    // The latest scores and match status, to one player who has none yet.
    private void SendMatchTo(int playerId)
    {
        if (gameRule is not null && gameRule.IsMatchEnded) return;
        BroadcastScores(MatchCallTarget.Player, playerId);
        if (gameRule is not null)
            Room!.SendManagerCall(nameof(RpcMatchStatus), MatchCallTarget.Player, playerId, new object?[] { gameRule.RemainsMatchTime, gameRule.IsMatchEnded });
    }

    /// <summary>Every peer: the characters in the scene are registered afresh and the rule resumes on the new master.</summary>
    public override void OnMasterClientSwitched()
    {
        using var _ = Host.Enter();
        Characters.Clear();
        foreach (var c in Host.FindAll<BaseNetworkGameCharacter>()) Characters.Add(c);
        gameRule?.OnMasterChange(this);
        startUpdateGameRule = true;
        // Players who came in while the old master was going never heard from it: they are met now.
        if (!IsMasterClient || Session.IsLoadingLevel || gameRule is null) return;
        foreach (var player in Session.PlayerList.Where(p => !BaseNetworkGameCharacter.IsHeldFor(Session, p.ActorNumber)).ToArray())
            OnPlayerEnteredRoom(player.ActorNumber);
    }

    public override void LeaveRoom()
    {
        gameRule?.OnStopConnection(this);
        base.LeaveRoom();
    }

    public override void Disconnect()
    {
        gameRule?.OnStopConnection(this);
        base.Disconnect();
    }

    /// <summary>
    /// A call that arrived on the manager's view (network events arrive between frames, so each entry point enters its host). Match calls are taken only from a sender
    /// that was the master client when it sent them; anything else, or arguments of the wrong kind, are dropped and logged.
    /// </summary>
    public virtual bool HandleCall(string call, int senderId, bool sentByMaster, object?[] args)
    {
        using var _ = Host.Enter();
        if (Room is null || !sentByMaster)
        {
            Host.Log.Warning($"dropped '{call}' from player {senderId}: not the master client");
            return false;
        }
        switch (call)
        {
            case nameof(RpcAddPlayer) when args.Length == 0:
                RpcAddPlayer();
                return true;
            case nameof(RpcUpdateScores) when args is [int length, object?[] objects]:
                RpcUpdateScores(length, objects);
                return true;
            case nameof(RpcMatchStatus) when args is [float time, bool ended]:
                RpcMatchStatus(time, ended);
                return true;
            case nameof(RpcKillNotify) when args is [string killer, string victim, string weapon]:
                RpcKillNotify(killer, victim, weapon);
                return true;
            default:
                Host.Log.Warning($"dropped '{call}' from player {senderId}: unknown call or bad arguments");
                return false;
        }
    }

    [NetworkCall(NetworkCallSenders.Master)]
    protected void RpcAddPlayer(NetworkCallInfo info) => HandleCall(nameof(RpcAddPlayer), info.SenderActor, info.SentByMaster, Array.Empty<object?>());

    [NetworkCall(NetworkCallSenders.Master)]
    protected void RpcUpdateScores(int length, object?[] objects, NetworkCallInfo info) =>
        HandleCall(nameof(RpcUpdateScores), info.SenderActor, info.SentByMaster, new object?[] { length, objects });

    [NetworkCall(NetworkCallSenders.Master)]
    protected void RpcMatchStatus(float remainsMatchTime, bool isMatchEnded, NetworkCallInfo info) =>
        HandleCall(nameof(RpcMatchStatus), info.SenderActor, info.SentByMaster, new object?[] { remainsMatchTime, isMatchEnded });

    [NetworkCall(NetworkCallSenders.Master)]
    protected void RpcKillNotify(string killerName, string victimName, string weaponId, NetworkCallInfo info) =>
        HandleCall(nameof(RpcKillNotify), info.SenderActor, info.SentByMaster, new object?[] { killerName, victimName, weaponId });

    private void BroadcastScores(MatchCallTarget target, int playerId)
    {
        GetSortedScoresAsObjects(out var length, out var objects);
        if (Room!.IsOffline && target == MatchCallTarget.All) RpcUpdateScores(length, objects.ToArray());
        else Room.SendManagerCall(nameof(RpcUpdateScores), target, playerId, new object?[] { length, objects.ToArray() });
    }
}
