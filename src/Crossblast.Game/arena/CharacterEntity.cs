using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Physics;
using Crossblast.Engine.Rendering;
using Crossblast.Game.Audio;
using Crossblast.Game.Camera;
using Crossblast.Game.Economy;
using Crossblast.Game.Input;
using Crossblast.Game.Network;
using Crossblast.Game.Platform;
using Crossblast.Game.Ui;
using Crossblast.Networking;

namespace Crossblast.Game.Arena;

/// <summary>
/// The networked fighter: replicated levels and flags written by the master, movement and plant requests on the owner,
/// damage, kill credit, spawning and resets on the master.
/// </summary>
public class CharacterEntity : BaseNetworkGameCharacter
{
    public const float DISCONNECT_WHEN_NOT_RESPAWN_DURATION = 60f;

    /// <summary>Tag of the character's collider, by which bombs, fire and viruses know it.</summary>
    public const string TAG = "Player";

    /// <summary>Impulse of a kick.</summary>
    public const float KICK_FORCE = 30f;

    /// <summary>Delay of a detonation or an ordinary fuse's explosion.</summary>
    public const float EXPLODE_DELAY = 0.4f;

    public Transform? effectTransform;
    public Transform? characterModelTransform;
    public List<GameObject> localPlayerObjects = new();
    public WorldLabel? nameText;
    public GameObject? invincibleEffect;
    public GameObject? deathEffect;
    public GameObject? virusEffect;
    public bool isBot;
    private int _watchAdsCount;
    private int _powerUpBombRange;
    private int _powerUpBombAmount;
    private int _powerUpMoveSpeed;
    private bool _isDead;
    private string _selectCharacter = "";
    private string _selectBomb = "";
    private bool _isInvincible;
    public TriggerAnimator? animator;
    public bool isRunning;
    public bool isThroughBrick;
    public float timeDelay;
    public float timePlantRd;
    public float timeInvisible;
    public readonly List<BombEntity> bombs = new();
    public CharacterModel? characterModel;
    public CharacterData? characterData;
    public BombData? bombData;
    public Vector2 inputMove;
    public bool isReady;
    public float invincibleTime;
    public int isVirus;
    public float isReverse = 1f;
    public bool isCanAddTimeRd;
    public bool isRandomPlantBombVirus;
    public bool isSlow;
    public bool isFaster;
    public bool isKickBom;
    public bool isThroughtBomb;
    public bool isPlanted;
    public bool isTimeBomb;
    public bool isFireBomb;

    /// <summary>Damping per second of a body no move was asked of this frame: how the character comes to rest.</summary>
    public float restDamping = 25f;

    private NetworkView? view;
    private Rigidbody? body;
    private Collider? bodyCollider;
    private int lastMoveFrame = -1;

    /// <summary>The local player's character on this host, or null.</summary>
    public static new CharacterEntity? Local => BaseNetworkGameCharacter.Local as CharacterEntity;

    /// <summary>The network view of this character.</summary>
    public NetworkView? View => view ??= GetComponent<NetworkView>();

    public Rigidbody? Body => body ??= GetComponent<Rigidbody>();

    public Collider? BodyCollider => bodyCollider ??= GetComponent<Collider>();

    public override int ViewId => View?.ViewId ?? 0;

    public override bool IsDead => isDead;

    /// <summary>True on the peer that owns this character (for a room-owned bot, the master).</summary>
    public bool IsOwner => View?.IsMine ?? true;

    public override string playerName
    {
        get => View?.Owner?.NickName ?? "";
        set
        {
            if (View is { Owner.IsLocal: true } v) v.Session.NickName = value;
        }
    }

    protected override bool IsMasterPeer => NetworkSession.For(Host).IsMasterClient;

    private static GameplayManager? Gameplay => GameplayManager.Singleton;

    private float RealNow => Host.Time.UnscaledTime;


