using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Audio;
using Crossblast.Engine.Physics;
using Crossblast.Engine.Rendering;
using Crossblast.Game.Audio;
using Crossblast.Game.Network;
using Crossblast.Game.Platform;
using Crossblast.Networking;

namespace Crossblast.Game.Arena;

/// <summary>
/// A room-owned bomb on a grid cell: passable for whoever stood on it when it appeared, kickable, and exploding in a
/// cross when its fuse ends, when its planter detonates it or when another blast reaches it.
/// </summary>
public sealed class BombEntity : Component, INetworkObserved, IJoinSnapshotPart
{
    public const string TAG = "Bomb";

    /// <summary>Radius of the probe that finds what stands in a cell.</summary>
    public const float CELL_PROBE_RADIUS = 0.4f;

    /// <summary>Radius within which a character may keep passing through the bomb.</summary>
    public const float PASS_RADIUS = 0.5f;

    /// <summary>Time after a kick before contact can stop the bomb.</summary>
    public const float PUSH_MARK_DELAY = 0.05f;

    /// <summary>How long a planter may not kick the bomb it has just planted.</summary>
    public const float KICK_GRACE = 0.5f;

    /// <summary>The longest fuse a snapshot may give, far above any bomb's.</summary>
    public const float MaxFuseSeconds = 60f;

    // The kinds a planter's flags give a bomb, each also the index of its material.
    private const int PlainKind = 0;
    private const int TimeKind = 1;
    private const int ThroughKind = 2;
    private const int FireKind = 3;

    private static readonly Vector3 ProbeLift = new(0f, 0.1f, 0f);

    private int _addBombRange;
    private int _planterViewId;
    // Fixed by the master as it plants, from its planter's flags then: a peer that meets the bomb later (a newcomer, a
    // player back from a drop) may hear those flags late, or not at all.
    private int bombKind;
    public AudioClip? explosionSound;
    public string explosionEffect = "";
    public float lifeTime = 2f;
    public bool isPushed;
    public string fireBombEffect = "";
    public List<Color> materials = new();
    public bool Exploded;
    public List<CharacterEntity> ignoredCharacters = new();
    public CharacterEntity? planter;
    public TriggerAnimator? exploseAnim;
    public bool isBombFire;
    public bool isBombThrought;
    public bool isBombTime;

    /// <summary>The shell colour the bomb is drawn with: the catalogue look, or the kind's material once the kind is fixed.</summary>
    public Color shellColor = new(30, 30, 40);

    private readonly List<CharacterEntity> passing = new();
    private readonly List<CharacterEntity> near = new();
    // Reused by every probe of this bomb, which runs each physics step; a cell holds far fewer colliders than this.
    private readonly Collider[] probe = new Collider[32];
    // The layers the characters stand on (the catalogue's, given them as they wake): the walls and bricks round the bomb
    // need no look when it seeks the characters near it.
    private int characterLayers = PhysicsWorld.AllLayers;
    // CreateExplosion as the arms' walk takes it, made once rather than for each arm of each blast.
    private Func<Vector3, ExplosionCell>? examineCell;
    private NetworkView? view;
    private NetworkReplica? replica;
    private Rigidbody? body;
    private Collider? ownCollider;
    private bool explosionComputed;
    private bool fuseOver;
    private RoutineHandle? fuse;
    private float fuseEndsAt;
    // A newcomer's fuse takes what is left of the master's, which can come before the bomb starts.
    private float? fuseFromSnapshot;
    private float? blastAt;
    // Off the master: this peer's blast has been shown and waits for the master's; the master's has arrived.
    private bool awaitingMasterBlast;
    private bool masterBlastSeen;
    // On the master: the cells of its blast, sent until its own call comes back and removes the bomb.
    private Vector3[]? sentBlast;

    public NetworkView? View => view ??= GetComponent<NetworkView>();

    public Rigidbody? Body => body ??= GetComponent<Rigidbody>();

