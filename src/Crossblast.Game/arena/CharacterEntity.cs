/*
 * Runs one networked fighter, with the master client deciding damage, spawns, resets and scores
 * while the owning peer reads input and walks. The constructor makes four parts, Awake attaches
 * them to the game object, and Init writes the starting values on the master. Start then lets the
 * owner announce itself with CmdReady, which the master answers in RpcServerReady by spawning the
 * character and sending the owner its position. Update drives timers, visuals, input and movement
 * until the match has ended, and LateUpdate brings a resting body to a stop. Levels, flags and
 * timers live in the parts; the properties here pass reads and writes on to them.
 */
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Physics;
using Crossblast.Engine.Rendering;
using Crossblast.Game.Input;
using Crossblast.Game.Network;
using Crossblast.Game.Platform;
using Crossblast.Networking;

namespace Crossblast.Game.Arena;

/// <summary>
/// The networked fighter: damage, kill credit, spawning and resets on the master, the owner's start-up, and the
/// frame that drives its parts (replicated state, control, planting, status timers), whose members it forwards.
/// </summary>
public class CharacterEntity : BaseNetworkGameCharacter, IJoinSnapshotPart
{
    public const float DISCONNECT_WHEN_NOT_RESPAWN_DURATION = 60f;

    /// <summary>Tag of the character's collider, by which bombs, fire and viruses know it.</summary>
    public const string TAG = "Player";

    /// <summary>Impulse of a kick.</summary>
    public const float KICK_FORCE = 30f;

    /// <summary>Delay of a detonation or an ordinary fuse's explosion.</summary>
    public const float EXPLODE_DELAY = 0.4f;

    public Transform? effectTransform;
    /// <summary>
    /// Parent of the spawned model. Awake falls back to the character's own transform, and in that
    /// case Update does not hide it on death.
    /// </summary>
    public Transform? characterModelTransform;
    /// <summary>
    /// Switched off in Awake on every peer and on again in OnStartLocalPlayer, so they show just
    /// where that start-up runs.
    /// </summary>
    public List<GameObject> localPlayerObjects = new();
    public WorldLabel? nameText;
    public GameObject? invincibleEffect;
    public GameObject? deathEffect;
    public GameObject? virusEffect;
    public bool isBot;
    /// <summary>
    /// Belongs to the model shown, so ShowCharacter replaces it with the model; while it is null
    /// UpdateAnimation does nothing.
    /// </summary>
    public TriggerAnimator? animator;
    public CharacterModel? characterModel;
    public CharacterData? characterData;
    public BombData? bombData;
    /// <summary>
    /// Set on the master by the first ready call. It is not part of the join state written below,
    /// so a new master that has not handled a ready call still accepts one.
    /// </summary>
    public bool isReady;

    /// <summary>
    /// Component lookups kept after the first success; a null result is not kept, so the lookup is
    /// repeated until the component exists.
    /// </summary>
    private NetworkView? view;
    private Rigidbody? body;
    private Collider? bodyCollider;

    /// <summary>
    /// The parts exist from construction because the forwarding properties below use them at once,
    /// but they have no game object until Awake adds them.
    /// </summary>
    public CharacterEntity()
    {
        State = new CharacterState(this);
        Control = new CharacterControl(this);
        Planting = new CharacterPlanting(this);
        Timers = new CharacterStatusTimers(this);
    }

    /// <summary>The replicated levels and flags.</summary>
    public CharacterState State { get; }

    /// <summary>Input, movement and kicks.</summary>
    public CharacterControl Control { get; }

    /// <summary>Plant presses and the standing bombs.</summary>
    public CharacterPlanting Planting { get; }

    /// <summary>Invincibility, the respawn timeout and the virus effects.</summary>
    public CharacterStatusTimers Timers { get; }

    /// <summary>The local player's character on this host, or null.</summary>
    public static new CharacterEntity? Local => BaseNetworkGameCharacter.Local as CharacterEntity;

    /// <summary>The network view of this character.</summary>
    public NetworkView? View => view ??= GetComponent<NetworkView>();

    public Rigidbody? Body => body ??= GetComponent<Rigidbody>();

