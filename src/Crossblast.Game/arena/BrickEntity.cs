using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Physics;
using Crossblast.Engine.Rendering;
using Crossblast.Game.Network;
using Crossblast.Game.Platform;
using Crossblast.Networking;

namespace Crossblast.Game.Arena;

/// <summary>
/// A destructible block placed by the scene with its own network view. The master destroys it, may drop a pick-up
/// where it stood and tries once to bring it back; the other peers follow the master's calls. A peer that becomes
/// master carries on hiding and bringing back the bricks that are down, since those routines ran on the old master.
/// </summary>
public sealed class BrickEntity : Component, IJoinSnapshotPart
{
    public const string TAG = "Brick";

    /// <summary>Radius around the brick in which a character or bomb keeps it from coming back.</summary>
    public const float NEAR_RADIUS = 2f;

    /// <summary>Radius around the brick in which pick-ups are removed when it comes back.</summary>
    public const float POWER_UP_RADIUS = 0.4f;

    public float disableRenderersDelay;
    private bool _isDead;
    private bool _isRendererDisabled;
    public float deathTime;

    private NetworkView? view;
    private NetworkReplica? replica;
    private Collider? brickCollider;
    private RoutineHandle? respawn;

    public NetworkView? View => view ??= GetComponent<NetworkView>();

    private Collider? BrickCollider => brickCollider ??= GetComponent<Collider>();

    /// <summary>The host's network session, found once.</summary>
    private NetworkSession Session => session ??= NetworkSession.For(Host);

    private NetworkSession? session;

    private bool IsMaster => Session.IsMasterClient;

    private NetworkReplica Replica => replica ??= new NetworkReplica((call, target, value) => View?.RPC(call, target, value));

    /// <summary>Destroyed; broadcast by the master to all peers, buffered.</summary>
    public bool isDead { get => _isDead; set => Replica.Broadcast(value, nameof(RpcUpdateIsDead), RpcTarget.AllBuffered, when: IsMaster && value != _isDead); }

    /// <summary>Visuals hidden; broadcast by the master to all peers, buffered.</summary>
    public bool isRendererDisabled
    {
        get => _isRendererDisabled;
        set => Replica.Broadcast(value, nameof(RpcUpdateIsRendererDisabled), RpcTarget.AllBuffered, when: IsMaster && value != _isRendererDisabled);
    }

    protected override void Awake()
    {
        GameObject.Tag = TAG;
        GameObject.Layer = GameInstance.Singleton?.brickLayer ?? 10;
    }

    protected override void OnEnable() => Session.MasterClientSwitched += OnMasterClientSwitched;

    protected override void OnDisable() => Session.MasterClientSwitched -= OnMasterClientSwitched;

    /// <summary>Destruction by an explosion; master only, once.</summary>
    public void ReceiveDamage()
    {
        if (!IsMaster || isDead) return;
        deathTime = Host.Time.UnscaledTime;
        isDead = true;
        if (BrickCollider is { } collider) collider.Enabled = false;
        StartRoutine(HideRenderers(disableRenderersDelay));
        View?.RPC(nameof(RpcIsDeadChanged), RpcTarget.AllBuffered, true);
        GameplayManager.Singleton?.SpawnPowerUp(Transform.Position);
        respawn = StartRoutine(Respawn(RespawnDuration));
    }

    private static float RespawnDuration => GameplayManager.Singleton?.brickRespawnDuration ?? 25f;

    /// <summary>True when a character (alive or dead) or a bomb has a collider within 2 units.</summary>
    public bool IsNearPlayerOrBomb()
    {
        foreach (var c in Host.Physics.OverlapSphere(Transform.Position, NEAR_RADIUS))
            if (c.GameObject.GetComponentInParent<BaseNetworkGameCharacter>() is not null || IsBomb(c.GameObject)) return true;
        return false;
    }

    /// <summary>Removes from the room every pick-up lying on the brick's cell.</summary>
    public void KillNearlyPowerup()
    {
        foreach (var c in Host.Physics.OverlapSphere(Transform.Position, POWER_UP_RADIUS))
            if (c.GameObject.GetComponentInParent<PowerUpEntity>() is { IsDestroyed: false } powerUp)
            {
                // The virus is out of the drop table while its pick-up lies; with nobody carrying it, only this
                // puts it back, or no virus could drop again this match.
                if (powerUp.IsVirus) GameplayManager.Singleton?.RestoreVirusPowerUp();
                Session.Destroy(powerUp.GameObject);
            }
    }

