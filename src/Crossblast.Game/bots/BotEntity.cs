using System.Numerics;
using Crossblast.Engine;
using Crossblast.Game.Arena;
using Crossblast.Game.Network;
using Crossblast.Game.Platform;
using Crossblast.Networking;

namespace Crossblast.Game.Bots;

/// <summary>
/// A computer-controlled character. On the master client it walks a short random path to a brick or another
/// character, plants, walks out of the bomb's reach and waits for the blast, one step per frame; every other
/// peer only keeps its name.
/// </summary>
public sealed class BotEntity : CharacterEntity, IBotSenses
{
    public const string TEMPLATE = "Bot";
    public const float ReachedTargetDistance = 0.1f;

    public string? botPlayerName;
    public readonly Queue<Vector3> waypoints = new();
    private readonly PathIntentCache pathIntent = new();
    public Vector3 targetPosition;
    public bool isBecomeMaster;

    private BombEntity? bombRef;
    private BombThreats? threats;

    /// <summary>The bomb the bot flees from; empty once that bomb is gone.</summary>
    public BombEntity? bomb
    {
        get => bombRef is { IsDestroyed: false } b ? b : null;
        set => bombRef = value;
    }

    /// <summary>Bombs this bot planted in the match (its own count, for the match summary).</summary>
    public int BombsPlanted { get; private set; }

    public static void RegisterTemplate(GameHost host) =>
        host.Templates.Register(TEMPLATE, h => ArenaActorTemplates.BuildCharacter<BotEntity>(h, TEMPLATE));

    public override string playerName
    {
        get => botPlayerName ?? "";
        set
        {
            if (!Session.IsMasterClient) return;
            botPlayerName = value;
            View?.RPC(nameof(RpcUpdateBotName), RpcTarget.All, value);
        }
    }

    public override void SetBotSelection(string selectCharacter, string selectBomb)
    {
        this.selectCharacter = selectCharacter;
        this.selectBomb = selectBomb;
    }

    protected override void Awake()
    {
        base.Awake();
        isBot = true;
    }

    // The master spawns the bot on its first frame: the object's creation through the network places it after
    // its creation step, which would undo a spawn made there.
    protected override void Start()
    {
        base.Start();
        if (!Session.IsMasterClient || isBecomeMaster) return;
        ServerSpawn(false);
        isBecomeMaster = true;
        targetPosition = Transform.Position;
        StartRoutine(UpdateState());
    }

    public override void OnStartLocalPlayer() { }

    public override void SetLocalPlayer() { }

    public override void UpdateInput() { }

    /// <summary>A character's values, then the bot's name.</summary>
    public override void WriteJoinState(WireWriter writer)
    {
        base.WriteJoinState(writer);
        writer.WriteString(botPlayerName ?? "");
    }

    public override Action ReadJoinState(WireReader reader, float age)
    {
        var character = base.ReadJoinState(reader, age);
        var name = reader.ReadName();
        return () =>
        {
            character();
            if (name.Length > 0) botPlayerName = name;
        };
    }

    protected override void Update()
    {
        base.Update();
        LookUpName();
    }

    public override void UpdateMovements()
    {
        if (!Session.IsMasterClient) return;
        if (!isBecomeMaster)
        {
            targetPosition = Transform.Position;
            StartRoutine(UpdateState());
            isBecomeMaster = true;
        }
        if (isDead)
        {
            ServerRespawn(false);
            targetPosition = Transform.Position;
            waypoints.Clear();
            return;
        }
        // The other peers carry the bot on along its path; it stops dead where the path ends, and on a target while it
        // seeks the next path (the queue then half filled, but the bot stands).
        Control.Plan(pathIntent.Of(targetPosition, waypoints, stopsAtEnd: true));
        var position = Transform.Position;
        var delta = targetPosition - position;
        // The distance IsReachedTargetPosition measures, taken once for the test and the direction.
        var distance = delta.Length();
        if (distance < ReachedTargetDistance)
        {
            Running = false;
            if (Body is { } rb) rb.Velocity = new Vector3(0f, rb.Velocity.Y, 0f);
            return;
        }
        var direction = delta / distance;
        Running = true;
        Move(direction);
        var facing = MathX.LookRotation(delta, Vector3.UnitY);
        var t = Math.Clamp(5f * Host.Time.DeltaTime, 0f, 1f);
        Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, facing, t));
        if (IsNearBomb(position, direction, out var near, 1f)) bomb = near;
    }

    [NetworkCall(NetworkCallSenders.Master)]
    private void RpcUpdateBotName(string name) => botPlayerName = name;

    public bool IsReachedTargetPosition() => Vector3.Distance(targetPosition, Transform.Position) < ReachedTargetDistance;

    private void LookUpName()
    {
        if (!string.IsNullOrEmpty(botPlayerName)) return;
        if (MatchManager is not GameNetworkManager manager || manager.ReadBotList() is not { } list) return;
        foreach (var entry in list.botList)
        {
            if (entry.networkViewID != ViewId) continue;
            playerName = entry.botName;
            return;
        }
    }

    private IEnumerator<object?> UpdateState()
    {
        yield return null;
        while (true)
        {
            if (isDead)
            {
                yield return null;
                continue;
            }
            yield return BotPathSearch.FindWaypoints(this, waypoints, Host.Random);
            yield return WalkToLastPosition();
            if (bomb is null && bombData is not null)
            {
                bomb = bombData.Plant(this, Transform.Position);
                if (bomb is not null) BombsPlanted++;
            }
            if (bomb is not null)
            {
                yield return BotPathSearch.FindWaypoints(this, waypoints, Host.Random);
                yield return WalkToLastPosition();
                yield return WaitTillBombExploded();
            }
            yield return null;
        }
    }

    private IEnumerator<object?> WalkToLastPosition()
    {
        if (waypoints.Count == 0) yield break;
        targetPosition = waypoints.Dequeue();
        while (waypoints.Count > 0)
        {
            if (IsReachedTargetPosition()) targetPosition = waypoints.Dequeue();
            yield return null;
        }
        while (!IsReachedTargetPosition()) yield return null;
    }

    private IEnumerator<object?> WaitTillBombExploded()
    {
        while (bomb is not null) yield return null;
    }

    Vector3 IBotSenses.Position => Transform.Position;

    int IBotSenses.BombRange => powerUpBombRange;

    BotSkill IBotSenses.Skill => MatchManager?.gameRule?.BotSkill ?? BotSkill.Normal;

    bool IBotSenses.HasBomb => bomb is not null;

    bool IBotSenses.BombLeavesFire => bomb is { } b && BotPathSearch.LeavesFire(b);

    bool IBotSenses.CanHitBomb(Vector3 cell) => bomb is { } b && BotPathSearch.CanHitBomb(cell, b.Transform.Position, b.addBombRange);

    bool IBotSenses.IsThreatened(Vector3 cell) => (threats ??= new BombThreats(Host)).IsThreatened(cell);

    public bool IsNearWallOrBrickOrBomb(Vector3 position, Vector3 direction, float distance) =>
        BotProbes.IsNearWallOrBrickOrBomb(Host, position, direction, distance);

    public bool IsNearBrickOrPlayer(Vector3 position, Vector3 direction, float distance) =>
        BotProbes.IsNearBrickOrPlayer(Host, this, position, direction, distance);

    public bool IsNearBomb(Vector3 position, Vector3 direction, out BombEntity? found, float distance)
    {
        found = BotProbes.NearBomb(Host, position, direction, distance);
        return found is not null;
    }
}