    public Collider? OwnCollider => ownCollider ??= GetComponent<Collider>();

    private NetworkReplica Replica => replica ??= new NetworkReplica((call, target, value) => View?.RPC(call, target, value));

    public int addBombRange { get => _addBombRange; set => Replica.Guarded(ref _addBombRange, value, IsMaster, nameof(RpcUpdateAddBombRange)); }

    public int planterViewId { get => _planterViewId; set => Replica.Guarded(ref _planterViewId, value, IsMaster, nameof(RpcUpdatePlanterViewId), () => planter = null); }

    /// <summary>The planting character, looked up by view id and cached; null when it has left.</summary>
    public CharacterEntity? Planter
    {
        get
        {
            if (planter is { IsDestroyed: false }) return planter;
            planter = Session.Find(_planterViewId)?.GetComponent<CharacterEntity>();
            return planter;
        }
    }

    /// <summary>The host's network session, found once.</summary>
    private NetworkSession Session => session ??= NetworkSession.For(Host);

    private NetworkSession? session;

    private bool IsMaster => Session.IsMasterClient;

    /// <summary>Game time at which this peer's fuse blasts the bomb, if nothing sets it off sooner; never for a time bomb waiting for its holder.</summary>
    public float BlastTime => blastAt ?? (fuse is null || (isBombTime && Planter is not null) ? float.PositiveInfinity : fuseEndsAt + CharacterEntity.EXPLODE_DELAY);

    /// <summary>True when no bomb stands in the cell of <paramref name="position"/>.</summary>
    public static bool CanPlant(Vector3 position)
    {
        foreach (var c in GameHost.Current.Physics.OverlapSphere(BombPlanting.Cell(position) + ProbeLift, CELL_PROBE_RADIUS))
            if (c.GameObject.GetComponentInParent<BombEntity>() is not null) return false;
        return true;
    }

    /// <summary>Creates a bomb of <paramref name="data"/> for <paramref name="planter"/> on the master; null without a planter.</summary>
    public static BombEntity? Plant(BombData data, CharacterEntity? planter, Vector3 position)
    {
        if (planter is null) return null;
        var host = planter.Host;
        var session = NetworkSession.For(host);
        if (!session.IsMasterClient) return null;
        using var _ = host.Enter();
        planter.timeDelay = host.Time.Time + KICK_GRACE;
        // The range, planter and kind travel with the creation: a newcomer gets the bomb from the room's buffer whole,
        // ahead of any blast that is buffered with it.
        var go = session.InstantiateRoomObject(data.bombTemplate, position, Quaternion.Identity, data: [planter.powerUpBombRange, planter.ViewId, KindOf(planter)]);
        go.Transform.Position = BombPlanting.Cell(position);
        var bomb = go.GetComponent<BombEntity>();
        if (bomb is null) return null;
        bomb.addBombRange = planter.powerUpBombRange;
        bomb.planterViewId = planter.ViewId;
        return bomb;
    }

    protected override void Awake()
    {
        if (GameInstance.Singleton is { } catalogue)
        {
            GameObject.Layer = catalogue.bombLayer;
            characterLayers = 1 << catalogue.characterLayer;
        }
        if (OwnCollider is { } c) c.IsTrigger = true;
        exploseAnim = GameObject.GetComponentInChildren<TriggerAnimator>();
        TakeCreationData();
    }

    // The kind on every peer; the range and planter off the master, whose setters send the same values on as update calls.
    private void TakeCreationData()
    {
        if (View?.InstantiationData is not [int range, int planterId, int planted]) return;
        if (planted is >= PlainKind and <= FireKind) SetKind(planted);
        if (IsMaster) return;
        if (range is >= 0 and <= CallArguments.MaxLevel) _addBombRange = range;
        if (planterId >= ViewIds.PerActor) _planterViewId = planterId;
    }

    protected override void OnEnable() => Session.MasterClientSwitched += OnMasterClientSwitched;