    public Collider? BodyCollider => bodyCollider ??= GetComponent<Collider>();

    /// <summary>
    /// Zero when the character has no network view.
    /// </summary>
    public override int ViewId => View?.ViewId ?? 0;

    public override bool IsDead => isDead;

    /// <summary>True on the peer that owns this character (for a room-owned bot, the master).</summary>
    public bool IsOwner => View?.IsMine ?? true;

    /// <summary>
    /// Read from the view's owner, and empty when there is no view or no owner.
    /// </summary>
    public override string playerName
    {
        get => View?.Owner?.NickName ?? "";
        set
        {
            // The name belongs to the player's session, not to this object, so a write takes
            // effect just on the host whose local player owns the view; elsewhere it is dropped.
            if (View is { Owner.IsLocal: true } v) v.Session.NickName = value;
        }
    }

    protected override bool IsMasterPeer => Session.IsMasterClient;

    /// <summary>The host's network session, found once.</summary>
    protected NetworkSession Session => session ??= NetworkSession.For(Host);

    /// <summary>
    /// Cached so that OnEnable and OnDisable add and remove the handler on the same session.
    /// </summary>
    private NetworkSession? session;
    /// <summary>
    /// The choice last passed to CmdInit, null before the first call; OnMasterClientSwitched
    /// repeats it to a new master.
    /// </summary>
    private (string Character, string Bomb)? requestedSelection;

    // Found once it is there: the wallet may come after the character (a match started straight from the command line).
    private ICurrencyWallet? Wallet => wallet ??= Host.GetService<ICurrencyWallet>();

    private ICurrencyWallet? wallet;

    /// <summary>True on the master client, which decides this character's values.</summary>
    internal bool IsMaster => IsMasterPeer;

    /// <summary>
    /// Falls back to 1.5 while no arena tuning is found.
    /// </summary>
    internal float InvincibleDuration => Gameplay?.invincibleDuration ?? 1.5f;

    /// <summary>The arena's tuning, found once the arena has one (a character may be made before it) and kept while it lives.</summary>
    public GameplayManager? Gameplay => gameplay is { IsDestroyed: false } ? gameplay : gameplay = GameplayManager.Singleton;

    private GameplayManager? gameplay;

    /// <summary>
    /// Unscaled clock for deathTime, so slowing or pausing game time does not stretch the count.
    /// </summary>
    private float RealNow => Host.Time.UnscaledTime;

    public override int watchAdsCount { get => State.watchAdsCount; set => State.watchAdsCount = value; }
    /// <summary>
    /// These lower-case level writers pass the value straight to State with no cap or master test
    /// here; PowerUpBombRange and its two siblings below add both.
    /// </summary>
    public int powerUpBombRange { get => State.powerUpBombRange; set => State.powerUpBombRange = value; }
    public int powerUpBombAmount { get => State.powerUpBombAmount; set => State.powerUpBombAmount = value; }
    public int powerUpMoveSpeed { get => State.powerUpMoveSpeed; set => State.powerUpMoveSpeed = value; }
    public bool powerUpThroughtBrick { get => State.powerUpThroughtBrick; set => State.powerUpThroughtBrick = value; }
    public bool isDead { get => State.isDead; set => State.isDead = value; }
    public string selectCharacter { get => State.selectCharacter; set => State.selectCharacter = value; }
    public string selectBomb { get => State.selectBomb; set => State.selectBomb = value; }
    public bool isInvincible { get => State.isInvincible; set => State.isInvincible = value; }
    public float TimeInvicible { get => State.TimeInvicible; set => State.TimeInvicible = value; }
    public float ReverseMove { get => State.ReverseMove; set => State.ReverseMove = value; }
    public bool KickBomb { get => State.KickBomb; set => State.KickBomb = value; }
    public bool Running { get => State.Running; set => State.Running = value; }
    public int VirusMode { get => State.VirusMode; set => State.VirusMode = value; }
    public bool ThroughtBomb { get => State.ThroughtBomb; set => State.ThroughtBomb = value; }
    public bool TimeBomb { get => State.TimeBomb; set => State.TimeBomb = value; }
    public bool FireBomb { get => State.FireBomb; set => State.FireBomb = value; }
    public bool isRunning { get => State.isRunning; set => State.isRunning = value; }
    public bool isThroughBrick { get => State.isThroughBrick; set => State.isThroughBrick = value; }
    public float timeInvisible { get => State.timeInvisible; set => State.timeInvisible = value; }
    public int isVirus { get => State.isVirus; set => State.isVirus = value; }
    public float isReverse { get => State.isReverse; set => State.isReverse = value; }
    public bool isKickBom { get => State.isKickBom; set => State.isKickBom = value; }
    public bool isThroughtBomb { get => State.isThroughtBomb; set => State.isThroughtBomb = value; }
    public bool isTimeBomb { get => State.isTimeBomb; set => State.isTimeBomb = value; }
    public bool isFireBomb { get => State.isFireBomb; set => State.isFireBomb = value; }