    /// <summary>Shows or hides every shape among the brick's parts.</summary>
    public void SetEnabledAllRenderer(bool isEnable) => Renderers.SetVisible(GameObject, isEnable);

    /// <summary>Down or standing, hidden or shown, and how long ago it went down.</summary>
    public void WriteJoinState(WireWriter writer)
    {
        writer.WriteBool(_isDead);
        writer.WriteBool(_isRendererDisabled);
        writer.WriteFloat(_isDead ? Host.Time.UnscaledTime - deathTime : 0f);
    }

    /// <summary>Takes the master's values as they stand, without the crumble of a destruction seen live.</summary>
    public Action ReadJoinState(WireReader reader, float age)
    {
        var dead = reader.ReadBool();
        var hidden = reader.ReadBool();
        var downFor = reader.ReadFloat();
        if (!(downFor >= 0f && downFor <= 3600f)) throw new WireFormatException($"brick {View?.ViewId} down for {downFor} s");
        return () =>
        {
            _isDead = dead;
            _isRendererDisabled = hidden;
            deathTime = Host.Time.UnscaledTime - downFor - age;
            if (BrickCollider is { } collider) collider.Enabled = !dead;
            SetEnabledAllRenderer(!hidden);
        };
    }

    // deathTime is the master's time of destruction, or on the other peers the time they learned of it (a joining
    // player's comes back from how long the brick had been down when the master took its snapshot).
    private void OnMasterClientSwitched(NetworkPlayer _)
    {
        if (!IsMaster || !_isDead || respawn is { IsDone: false }) return;
        var elapsed = Host.Time.UnscaledTime - deathTime;
        if (!_isRendererDisabled) StartRoutine(HideRenderers(Math.Max(0f, disableRenderersDelay - elapsed)));
        respawn = StartRoutine(Respawn(Math.Max(0f, RespawnDuration - elapsed)));
    }

    private IEnumerator<object?> HideRenderers(float delay)
    {
        yield return Wait.Seconds(delay);
        if (!IsMaster) yield break;
        isRendererDisabled = true;
        SetEnabledAllRenderer(false);
    }

    private IEnumerator<object?> Respawn(float delay)
    {
        yield return Wait.Seconds(delay);
        // A peer that is master no more leaves it to the one that is, who took the brick up when it became master.
        if (!IsMaster) yield break;
        // One attempt only: a blocked brick stays open ground for the rest of the match.
        if (IsNearPlayerOrBomb()) yield break;
        KillNearlyPowerup();
        isDead = false;
        if (BrickCollider is { } collider) collider.Enabled = true;
        View?.RPC(nameof(RpcIsDeadChanged), RpcTarget.AllBuffered, false);
        isRendererDisabled = false;
    }

    [NetworkCall(NetworkCallSenders.Master)]
    private void RpcUpdateIsDead(bool value)
    {
        if (value && !_isDead)
        {
            if (!IsMaster) deathTime = Host.Time.UnscaledTime;
            StartRoutine(Crumble());
        }
        _isDead = value;
    }

    // The brick breaks apart in its own colour while its block is still shown. A joining player receives a downed
    // brick's calls together, hidden flag included, so waiting one frame keeps old destructions from crumbling again.
    private IEnumerator<object?> Crumble()
    {
        yield return null;
        if (!_isDead || _isRendererDisabled) yield break;
        var burst = Host.CreateObject("BrickCrumble", Transform.Position + new Vector3(0f, 0.4f, 0f));
        burst.AddComponent(new ParticleBurst
        {
            Count = 14,
            Color = GameObject.GetComponent<MeshRenderer>()?.Color ?? new Color(178, 98, 58),
            Speed = 2.5f,
            Size = 0.22f,
            Lifetime = Math.Max(disableRenderersDelay, 0.3f) + 0.3f,
            Seed = View?.ViewId ?? 0,
        });
    }

    [NetworkCall(NetworkCallSenders.Master)]
    private void RpcUpdateIsRendererDisabled(bool value)
    {
        _isRendererDisabled = value;
        SetEnabledAllRenderer(!value);
    }

    [NetworkCall(NetworkCallSenders.Master)]
    private void RpcIsDeadChanged(bool value)
    {
        if (IsMaster) return;
        if (BrickCollider is { } collider) collider.Enabled = !value;
        // On these peers the hide routine would only wait: hiding arrives as the master's own call.
        if (!value) SetEnabledAllRenderer(true);
    }

    private static bool IsBomb(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
            if (t.GameObject.CompareTag(BombEntity.TAG)) return true;
        return false;
    }
}
