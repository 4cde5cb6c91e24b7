using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Physics;
using Crossblast.Engine.Audio;
using Crossblast.Engine.Rendering;
using Crossblast.Game.Audio;
using Crossblast.Game.Network;
using Crossblast.Game.Platform;
using Crossblast.Networking;

namespace Crossblast.Game.Arena;

/// <summary>
/// A pick-up owned by the room, built from a <see cref="PowerUpTemplate"/>. Collected where the collector's collider
/// is simulated (the master and the collector's owner).
/// </summary>
public sealed class PowerUpEntity : Component, IJoinSnapshotPart
{
    public const string TAG = "PowerUp";

    /// <summary>Seconds between collection and removal from the room.</summary>
    public const float REMOVE_DELAY = 1f;

    /// <summary>Seconds of protection the invisibility pick-up gives.</summary>
    public const float INVISIBLE_DURATION = 7f;

    /// <summary>Template name of the sparkle shown on a collector.</summary>
    public const string EFFECT_TEMPLATE = "PowerUpEffect";

    /// <summary>Radius of the pick-up's trigger.</summary>
    public const float TRIGGER_RADIUS = 0.3f;

    public CharacterStats stats = new();
    public List<PowerEntry> power = new();
    public List<InGameCurrency> currencies = new();
    public string powerUpEffect = "";
    public bool isDead;
    public int virusSick;
    private bool removing;

    /// <summary>The first power entry, the one that applies; <see cref="PowerEntry.Normal"/> for none.</summary>
    public PowerEntry FirstPower => power.Count > 0 ? power[0] : PowerEntry.Normal;

    /// <summary>True for the virus pick-up, whose drop entry goes back into the table when an explosion destroys it.</summary>
    public bool IsVirus => FirstPower == PowerEntry.Virus;

    /// <summary>Registers one template per pick-up, under its name: trigger, network view, pick-up data and its look.</summary>
    public static void RegisterTemplates(GameHost host, IEnumerable<PowerUpTemplate> templates)
    {
        host.Templates.Register(EFFECT_TEMPLATE, BuildEffect);
        foreach (var template in templates)
            host.Templates.Register(template.name, h => Build(h, template));
    }

    /// <summary>The host's network session, found once.</summary>
    private NetworkSession Session => session ??= NetworkSession.For(Host);

    private NetworkSession? session;

    // Found once it is there: the wallet may come after the arena (a match started straight from the command line).
    private ICurrencyWallet? Wallet => wallet ??= Host.GetService<ICurrencyWallet>();

    private ICurrencyWallet? wallet;

    protected override void Awake()
    {
        GameObject.Tag = TAG;
        if (GetComponent<Collider>() is { } collider) collider.IsTrigger = true;
        // Drawn on every peer; only the master's draw is ever applied.
        virusSick = Host.Random.Next(1, CharacterStatusTimers.VirusModes + 1);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Only the character's own body counts: its other triggers are live on every peer, its body only where it is simulated.
        if (isDead || other.GameObject.GetComponentInParent<CharacterEntity>() is not { } character || character.BodyCollider != other || character.IsDead) return;
        isDead = true;
        EffectEntity.PlayEffect(powerUpEffect, character.effectTransform ?? character.Transform);
        var master = Session.IsMasterClient;
        if (master) Apply(character);
        if (character.IsOwner && Wallet is { } save)
            foreach (var currency in currencies) save.AddCurrency(currency.id, currency.amount);
        Renderers.SetVisible(GameObject, false);
        if (master) RemoveSoon();
    }