    public Vector2 inputMove { get => Control.inputMove; set => Control.inputMove = value; }
    public float timeDelay { get => Control.timeDelay; set => Control.timeDelay = value; }
    public float restDamping { get => Control.restDamping; set => Control.restDamping = value; }

    public List<BombEntity> bombs => Planting.bombs;
    public bool isPlanted { get => Planting.isPlanted; set => Planting.isPlanted = value; }
    public float timePlantRd { get => Planting.timePlantRd; set => Planting.timePlantRd = value; }
    public bool isCanAddTimeRd { get => Planting.isCanAddTimeRd; set => Planting.isCanAddTimeRd = value; }

    public float invincibleTime { get => Timers.invincibleTime; set => Timers.invincibleTime = value; }
    public bool isRandomPlantBombVirus { get => Timers.isRandomPlantBombVirus; set => Timers.isRandomPlantBombVirus = value; }
    public bool isSlow { get => Timers.isSlow; set => Timers.isSlow = value; }
    public bool isFaster { get => Timers.isFaster; set => Timers.isFaster = value; }

    public bool RandomPlantBombVirus => isRandomPlantBombVirus;

    public bool Slow => isSlow;

    public bool Faster => isFaster;

    /// <summary>
    /// A write is ignored off the master and held to the arena's maximum; without an arena there is
    /// no maximum.
    /// </summary>
    public int PowerUpBombRange
    {
        get => powerUpBombRange;
        set => WriteCapped(v => powerUpBombRange = v, () => powerUpBombRange, value, Gameplay?.maxBombRangePowerUp);
    }

    public int PowerUpBombAmount
    {
        get => powerUpBombAmount;
        set => WriteCapped(v => powerUpBombAmount = v, () => powerUpBombAmount, value, Gameplay?.maxBombAmountPowerUp);
    }

    public int PowerUpMoveSpeed
    {
        get => powerUpMoveSpeed;
        set => WriteCapped(v => powerUpMoveSpeed = v, () => powerUpMoveSpeed, value, Gameplay?.maxMoveSpeedPowerUp);
    }

    /// <summary>
    /// Base speed plus a step per level. With no arena the base is 30 and the step 5, so level 4
    /// gives 30 + 4 * 5 = 50, before GetMoveSpeed scales it.
    /// </summary>
    public int TotalMoveSpeed =>
        (Gameplay?.minMoveSpeed ?? 30) + powerUpMoveSpeed * (Gameplay?.addMoveSpeedPerPowerUp ?? 5);

    /// <summary>
    /// The starting value for Control.WalkSpeed, which then applies the slow, fast and invisible
    /// rules; an override here changes walking too.
    /// </summary>
    public virtual float GetMoveSpeed() => TotalMoveSpeed * GameplayManager.REAL_MOVE_SPEED_RATE;

    public static Vector3 RoundXZ(Vector3 vector) => CharacterMotion.RoundXZ(vector);

    protected override void Awake()
    {
        // A part that already has a game object is skipped, so none is added twice. This comes
        // before Init, whose setters write through State.
        foreach (var part in new CharacterPart[] { State, Control, Planting, Timers })
            if (part.GameObject is null) GameObject.AddComponent(part);
        Init();
        if (GameInstance.Singleton is { } catalogue) GameObject.Layer = catalogue.characterLayer;
        effectTransform ??= Transform;
        characterModelTransform ??= Transform;
        foreach (var o in localPlayerObjects) o.SetActive(false);
        // Dated as if the character had just died, on the same clock ReceiveDamage uses.
        deathTime = RealNow;
        isBot = false;
        VirtualInput.useMobileInputOnNonMobile = VirtualInput.IsMobilePlatform;
    }