    public override int watchAdsCount
    {
        get => _watchAdsCount;
        set { if (Guard(_watchAdsCount, value)) { _watchAdsCount = value; Send(nameof(RpcUpdateWatchAdsCount), RpcTarget.Others, value); } }
    }

    public int powerUpBombRange
    {
        get => _powerUpBombRange;
        set { if (Guard(_powerUpBombRange, value)) { _powerUpBombRange = value; Send(nameof(RpcUpdatePowerUpBombRange), RpcTarget.Others, value); } }
    }

    public int powerUpBombAmount
    {
        get => _powerUpBombAmount;
        set { if (Guard(_powerUpBombAmount, value)) { _powerUpBombAmount = value; Send(nameof(RpcUpdatePowerUpBombAmount), RpcTarget.Others, value); } }
    }

    public int powerUpMoveSpeed
    {
        get => _powerUpMoveSpeed;
        set { if (Guard(_powerUpMoveSpeed, value)) { _powerUpMoveSpeed = value; Send(nameof(RpcUpdatePowerUpMoveSpeed), RpcTarget.Others, value); } }
    }

    public bool powerUpThroughtBrick
    {
        get => isThroughBrick;
        set
        {
            if (!Guard(isThroughBrick, value)) return;
            DetonateTimeBombsFirst();
            isThroughBrick = value;
            Send(nameof(RpcUpdateBomThroughtBrick), RpcTarget.Others, value);
        }
    }

    public bool isDead
    {
        get => _isDead;
        set { if (Guard(_isDead, value)) { _isDead = value; Send(nameof(RpcUpdateIsDead), RpcTarget.Others, value); } }
    }

    public string selectCharacter
    {
        get => _selectCharacter;
        set { if (Guard(_selectCharacter, value ?? "")) Send(nameof(RpcUpdateSelectCharacter), RpcTarget.All, value ?? ""); }
    }

    public string selectBomb
    {
        get => _selectBomb;
        set { if (Guard(_selectBomb, value ?? "")) Send(nameof(RpcUpdateSelectBomb), RpcTarget.All, value ?? ""); }
    }

    public bool isInvincible
    {
        get => _isInvincible;
        set { if (Guard(_isInvincible, value)) { _isInvincible = value; Send(nameof(RpcUpdateIsInvincible), RpcTarget.Others, value); } }
    }

    public float TimeInvicible
    {
        get => timeInvisible;
        set
        {
            timeInvisible = value;
            Send(nameof(RpcUpdateTimeInvincible), RpcTarget.Others, value);
        }
    }

    public float ReverseMove
    {
        get => isReverse;
        set
        {
            isReverse = value;
            Send(nameof(RpcUpdateReverse), RpcTarget.Others, value);
        }
    }

    public bool KickBomb
    {
        get => isKickBom;
        set
        {
            isKickBom = value;
            Send(nameof(RpcUpdateKickBomb), RpcTarget.Others, value);
        }
    }

    public bool Running
    {
        get => isRunning;
        set
        {
            if (isRunning == value) return;
            isRunning = value;
            Send(nameof(RpcUpdateRunning), RpcTarget.Others, value);
        }
    }

    public int VirusMode
    {
        get => isVirus;
        set => Send(nameof(RpcUpdateVirusMode), RpcTarget.AllBufferedViaServer, value);
    }

    public bool ThroughtBomb
    {
        get => isThroughtBomb;
        set => Send(nameof(RpcUpdateThroughtBomb), RpcTarget.AllBufferedViaServer, value);
    }

    public bool TimeBomb
    {
        get => isTimeBomb;
        set => Send(nameof(RpcUpdateTimeBomb), RpcTarget.AllBufferedViaServer, value);
    }

    public bool FireBomb
    {
        get => isFireBomb;
        set
        {
            DetonateTimeBombsFirst();
            Send(nameof(RpcUpdateFireBomb), RpcTarget.AllBufferedViaServer, value);
        }
    }

    public bool RandomPlantBombVirus => isRandomPlantBombVirus;