    private void Apply(CharacterEntity character)
    {
        character.PowerUpBombRange += stats.bombRange;
        character.PowerUpBombAmount += stats.bombAmount;
        character.PowerUpMoveSpeed += stats.moveSpeed;
        var log = Host.Log;
        switch (FirstPower)
        {
            case PowerEntry.BombThroughtBrick:
                log.Debug("Bomb Throught Brick");
                character.powerUpThroughtBrick = true;
                if (character.FireBomb) character.FireBomb = false;
                if (character.TimeBomb) LeaveTimeBomb(character);
                break;
            case PowerEntry.Virus:
                log.Debug("Virus");
                character.VirusMode = virusSick;
                break;
            case PowerEntry.KickBomb:
                log.Debug("KickBomb");
                character.KickBomb = true;
                if (character.ThroughtBomb) character.ThroughtBomb = false;
                break;
            case PowerEntry.MoveThroughtBomb:
                log.Debug("MoveThroughtBomb");
                character.ThroughtBomb = true;
                if (character.KickBomb) character.KickBomb = false;
                break;
            case PowerEntry.Invisible:
                log.Debug("Invisible");
                character.TimeInvicible = INVISIBLE_DURATION;
                character.ServerInvincible();
                break;
            case PowerEntry.TimeBomb:
                log.Debug("TimeBomb");
                if (character.isBot) break;
                if (GameplayManager.Singleton is { } gameplay) gameplay.maxBombAmountPowerUp = 0;
                character.PowerUpBombAmount = 0;
                character.TimeBomb = true;
                if (character.FireBomb) character.FireBomb = false;
                if (character.powerUpThroughtBrick) character.powerUpThroughtBrick = false;
                break;
            case PowerEntry.FireBomb:
                log.Debug("FireBomb");
                character.FireBomb = true;
                if (character.TimeBomb) LeaveTimeBomb(character);
                if (character.powerUpThroughtBrick) character.powerUpThroughtBrick = false;
                break;
        }
    }

    // Leaving the time bomb raises the arena cap back to 5, but not the character's level.
    private static void LeaveTimeBomb(CharacterEntity character)
    {
        if (GameplayManager.Singleton is { } gameplay) gameplay.maxBombAmountPowerUp = 5;
        character.TimeBomb = false;
    }

    /// <summary>Taken or lying, and the master's draw of the virus it gives.</summary>
    public void WriteJoinState(WireWriter writer)
    {
        writer.WriteBool(isDead);
        writer.WriteByte((byte)virusSick);
    }

    public Action ReadJoinState(WireReader reader, float age)
    {
        var taken = reader.ReadBool();
        var virus = reader.ReadByte();
        if (virus is < 1 or > CharacterStatusTimers.VirusModes) throw new WireFormatException($"virus mode {virus}");
        return () =>
        {
            virusSick = virus;
            if (!taken || isDead) return;
            isDead = true;
            Renderers.SetVisible(GameObject, false);
        };
    }

    protected override void OnEnable() => Session.MasterClientSwitched += OnMasterClientSwitched;

    protected override void OnDisable() => Session.MasterClientSwitched -= OnMasterClientSwitched;

    // A pick-up taken here while the old master was to remove it is the new master's to remove.
    private void OnMasterClientSwitched(NetworkPlayer _)
    {
        if (isDead && Session.IsMasterClient) RemoveSoon();
    }

    private void RemoveSoon()
    {
        if (removing) return;
        removing = true;
        StartRoutine(RemoveLater());
    }

    private IEnumerator<object?> RemoveLater()
    {
        yield return Wait.Seconds(REMOVE_DELAY);
        // Master no more: the one that is removes it, as it took it up on becoming master.
        if (!Session.IsMasterClient)
        {
            removing = false;
            yield break;
        }
        Session.Destroy(GameObject);
    }

    private static GameObject Build(GameHost host, PowerUpTemplate template)
    {
        var go = host.CreateObject(template.name);
        go.AddComponent(new CircleCollider { Radius = TRIGGER_RADIUS });
        go.AddComponent<NetworkView>();
        go.AddComponent(new PowerUpEntity
        {
            stats = template.stats,
            power = template.power,
            currencies = template.currencies,
            powerUpEffect = template.powerUpEffect,
        });
        template.look.Build(go);
        return go;
    }

    // A short burst that rides on the collector, so it reads as "picked up" even on the move.
    private static GameObject BuildEffect(GameHost host)
    {
        var go = host.CreateObject(EFFECT_TEMPLATE);
        go.AddComponent(new ParticleBurst { Count = 10, Color = new Color(255, 240, 150), Speed = 2f, Size = 0.12f, Lifetime = 0.5f, Gravity = -1f, DestroyWhenDone = false });
        if (SoundManager.Instance?.soundPickUp is { } chime) go.AddComponent(new AudioSource { Clip = chime });
        go.AddComponent(new EffectEntity { lifeTime = 0.6f, spawnRelateToTransform = true });
        return go;
    }
}