    protected override void OnEnable() => Session.MasterClientSwitched += OnMasterClientSwitched;

    protected override void OnDisable() => Session.MasterClientSwitched -= OnMasterClientSwitched;

    // The owner's start-up requests went to a master that was going when no choice came back from it: the new
    // master has never set this character up or spawned it, so they go again.
    private void OnMasterClientSwitched(NetworkPlayer _)
    {
        // Nothing is repeated for a bot, on a peer that does not own the character, before any
        // CmdInit, or once a selected character has come back, since that shows a master handled
        // the request.
        if (isBot || !IsOwner || requestedSelection is not var (character, bomb) || selectCharacter.Length > 0) return;
        using var __ = Host.Enter();
        // The choice goes out before ready, because RpcServerInit registers the character with the
        // match and RpcServerReady spawns it.
        CmdInit(character, bomb);
        CmdReady();
    }

    // A carrier that leaves the room alive (a player quitting, a bot making way) takes the virus out of play, and
    // only a carrier's death would put it back into the drop table. A dead carrier's virus went back when it died.
    protected override void OnDestroy()
    {
        using var _ = Host.Enter();
        if (isVirus != 0 && !isDead && IsMasterPeer) Gameplay?.RestoreVirusPowerUp();
    }

    protected override void Start()
    {
        // A character without a view counts as owned and starts here too. Listeners run before
        // Local is set, so they must use the character passed to them.
        if (IsOwner)
        {
            OnStartLocalPlayer();
            SetLocalPlayer();
        }
        base.Start();
    }

    /// <summary>Master-side initial values, each through its setter.</summary>
    public virtual void Init()
    {
        // Other peers leave their values alone, since the master decides them.
        if (!IsMasterPeer) return;
        score = 0;
        killCount = 0;
        assistCount = 0;
        dieCount = 0;
        watchAdsCount = 0;
        powerUpBombRange = 0;
        powerUpBombAmount = 0;
        powerUpMoveSpeed = 0;
        isDead = false;
        selectCharacter = "";
        isInvincible = false;
        KickBomb = false;
        ThroughtBomb = false;
        powerUpThroughtBrick = false;
        // Read here from the arena if one exists yet, otherwise the 1.5 fallback is stored.
        TimeInvicible = InvincibleDuration;
        VirusMode = 0;
        TimeBomb = false;
        FireBomb = false;
    }

    /// <summary>Owner-side start-up: the listeners hear of it (the camera follows, the arena fades in), the local-only objects show, and the master hears ready.</summary>
    public virtual void OnStartLocalPlayer()
    {
        // The list is copied first, so a listener that creates or destroys objects does not
        // disturb the loop.
        foreach (var listener in Host.FindAll<ILocalCharacterListener>().ToList()) listener.OnLocalCharacterStarted(this);
        foreach (var o in localPlayerObjects) o.SetActive(true);
        CmdReady();
    }

    public virtual void SetLocalPlayer()
    {
        // The first character to arrive keeps the place; a later owned one does not replace it.
        if (BaseNetworkGameCharacter.Local is null) BaseNetworkGameCharacter.Local = this;
    }

    protected override void Update()
    {
        base.Update();
        var manager = MatchManager;
        // After the match ends the base update still runs, but timers, visuals, input and walking
        // stop where they are.
        if (manager is { IsMatchEnded: true }) return;
        var master = IsMasterPeer;
        Timers.LeaveWhenNotRespawned(manager);

        deathEffect?.SetActive(isDead);
        // Hiding the character's own object would switch off this component and its body as well,
        // so just a separate holder is hidden.
        if (characterModelTransform is { } holder && holder != Transform) holder.GameObject.SetActive(!isDead);
        // A dead body becomes a trigger and stops blocking others; the same line makes it solid
        // again once isDead clears.
        if (BodyCollider is { } collider) collider.IsTrigger = isDead;

        // Runs before the effect is set, so the shield disappears in the same frame the
        // invincibility ends.
        Timers.EndInvincibility();
        invincibleEffect?.SetActive(isInvincible);
        if (nameText is not null) nameText.Text = playerName;

        UpdateAnimation();
        // Must come before UpdateMovements, which walks by the inputMove read here.
        UpdateInput();
        UpdateMovements();

        // On peers that are neither master nor owner the collider stays off, so they raise no
        // contacts for a body they do not simulate.
        if (BodyCollider is { } c) c.Enabled = master || IsOwner;
    }