    public bool Slow => isSlow;

    public bool Faster => isFaster;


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

    public int TotalMoveSpeed =>
        (Gameplay?.minMoveSpeed ?? 30) + powerUpMoveSpeed * (Gameplay?.addMoveSpeedPerPowerUp ?? 5);

    public virtual float GetMoveSpeed() => TotalMoveSpeed * GameplayManager.REAL_MOVE_SPEED_RATE;

    public static Vector3 RoundXZ(Vector3 vector) => CharacterMotion.RoundXZ(vector);


    protected override void Awake()
    {
        Init();
        if (GameInstance.Singleton is { } catalogue) GameObject.Layer = catalogue.characterLayer;
        effectTransform ??= Transform;
        characterModelTransform ??= Transform;
        foreach (var o in localPlayerObjects) o.SetActive(false);
        deathTime = RealNow;
        isBot = false;
        VirtualInput.useMobileInputOnNonMobile = VirtualInput.IsMobilePlatform;
    }

    protected override void OnEnable() => NetworkSession.For(Host).PlayerEntered += OnPlayerJoined;

    protected override void OnDisable() => NetworkSession.For(Host).PlayerEntered -= OnPlayerJoined;

    // A carrier that leaves the room alive (a player quitting, a bot making way) takes the virus out of play, and
    // only a carrier's death would put it back into the drop table. A dead carrier's virus went back when it died.
    protected override void OnDestroy()
    {
        using var _ = Host.Enter();
        if (isVirus != 0 && !isDead && IsMasterPeer) Gameplay?.RestoreVirusPowerUp();
    }

    protected override void Start()
    {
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
        TimeInvicible = InvincibleDuration;
        VirusMode = 0;
        TimeBomb = false;
        FireBomb = false;
    }

    /// <summary>Owner-side start-up: the camera follows, the arena fades in, the local-only objects show, and the master hears ready.</summary>
    public virtual void OnStartLocalPlayer()
    {
        if (Host.Find<FollowCamera>() is { } camera) camera.target = Transform;
        Host.Find<UIGameplay>()?.FadeOut();
        foreach (var o in localPlayerObjects) o.SetActive(true);
        CmdReady();
    }

    public virtual void SetLocalPlayer()
    {
        if (BaseNetworkGameCharacter.Local is null) BaseNetworkGameCharacter.Local = this;
    }

    protected override void Update()
    {
        base.Update();
        var manager = NetworkManager ?? BaseNetworkGameManager.Singleton;
        if (manager is { IsMatchEnded: true }) return;
        var master = IsMasterPeer;
        if (IsOwner && !master && isDead && RealNow - deathTime >= DISCONNECT_WHEN_NOT_RESPAWN_DURATION)
            manager?.LeaveRoom();

        deathEffect?.SetActive(isDead);
        if (characterModelTransform is { } holder && holder != Transform) holder.GameObject.SetActive(!isDead);
        if (BodyCollider is { } collider) collider.IsTrigger = isDead;

        if (master && isInvincible && RealNow - invincibleTime >= timeInvisible)
        {
            isInvincible = false;
            TimeInvicible = InvincibleDuration;
        }
        invincibleEffect?.SetActive(isInvincible);
        if (nameText is not null) nameText.Text = playerName;

        UpdateAnimation();
        UpdateInput();
        UpdateMovements();

        if (BodyCollider is { } c) c.Enabled = master || IsOwner;
    }


    public virtual void UpdateAnimation()
    {
        if (isDead || animator is null) return;
        animator.speed = powerUpMoveSpeed * 0.1f + 1f;
        animator.SetTrigger(isRunning ? "Run" : "Idle");
    }