    protected override void OnDisable() => Session.MasterClientSwitched -= OnMasterClientSwitched;

    protected override void Start()
    {
        foreach (var character in CharactersWithin(CELL_PROBE_RADIUS))
        {
            SetPassing(character, true);
            if (!ignoredCharacters.Contains(character)) ignoredCharacters.Add(character);
        }
        if (OwnCollider is { } c) c.IsTrigger = false;
        Dress();
        fuse = StartRoutine(Fuse(fuseFromSnapshot ?? lifeTime));
    }

    private static int KindOf(CharacterEntity planter) =>
        planter.isFireBomb ? FireKind : planter.powerUpThroughtBrick ? ThroughKind : planter.isTimeBomb ? TimeKind : PlainKind;

    private void SetKind(int value)
    {
        bombKind = value;
        isBombFire = value == FireKind;
        isBombThrought = value == ThroughKind;
        isBombTime = value == TimeKind;
    }

    // The look follows the planter's bomb, and the colour the kind; a newcomer may hear who planted only after the bomb came.
    // A host that draws nothing keeps the colour but makes none of the look's parts.
    private void Dress()
    {
        var shell = GameObject.GetComponentInChildren<MeshRenderer>();
        if (Planter?.bombData is { } data)
        {
            shellColor = data.look.shellColor;
            if (shell is not null && !Host.Headless) data.look.Dress(shell);
        }
        if (bombKind < materials.Count) shellColor = materials[bombKind];
        if (shell is not null) shell.Color = shellColor;
    }