    public virtual void UpdateAnimation() => Control.UpdateAnimation();

    public virtual void UpdateInput() => Control.UpdateInput();

    public virtual void UpdateMovements() => Control.UpdateMovements();

    public void Move(Vector3 direction) => Control.Move(direction);

    /// <summary>
    /// Runs after Update, when Control knows whether a move was made this frame; damping earlier
    /// would slow a walking body.
    /// </summary>
    protected override void LateUpdate() => Control.DampAtRest();

    protected override void OnCollisionEnter(Collision collision) => Control.KickOnContact(collision);

    public void CmdInit(string selectCharacter, string selectBomb)
    {
        // Remembered before sending, so the request can be repeated if the master leaves without
        // answering.
        requestedSelection = (selectCharacter, selectBomb);
        Send(nameof(RpcServerInit), RpcTarget.MasterClient, selectCharacter, selectBomb);
    }

    public void CmdReady() => Send(nameof(RpcServerReady), RpcTarget.MasterClient);

    public void CmdRespawn(bool isWatchedAds) => Send(nameof(RpcServerRespawn), RpcTarget.MasterClient, isWatchedAds);

    public void CmdPlantBomb(Vector3 position) => Planting.CmdPlantBomb(position);

    [NetworkCall(NetworkCallSenders.Owner)]
    protected void RpcServerInit(string selectCharacter, string selectBomb)
    {
        if (!IsMasterPeer) return;
        isDead = false;
        // The selection is stored before registering, so the match manager receives a character
        // that already has it.
        this.selectCharacter = selectCharacter;
        this.selectBomb = selectBomb;
        MatchManager?.RegisterCharacter(this);
    }

    [NetworkCall(NetworkCallSenders.Owner)]
    protected void RpcServerReady()
    {
        // A repeated ready call is ignored; otherwise each one would move the character to a spawn
        // point and renew its invincibility.
        if (!IsMasterPeer || isReady) return;
        ServerSpawn(false);
        isReady = true;
    }

    [NetworkCall(NetworkCallSenders.Owner)]
    protected void RpcServerRespawn(bool isWatchedAds) => ServerRespawn(isWatchedAds);

    /// <summary>
    /// Does nothing when the match manager is not a GameNetworkManager.
    /// </summary>
    [NetworkCall(NetworkCallSenders.Owner)]
    protected internal void CallMasterEventAddBot()
    {
        if (!IsMasterPeer) return;
        (MatchManager as GameNetworkManager)?.CallMasterEventAddBot(this, senderOwnsCharacter: true);
    }

    /// <summary>Plants on the master: the distance rule, the limit and the occupied-cell test, then the bomb of the chosen kind.</summary>
    public void ServerPlantBomb(Vector3 position) => Planting.ServerPlantBomb(position);

    /// <summary>Master only: a standing bomb from an earlier master joins the planter's list.</summary>
    public void AdoptBomb(BombEntity bomb) => Planting.AdoptBomb(bomb);

    /// <summary>Master only: takes a bomb off the planter's standing list.</summary>
    public void RemoveBomb(BombEntity bomb) => Planting.RemoveBomb(bomb);

    /// <summary>
    /// The owner simulates the body, so it has to move its own copy to the spawn the master chose.
    /// A position that fails the arena check is ignored.
    /// </summary>
    [NetworkCall(NetworkCallSenders.Master)]
    protected void RpcTargetSpawn(float x, float y, float z, NetworkCallInfo info)
    {
        var position = new Vector3(x, y, z);
        if (CallArguments.InArena(this, nameof(RpcTargetSpawn), info, position)) Transform.Position = position;
    }