    public virtual void UpdateInput()
    {
        if (!IsOwner || isDead) return;
        inputMove = new Vector2(VirtualInput.GetAxis("Horizontal"), VirtualInput.GetAxis("Vertical"));
        Running = inputMove.X != 0f || inputMove.Y != 0f;
        if (isRandomPlantBombVirus)
        {
            var now = Host.Time.Time;
            if (isCanAddTimeRd)
            {
                timePlantRd = now + Host.Random.Next(0, 5);
                isCanAddTimeRd = false;
            }
            if (now >= timePlantRd)
            {
                PlantStep();
                isCanAddTimeRd = true;
            }
        }
        else if (VirtualInput.GetButtonDown("Fire1"))
        {
            PlantStep();
        }
    }

    public virtual void UpdateMovements()
    {
        if (!IsOwner || isDead) return;
        Move(new Vector3(inputMove.X, 0f, inputMove.Y) * isReverse);
    }

    public void Move(Vector3 direction)
    {
        var length = direction.Length();
        if (length == 0f) return;
        if (length > 1f) direction /= length;
        var speed = CharacterMotion.Speed(isFaster, isSlow, timeInvisible, GetMoveSpeed());
        if (Body is { } rb) rb.AddForce(CharacterMotion.VelocityChange(direction, speed, rb.Velocity), ForceMode.VelocityChange);
        lastMoveFrame = Host.Time.FrameCount;
        var facing = MathX.LookRotation(new Vector3(direction.X, 0f, direction.Z), Vector3.UnitY);
        Transform.Rotation = MathX.Slerp(Transform.Rotation, facing, Host.Time.DeltaTime * CharacterMotion.TURN_RATE);
    }

    // The body keeps no drag while walking, so the walking speed is exact; once moves stop it is damped to rest.
    protected override void LateUpdate()
    {
        if (lastMoveFrame == Host.Time.FrameCount || Body is not { } rb || rb.Velocity == Vector3.Zero) return;
        rb.Velocity /= 1f + restDamping * Host.Time.DeltaTime;
        if (rb.Velocity.LengthSquared() < 1e-4f) rb.Velocity = Vector3.Zero;
    }