    protected override void FixedUpdate()
    {
        if (Exploded) return;
        // A fuse that ran out waits for its planter (a time bomb for its holder's press): once the planter has left
        // the room (a bot making way for a newcomer, a player gone), nothing else will set the bomb off. Off the
        // master the blast shows now too, rather than whenever the master's arrives.
        if (fuseOver && Planter is null)
        {
            StartExplode(0f);
            return;
        }
        // A holder's standing time bombs go off as it leaves time bombs, but one planted while that change was on its
        // way to the master would wait for a press that can no longer come. The master alone judges it: a peer that
        // heard the holder's flags late must not show a blast the master will not send.
        if (IsMaster && fuseOver && isBombTime && Planter is { isTimeBomb: false })
        {
            StartExplode(CharacterEntity.EXPLODE_DELAY);
            return;
        }
        passing.Clear();
        foreach (var character in CharactersWithin(PASS_RADIUS))
            if (ignoredCharacters.Contains(character) || character.isThroughtBomb) passing.Add(character);
        foreach (var character in ignoredCharacters)
            if (!passing.Contains(character)) SetPassing(character, false);
        foreach (var character in passing) SetPassing(character, true);
        ignoredCharacters.Clear();
        ignoredCharacters.AddRange(passing);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!isPushed) return;
        var other = collision.GameObject;
        if (!other.CompareTag(ArenaSceneBuilder.WallTag) && !other.CompareTag(BrickEntity.TAG) && !other.CompareTag(CharacterEntity.TAG)) return;
        if (Body is not { } rb) return;
        rb.Velocity = Vector3.Zero;
        rb.Constraints = RigidbodyConstraints.FreezeAll;
    }

    private IEnumerator<object?> Fuse(float seconds)
    {
        fuseEndsAt = Host.Time.Time + seconds;
        yield return Wait.Seconds(seconds);
        fuseOver = true;
        if (Planter is not null && !isBombTime) StartExplode(CharacterEntity.EXPLODE_DELAY);
    }

    /// <summary>Starts the explode routine unless it already started; with no delay the blast is computed at once.</summary>
    public void StartExplode(float time)
    {
        if (Exploded || IsDestroyed) return;
        StartRoutine(Explode(time));
    }

    public IEnumerator<object?> Explode(float time)
    {
        if (Exploded) yield break;
        Exploded = true;
        blastAt = Host.Time.Time + time;
        exploseAnim?.SetTrigger("Explose");
        if (time > 0f) yield return Wait.Seconds(time);
        Blast();
    }

    private void Blast()
    {
        // The old master's blast came before this peer's fuse ran out: it did the damage already.
        if (IsMaster && masterBlastSeen)
        {
            RemoveAfterEarlierBlast();
            return;
        }
        var position = Transform.Position;
        var effects = new List<Vector3> { position };
        CreateExplosion(position);
        foreach (var direction in ExplosionArms.Directions) CreateExplosions(direction, effects);
        if (!IsMaster)
        {
            awaitingMasterBlast = true;
            return;
        }
        Planter?.RemoveBomb(this);
        explosionComputed = true;
        sentBlast = effects.ToArray();
        // Every peer runs the fuse for itself, but only the master's blast is shown: it is the one that did the damage.
        SendBlast();
    }

    private void SendBlast() => View?.RPC(nameof(RpcExplode), RpcTarget.AllBufferedViaServer, sentBlast!);

    /// <summary>
    /// On a new master the bomb's fate is its own: a blast the old master applied and showed only needs the bomb
    /// removed, at once, a blast this peer showed while waiting for the old master is applied now, once, and a standing bomb
    /// joins its planter's list. A master that takes the room back after a drop sends its blast again when its own call
    /// never came back: it may have been lost with the connection, or with a relay that restarted.
    /// </summary>
    private void OnMasterClientSwitched(NetworkPlayer _)
    {
        if (!IsMaster || IsDestroyed) return;
        if (explosionComputed)
        {
            if (sentBlast is not null) SendBlast();
            return;
        }
        if (masterBlastSeen)
        {
            // Nothing else would: a time bomb's fuse waits for a press that was spent on the old master.
            awaitingMasterBlast = false;
            RemoveAfterEarlierBlast();
        }
        else if (awaitingMasterBlast)
        {
            awaitingMasterBlast = false;
            Blast();
        }
        else if (!Exploded)
        {
            Planter?.AdoptBomb(this);
        }
    }

    private void RemoveAfterEarlierBlast()
    {
        explosionComputed = true;
        Planter?.RemoveBomb(this);
        Session.Destroy(GameObject);
    }

    public void CreateExplosions(Vector3 direction, List<Vector3> appendingEffectPositions) =>
        ExplosionArms.Walk(Transform.Position, direction, _addBombRange, isBombThrought, examineCell ??= CreateExplosion, appendingEffectPositions);

    /// <summary>Examines one cell: whether it shows the blast and whether a standing brick was hit; the master applies the hits.</summary>
    public ExplosionCell CreateExplosion(Vector3 position)
    {
        var count = Host.Physics.OverlapSphere(position + ProbeLift, CELL_PROBE_RADIUS, probe);
        var attacker = Planter;
        if (isBombFire) FireBombEffect.SpawnEffect(fireBombEffect, attacker, position);
        var master = IsMaster;
        var isPlayingEffect = false;
        var hitBrick = false;
        for (var i = 0; i < count; i++)
        {
            var c = probe[i];
            var kind = Classify(c);
            if (kind == Found.Other) continue;
            isPlayingEffect = true;
            switch (kind)
            {
                case Found.Character:
                    // A character's sensors count as the character, but only its body takes the damage.
                    if (master && c.GameObject.CompareTag(CharacterEntity.TAG)) c.GameObject.GetComponentInParent<CharacterEntity>()!.ReceiveDamage(attacker);
                    break;
                case Found.Brick:
                    var brick = c.GameObject.GetComponentInParent<BrickEntity>()!;
                    if (!brick.isDead) hitBrick = true;
                    if (master) brick.ReceiveDamage();
                    break;
                case Found.PowerUp:
                    if (master) RemovePowerUp(c.GameObject.GetComponentInParent<PowerUpEntity>()!);
                    break;
                case Found.Bomb:
                    var other = c.GameObject.GetComponentInParent<BombEntity>()!;
                    if (master && other != this && !other.Exploded) other.StartExplode(0f);
                    break;
            }
        }
        // Blocked exactly when something is there and none of it is one of the four kinds: walls, and any other
        // collider such as a burning fire. Look-only effects carry no colliders.
        return new ExplosionCell(isPlayingEffect || count == 0, hitBrick);
    }

    private void RemovePowerUp(PowerUpEntity powerUp)
    {
        // Two blasts of one chain can reach the same pick-up in one step; its view is gone after the first removal.
        if (powerUp.GetComponent<NetworkView>() is not { } view || Session.Find(view.ViewId) != view) return;
        if (powerUp.IsVirus) GameplayManager.Singleton?.RestoreVirusPowerUp();
        Session.Destroy(view);
    }

    private static Found Classify(Collider c)
    {
        var go = c.GameObject;
        if (go.GetComponentInParent<CharacterEntity>() is not null) return Found.Character;
        if (go.GetComponentInParent<PowerUpEntity>() is not null) return Found.PowerUp;
        if (go.GetComponentInParent<BrickEntity>() is not null) return Found.Brick;
        if (go.GetComponentInParent<BombEntity>() is not null) return Found.Bomb;
        return Found.Other;
    }

    /// <summary>Shows the blast on every peer; the master removes the bomb once its own blast has been computed.</summary>
    [NetworkCall(NetworkCallSenders.Master)]
    private void RpcExplode(Vector3[] positions, NetworkCallInfo info)
    {
        // A blast sent again after a drop shows once.
        if (!IsBlast(positions, info) || (!IsMaster && masterBlastSeen)) return;
        if (SoundManager.Instance is { } sounds) sounds.PlaySoundAtPoint(explosionSound, Transform.Position, 1f);
        foreach (var p in positions) EffectEntity.PlayEffect(explosionEffect, p, Quaternion.Identity, null);
        if (!IsMaster) masterBlastSeen = true;
        // A call from another peer cannot remove the bomb before the master has applied its damage.
        if (IsMaster && explosionComputed && !GameObject.IsDestroyed) Session.Destroy(GameObject);
    }

    /// <summary>A kick: the bomb slides along the kick's axis (or freely on a diagonal) and stops on its next contact.</summary>
    [NetworkCall(NetworkCallSenders.Anyone)]
    internal void RpcPushBomb(Vector3 dir, float force, NetworkCallInfo info)
    {
        if (!IsUnitStep(dir) || !(force > 0f && force <= CharacterEntity.KICK_FORCE))
        {
            Host.Log.Warning($"{GameObject.Name}: dropped 'RpcPushBomb' from player {info.SenderActor}: {dir} x {force} is no kick");
            return;
        }
        if (Body is not { } rb) return;
        rb.IsKinematic = false;
        if (dir.X == 0f) rb.Constraints = RigidbodyConstraints.FreezePositionX;
        else if (dir.Z == 0f) rb.Constraints = RigidbodyConstraints.FreezePositionZ;
        rb.AddForce(dir * force, ForceMode.Impulse);
        StartRoutine(MarkPushed());
    }

    // A kick moves one of the eight grid steps; anything else (a stray or forged call) would fling the bomb off the arena.
    private static bool IsUnitStep(Vector3 dir) => IsStep(dir.X) && dir.Y == 0f && IsStep(dir.Z);

    private static bool IsStep(float value) => value is -1f or 0f or 1f;

    private IEnumerator<object?> MarkPushed()
    {
        yield return Wait.Seconds(PUSH_MARK_DELAY);
        isPushed = true;
    }

    [NetworkCall(NetworkCallSenders.Master)]
    private void RpcUpdateAddBombRange(int value, NetworkCallInfo info)
    {
        if (CallArguments.InRange(this, nameof(RpcUpdateAddBombRange), info, value, 0, CallArguments.MaxLevel)) _addBombRange = value;
    }

    // A blast shows on cells of the arena, each once, and no more of them than the bomb's arms reach.
    private bool IsBlast(Vector3[] positions, NetworkCallInfo info)
    {
        // A peer that joined after the plant never heard the bomb's range; its planter's level stands in for it.
        var range = Math.Max(_addBombRange, Planter?.powerUpBombRange ?? 0);
        var most = 1 + ExplosionArms.Directions.Count * ExplosionArms.Length(range);
        if (positions.Length > most) return CallArguments.Drop(this, nameof(RpcExplode), info, $"{positions.Length} cells, more than the {most} its arms reach");
        var cells = new HashSet<(int, int)>();
        foreach (var p in positions)
        {
            if (!CallArguments.InArena(this, nameof(RpcExplode), info, p)) return false;
            if (!cells.Add(((int)MathF.Round(p.X), (int)MathF.Round(p.Z)))) return CallArguments.Drop(this, nameof(RpcExplode), info, $"cell {p} twice");
        }
        return true;
    }

    [NetworkCall(NetworkCallSenders.Master)]
    private void RpcUpdatePlanterViewId(int value)
    {
        _planterViewId = value;
        planter = null;
        if (!Exploded) Dress();
    }

    /// <summary>Range, planter and what is left of the fuse (0 once it ran out, as a time bomb waits for its holder).</summary>
    public void WriteJoinState(WireWriter writer)
    {
        writer.WriteInt(_addBombRange);
        writer.WriteInt(_planterViewId);
        writer.WriteFloat(fuseOver ? 0f : Math.Max(0f, fuseEndsAt - Host.Time.Time));
    }

    /// <summary>The master's values; a fuse still burning here burns on for what is left of the master's.</summary>
    public Action ReadJoinState(WireReader reader, float age)
    {
        var range = reader.ReadInt();
        var planterId = reader.ReadInt();
        var fuseLeft = reader.ReadFloat();
        if (range is < 0 or > CallArguments.MaxLevel) throw new WireFormatException($"bomb range {range}");
        if (planterId is not 0 and < ViewIds.PerActor) throw new WireFormatException($"bomb planter {planterId}");
        if (!(fuseLeft >= 0f && fuseLeft <= MaxFuseSeconds)) throw new WireFormatException($"bomb fuse {fuseLeft} s");
        return () =>
        {
            _addBombRange = range;
            _planterViewId = planterId;
            planter = null;
            if (Exploded || fuseOver) return;
            Dress();
            fuseLeft = Math.Max(0f, fuseLeft - age);
            if (fuse is null)
            {
                fuseFromSnapshot = fuseLeft;
                return;
            }
            StopRoutine(fuse);
            fuse = StartRoutine(Fuse(fuseLeft));
        };
    }

    public void WriteState(WireWriter stream)
    {
        stream.WriteVector3(Transform.Position);
        stream.WriteQuaternion(Transform.Rotation);
        stream.WriteVector3(Body?.Velocity ?? Vector3.Zero);
    }

    public void ReadState(WireReader stream)
    {
        Transform.Position = stream.ReadVector3();
        Transform.Rotation = stream.ReadQuaternion();
        var velocity = stream.ReadVector3();
        if (Body is { } rb) rb.Velocity = velocity;
    }

    private List<CharacterEntity> CharactersWithin(float radius)
    {
        near.Clear();
        var count = Host.Physics.OverlapSphere(Transform.Position, radius, probe, characterLayers);
        for (var i = 0; i < count; i++)
        {
            var go = probe[i].GameObject;
            if (go.CompareTag(CharacterEntity.TAG) && go.GetComponentInParent<CharacterEntity>() is { } character) near.Add(character);
        }
        return near;
    }

    private void SetPassing(CharacterEntity character, bool pass)
    {
        if (OwnCollider is { } mine && character.BodyCollider is { } theirs) Host.Physics.IgnoreCollision(mine, theirs, pass);
    }

    private enum Found { Other, Character, Brick, PowerUp, Bomb }
}