    /// <summary>
    /// Paid on the owner's host, where the wallet is, after MatchRewardLimit has accepted the
    /// currency and amount.
    /// </summary>
    [NetworkCall(NetworkCallSenders.Master)]
    protected void RpcTargetRewardCurrency(string currencyId, int amount)
    {
        if (MatchRewardLimit.Accept(Host, Gameplay, currencyId, amount)) Wallet?.AddCurrency(currencyId, amount);
    }

    public void ReceiveDamage(CharacterEntity? attacker)
    {
        if (!IsMasterPeer || isDead || isInvincible) return;
        // Set before the credit is given, so a further hit in the same blast stops at the test
        // above and counts no second death. A null attacker means nobody is credited.
        isDead = true;
        attacker?.KilledTarget(this);
        deathTime = RealNow;
        dieCount += 1;
        // Puts a carried virus back into the drop table; OnDestroy skips dead carriers so that it
        // is not returned twice.
        if (isVirus != 0) Gameplay?.RestoreVirusPowerUp();
        // Stops the walk but keeps the fall: a velocity of (3, -2, 1) becomes (0, -2, 0).
        if (Body is { } rb) rb.Velocity = new Vector3(0f, rb.Velocity.Y, 0f);
    }

    /// <summary>
    /// A suicide costs points and adds no kill, so a score of 10 becomes -10 under the fallback of
    /// -20. Both cases send the kill notice.
    /// </summary>
    public void KilledTarget(CharacterEntity target)
    {
        if (!IsMasterPeer) return;
        var gameplay = Gameplay;
        if (target == this)
        {
            score += gameplay?.suicideScore ?? -20;
        }
        else
        {
            score += gameplay?.killScore ?? 15;
            // Currency needs an arena that lists rewards and a player to receive them; a view with
            // no owner earns score alone.
            if (gameplay is not null && View?.Owner is { } owner)
            {
                foreach (var reward in gameplay.rewardCurrencies)
                {
                    // An empty or reversed range, such as 3 to 3 or 5 to 2, pays the minimum
                    // without drawing a random number.
                    var amount = reward.randomAmountMin >= reward.randomAmountMax
                        ? reward.randomAmountMin
                        : Host.Random.Next(reward.randomAmountMin, reward.randomAmountMax);
                    View.RPC(nameof(RpcTargetRewardCurrency), owner, reward.currencyId, amount);
                }
            }
            killCount += 1;
        }
        MatchManager?.SendKillNotify(playerName, target.playerName, bombData?.GetId() ?? "");
    }

    /// <summary>
    /// Without a match manager nothing forbids the respawn.
    /// </summary>
    public bool CanRespawn(params object?[] extraParams) =>
        MatchManager?.CanCharacterRespawn(this, extraParams) ?? true;

    public bool Respawn(params object?[] extraParams) =>
        MatchManager?.RespawnCharacter(this, extraParams) ?? true;

    public void ServerInvincible() => Timers.ServerInvincible();

    public void ServerSpawn(bool isWatchedAds)
    {
        // The master test comes first so that the match manager's Respawn is not called on other
        // peers; its refusal leaves the character as it was.
        if (!IsMasterPeer || !Respawn(isWatchedAds)) return;
        ServerInvincible();
        OnSpawn();
        var position = Gameplay?.GetCharacterSpawnPosition(this) ?? Vector3.Zero;
        Transform.Position = position;
        if (Body is { } rb) rb.Velocity = Vector3.Zero;
        if (BodyCollider is { } collider) collider.Enabled = true;
        if (View?.Owner is { } owner) View.RPC(nameof(RpcTargetSpawn), owner, position.X, position.Y, position.Z);
        // Cleared last: until then ReceiveDamage ignores hits, so the character comes alive
        // already invincible and standing at its new position.
        isDead = false;
    }

    public void ServerRespawn(bool isWatchedAds)
    {
        // Asks CanRespawn first, then ServerSpawn asks Respawn as well. The first spawn from
        // RpcServerReady skips this extra test.
        if (IsMasterPeer && CanRespawn(isWatchedAds)) ServerSpawn(isWatchedAds);
    }