    private void PlantStep()
    {
        if (isTimeBomb)
        {
            if (isPlanted) Send(nameof(RpcBombExplose), RpcTarget.MasterClient);
            else isPlanted = true;
        }
        CmdPlantBomb(RoundXZ(Transform.Position));
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.GameObject.CompareTag(BombEntity.TAG)) return;
        // Only the simulating owner kicks: the master sees the same contact, and two kicks would double the impulse.
        if (!IsOwner) return;
        if (Host.Time.Time <= timeDelay || !isKickBom) return;
        if (collision.GameObject.GetComponent<BombEntity>() is not { isPushed: false } bomb) return;
        var dir = CharacterMotion.KickDirection(bomb.Transform.Position, Transform.Position);
        bomb.View?.RPC(nameof(BombEntity.RpcPushBomb), RpcTarget.AllBuffered, dir, KICK_FORCE);
    }


    public void CmdInit(string selectCharacter, string selectBomb) => Send(nameof(RpcServerInit), RpcTarget.MasterClient, selectCharacter, selectBomb);

    public void CmdReady() => Send(nameof(RpcServerReady), RpcTarget.MasterClient);

    public void CmdRespawn(bool isWatchedAds) => Send(nameof(RpcServerRespawn), RpcTarget.MasterClient, isWatchedAds);

    public void CmdPlantBomb(Vector3 position) => Send(nameof(RpcServerPlantBomb), RpcTarget.MasterClient, position);

    [NetworkCall(NetworkCallSenders.Owner)]
    protected void RpcServerInit(string selectCharacter, string selectBomb)
    {
        if (!IsMasterPeer) return;
        isDead = false;
        this.selectCharacter = selectCharacter;
        this.selectBomb = selectBomb;
        (NetworkManager ?? BaseNetworkGameManager.Singleton)?.RegisterCharacter(this);
    }

    [NetworkCall(NetworkCallSenders.Owner)]
    protected void RpcServerReady()
    {
        if (!IsMasterPeer || isReady) return;
        ServerSpawn(false);
        isReady = true;
    }

    [NetworkCall(NetworkCallSenders.Owner)]
    protected void RpcServerRespawn(bool isWatchedAds) => ServerRespawn(isWatchedAds);

    [NetworkCall(NetworkCallSenders.Owner)]
    protected void RpcServerPlantBomb(Vector3 position) => ServerPlantBomb(position);

    // The master's own pick-up handling detonates a holder's time bombs too.
    [NetworkCall(NetworkCallSenders.OwnerOrMaster)]
    protected void RpcBombExplose()
    {
        if (!IsMasterPeer) return;
        foreach (var bomb in bombs) bomb.StartExplode(EXPLODE_DELAY);
        bombs.Clear();
    }

    [NetworkCall(NetworkCallSenders.Owner)]
    protected internal void CallMasterEventAddBot()
    {
        if (!IsMasterPeer) return;
        ((NetworkManager ?? BaseNetworkGameManager.Singleton) as GameNetworkManager)?.CallMasterEventAddBot(this, senderOwnsCharacter: true);
    }

    /// <summary>Plants on the master: the distance rule, the limit and the occupied-cell test, then the bomb of the chosen kind.</summary>
    public void ServerPlantBomb(Vector3 position)
    {
        if (!IsMasterPeer) return;
        position = BombPlanting.Position(position, Transform.Position);
        if (!BombPlanting.HasRoom(bombs.Count, powerUpBombAmount) || !BombEntity.CanPlant(position)) return;
        if (SoundManager.Instance is { } sounds) sounds.PlaySoundAtPoint(sounds.soundPlantBomb, position, 1f);
        if (bombData is null) return;
        var bomb = bombData.Plant(this, position);
        if (bomb is not null) bombs.Add(bomb);
    }

    /// <summary>Master only: takes a bomb off the planter's standing list.</summary>
    public void RemoveBomb(BombEntity bomb)
    {
        if (IsMasterPeer) bombs.Remove(bomb);
    }


    [NetworkCall(NetworkCallSenders.Master)]
    protected void RpcTargetSpawn(float x, float y, float z) => Transform.Position = new Vector3(x, y, z);

    [NetworkCall(NetworkCallSenders.Master)]
    protected void RpcTargetRewardCurrency(string currencyId, int amount) => MonetizationManager.Save?.AddCurrency(currencyId, amount);


    public void ReceiveDamage(CharacterEntity? attacker)
    {
        if (!IsMasterPeer || isDead || isInvincible) return;
        isDead = true;
        attacker?.KilledTarget(this);
        deathTime = RealNow;
        dieCount += 1;
        if (isVirus != 0) Gameplay?.RestoreVirusPowerUp();
        if (Body is { } rb) rb.Velocity = new Vector3(0f, rb.Velocity.Y, 0f);
    }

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
            if (gameplay is not null && View?.Owner is { } owner)
            {
                foreach (var reward in gameplay.rewardCurrencies)
                {
                    var amount = reward.randomAmountMin >= reward.randomAmountMax
                        ? reward.randomAmountMin
                        : Host.Random.Next(reward.randomAmountMin, reward.randomAmountMax);
                    View.RPC(nameof(RpcTargetRewardCurrency), owner, reward.currencyId, amount);
                }
            }
            killCount += 1;
        }
        (NetworkManager ?? BaseNetworkGameManager.Singleton)?.SendKillNotify(playerName, target.playerName, bombData?.GetId() ?? "");
    }


    public bool CanRespawn(params object?[] extraParams) =>
        (NetworkManager ?? BaseNetworkGameManager.Singleton)?.CanCharacterRespawn(this, extraParams) ?? true;

    public bool Respawn(params object?[] extraParams) =>
        (NetworkManager ?? BaseNetworkGameManager.Singleton)?.RespawnCharacter(this, extraParams) ?? true;

    public void ServerInvincible()
    {
        if (!IsMasterPeer) return;
        invincibleTime = RealNow;
        isInvincible = true;
    }

    public void ServerSpawn(bool isWatchedAds)
    {
        if (!IsMasterPeer || !Respawn(isWatchedAds)) return;
        ServerInvincible();
        OnSpawn();
        var position = Gameplay?.GetCharacterSpawnPosition(this) ?? Vector3.Zero;
        Transform.Position = position;
        if (Body is { } rb) rb.Velocity = Vector3.Zero;
        if (BodyCollider is { } collider) collider.Enabled = true;
        if (View?.Owner is { } owner) View.RPC(nameof(RpcTargetSpawn), owner, position.X, position.Y, position.Z);
        isDead = false;
    }

    public void ServerRespawn(bool isWatchedAds)
    {
        if (IsMasterPeer && CanRespawn(isWatchedAds)) ServerSpawn(isWatchedAds);
    }

    public virtual void OnSpawn() { }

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
        if (characterData is not null) AddLevels(characterData.stats);
        if (bombData is not null) AddLevels(bombData.stats);
        // A standing time bomb waits for its holder's press; after a reset no press can reach it, so it goes off now.
        foreach (var bomb in bombs)
            if (bomb.isBombTime) bomb.StartExplode(EXPLODE_DELAY);
        bombs.Clear();
    }

    /// <summary>Raises the three levels by <paramref name="stats"/> through the capped writers.</summary>
    public void AddLevels(CharacterStats stats)
    {
        PowerUpBombRange += stats.bombRange;
        PowerUpBombAmount += stats.bombAmount;
        PowerUpMoveSpeed += stats.moveSpeed;
    }

    /// <summary>On the master, when a player joins: that player alone receives the current values, counters first.</summary>
    public virtual void OnPlayerJoined(NetworkPlayer player)
    {
        if (!IsMasterPeer || View is not { } v) return;
        SendCountersTo((call, value) => v.RPC(call, player, value));
        v.RPC(nameof(RpcUpdateWatchAdsCount), player, _watchAdsCount);
        v.RPC(nameof(RpcUpdatePowerUpBombRange), player, _powerUpBombRange);
        v.RPC(nameof(RpcUpdatePowerUpBombAmount), player, _powerUpBombAmount);
        v.RPC(nameof(RpcUpdatePowerUpMoveSpeed), player, _powerUpMoveSpeed);
        v.RPC(nameof(RpcUpdateIsDead), player, _isDead);
        v.RPC(nameof(RpcUpdateSelectCharacter), player, _selectCharacter);
        v.RPC(nameof(RpcUpdateSelectBomb), player, _selectBomb);
        v.RPC(nameof(RpcUpdateIsInvincible), player, _isInvincible);
    }


    [NetworkCall(NetworkCallSenders.Master)]
    protected void RpcUpdateWatchAdsCount(int value) => _watchAdsCount = value;

    [NetworkCall(NetworkCallSenders.Master)]
    protected void RpcUpdatePowerUpBombRange(int value) => _powerUpBombRange = value;

    [NetworkCall(NetworkCallSenders.Master)]
    protected void RpcUpdatePowerUpBombAmount(int value) => _powerUpBombAmount = value;

    [NetworkCall(NetworkCallSenders.Master)]
    protected void RpcUpdatePowerUpMoveSpeed(int value) => _powerUpMoveSpeed = value;

    [NetworkCall(NetworkCallSenders.Master)]
    protected void RpcUpdateBomThroughtBrick(bool value) => isThroughBrick = value;

    [NetworkCall(NetworkCallSenders.Master)]
    protected void RpcUpdateTimeBomb(bool value) => isTimeBomb = value;

    [NetworkCall(NetworkCallSenders.Master)]
    protected void RpcUpdateFireBomb(bool value) => isFireBomb = value;

    [NetworkCall(NetworkCallSenders.Master)]
    protected void RpcUpdateKickBomb(bool value) => isKickBom = value;

    [NetworkCall(NetworkCallSenders.Master)]
    protected void RpcUpdateThroughtBomb(bool value) => isThroughtBomb = value;

    [NetworkCall(NetworkCallSenders.Master)]
    protected void RpcUpdateTimeInvincible(float value) => timeInvisible = value;

    [NetworkCall(NetworkCallSenders.Master)]
    protected void RpcUpdateReverse(float value) => isReverse = value;

    [NetworkCall(NetworkCallSenders.Master)]
    protected void RpcUpdateIsInvincible(bool value) => _isInvincible = value;

    [NetworkCall(NetworkCallSenders.Master)]
    protected void RpcUpdateIsDead(bool value)
    {
        if (!_isDead && value) deathTime = RealNow;
        _isDead = value;
    }

    [NetworkCall(NetworkCallSenders.Owner)]
    protected void RpcUpdateRunning(bool value) => isRunning = value;

    [NetworkCall(NetworkCallSenders.Master)]
    protected void RpcUpdateSelectCharacter(string value)
    {
        _selectCharacter = value;
        if (characterModel is not null)
        {
            characterModel.GameObject.Destroy();
            characterModel = null;
            animator = null;
        }
        characterData = GameInstance.GetCharacter(value);
        if (characterData is null || string.IsNullOrEmpty(characterData.modelObject) || !Host.Templates.Has(characterData.modelObject)) return;
        var holder = characterModelTransform ?? Transform;
        var model = Host.Instantiate(characterData.modelObject, holder.Position, holder.Rotation);
        model.Transform.SetParent(holder, keepWorldPlacement: false);
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalRotation = Quaternion.Identity;
        characterModel = model.GetComponent<CharacterModel>();
        characterModel?.ApplyLook(characterData.look);
        animator = characterModel?.animator ?? model.GetComponentInChildren<TriggerAnimator>();
        model.SetActive(true);
    }

    [NetworkCall(NetworkCallSenders.Master)]
    protected void RpcUpdateSelectBomb(string value)
    {
        _selectBomb = value;
        bombData = GameInstance.GetBomb(value);
    }

    [NetworkCall(NetworkCallSenders.Master)]
    protected void RpcUpdateVirusMode(int value)
    {
        isVirus = value;
        var log = Host.Log;
        if (value == 0)
        {
            virusEffect?.SetActive(false);
            log.Debug("Normalll");
            isRandomPlantBombVirus = false;
            isSlow = false;
            ReverseMove = 1f;
            if (Gameplay is { } g) g.maxBombAmountPowerUp = 5;
            PowerUpBombAmount = 0;
            isFaster = false;
            return;
        }
        virusEffect?.SetActive(true);
        switch (value)
        {
            case 1:
                log.Debug("Slow");
                isSlow = true;
                break;
            case 2:
                log.Debug("Random");
                isRandomPlantBombVirus = true;
                break;
            case 3:
                log.Debug("ReverseMove");
                ReverseMove = -1f;
                break;
            case 4:
                log.Debug("Max bomb = 0");
                if (Gameplay is { } g) g.maxBombAmountPowerUp = 0;
                PowerUpBombAmount = 0;
                break;
            case 5:
                log.Debug("Fast");
                isFaster = true;
                break;
        }
    }


    private static float InvincibleDuration => Gameplay?.invincibleDuration ?? 1.5f;

    private bool Guard<T>(T current, T value) => IsMasterPeer && !EqualityComparer<T>.Default.Equals(current, value);

    private void WriteCapped(Action<int> write, Func<int> read, int value, int? cap)
    {
        if (!IsMasterPeer) return;
        write(value);
        if (cap is { } max && read() > max) write(max);
    }

    private void DetonateTimeBombsFirst()
    {
        if (isTimeBomb) Send(nameof(RpcBombExplose), RpcTarget.MasterClient);
    }

    protected override void SendUpdate(string call, object value) => Send(call, RpcTarget.Others, value);

    private void Send(string call, RpcTarget target, params object?[] args) => View?.RPC(call, target, args);
}