    /// <summary>
    /// Hook for subclasses, called on the master after invincibility starts and before the
    /// character is moved.
    /// </summary>
    public virtual void OnSpawn() { }

    /// <summary>
    /// Takes the character back to its chosen loadout on the master, keeping its counters and
    /// selection, which Init would clear.
    /// </summary>
    public override void Reset()
    {
        if (!IsMasterPeer) return;
        isDead = false;
        PowerUpBombRange = 0;
        PowerUpBombAmount = 0;
        PowerUpMoveSpeed = 0;
        KickBomb = false;
        powerUpThroughtBrick = false;
        TimeInvicible = InvincibleDuration;
        VirusMode = 0;
        ThroughtBomb = false;
        TimeBomb = false;
        FireBomb = false;
        // The levels must be zero before this, as the stats are added to them; missing character
        // or bomb data adds nothing.
        if (characterData is not null) AddLevels(characterData.stats);
        if (bombData is not null) AddLevels(bombData.stats);
        Planting.DetonateOnReset();
    }

    /// <summary>Raises the three levels by <paramref name="stats"/> through the capped writers.</summary>
    public void AddLevels(CharacterStats stats)
    {
        // Each addition reads the level and writes it through the cap: level 8 plus 3 under a cap
        // of 10 ends at 10.
        PowerUpBombRange += stats.bombRange;
        PowerUpBombAmount += stats.bombAmount;
        PowerUpMoveSpeed += stats.moveSpeed;
    }

    /// <summary>The counters, then the replicated levels and flags.</summary>
    public virtual void WriteJoinState(WireWriter writer)
    {
        // ReadJoinState reads in this same order, so a change to one needs the same change in the
        // other.
        WriteCounters(writer);
        State.WriteJoinState(writer);
    }

    /// <summary>Reads and checks what <see cref="WriteJoinState"/> wrote; the action stores it.</summary>
    public virtual Action ReadJoinState(WireReader reader, float age)
    {
        // Both halves are read before anything is stored, so if reading either one throws, the
        // character is left unchanged.
        var counters = ReadCounters(reader);
        var state = State.ReadJoinState(reader);
        return () =>
        {
            counters(this);
            state();
        };
    }

    /// <summary>Every peer, as the selection arrives: the catalogue character's model replaces the one shown.</summary>
    internal void ShowCharacter(string id)
    {
        if (characterModel is not null)
        {
            characterModel.GameObject.Destroy();
            characterModel = null;
            // Cleared with the model it belonged to, so UpdateAnimation does not drive a destroyed
            // object if no new model follows.
            animator = null;
        }
        characterData = GameInstance.GetCharacter(id);
        // An unknown id or a missing template leaves the character with no model.
        if (characterData is null || string.IsNullOrEmpty(characterData.modelObject) || !Host.Templates.Has(characterData.modelObject)) return;
        var holder = characterModelTransform ?? Transform;
        var model = Host.Instantiate(characterData.modelObject, holder.Position, holder.Rotation);
        model.Transform.SetParent(holder, keepWorldPlacement: false);
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalRotation = Quaternion.Identity;
        characterModel = model.GetComponent<CharacterModel>();
        characterModel?.ApplyLook(characterData.look);
        // Prefers the animator the model names, then searches its children.
        animator = characterModel?.animator ?? model.GetComponentInChildren<TriggerAnimator>();
        // Shown last, once it is placed and has its look.
        model.SetActive(true);
    }

    /// <summary>Sends a call of this character's view; nothing without a view.</summary>
    internal void Send(string call, RpcTarget target, params object?[] args) => View?.RPC(call, target, args);

    /// <summary>
    /// Goes to the others because the sender already holds the value.
    /// </summary>
    protected override void SendUpdate(string call, object value) => Send(call, RpcTarget.Others, value);

    /// <summary>
    /// Stores the value, reads it back and stores the cap if it is above it: 12 under a cap of 10
    /// is written as 12, then 10. A null cap sets no limit, and there is no lower limit.
    /// </summary>
    private void WriteCapped(Action<int> write, Func<int> read, int value, int? cap)
    {
        if (!IsMasterPeer) return;
        write(value);
        if (cap is { } max && read() > max) write(max);
    }
}
