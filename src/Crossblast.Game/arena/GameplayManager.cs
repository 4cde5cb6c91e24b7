using System.Numerics;
using System.Text.Json.Serialization;
using Crossblast.Engine;
using Crossblast.Game.Platform;
using Crossblast.Networking;

namespace Crossblast.Game.Arena;

/// <summary>
/// The arena's tuning values and its drop table, one per arena scene; the rules read them through <see cref="Singleton"/>.
/// </summary>
public sealed class GameplayManager : Component
{
    public const float REAL_MOVE_SPEED_RATE = 0.1f;

    /// <summary>Index in <see cref="powerUps"/> of the virus pick-up, which is put back into the table by that index.</summary>
    public const int VIRUS_POWER_UP_INDEX = 3;

    private static readonly HostLocal<GameplayManager?> singleton = new();

    public int minMoveSpeed = 30;
    public int addMoveSpeedPerPowerUp = 5;
    public int maxBombRangePowerUp = 9;
    public int maxBombAmountPowerUp = 9;
    public int maxMoveSpeedPowerUp = 9;
    public int maxHeartPowerUp = 9;
    public List<RewardCurrency> rewardCurrencies = new();
    public int killScore = 15;
    public int suicideScore = -20;
    public int watchAdsRespawnAvailable = 2;
    public float updateScoreDuration = 1f;
    public float brickRespawnDuration = 25f;
    public float respawnDuration = 5f;
    public float invincibleDuration = 1.5f;
    [JsonIgnore] public List<Transform> characterSpawnPositions = new();
    public List<PowerUpSpawnData> powerUps = new();
    public int noDropPowerUpWeight = 1;
    [JsonIgnore] public Dictionary<PowerUpTemplate, int> powerUpDropWeights = new();

    public static GameplayManager? Singleton => singleton.Value;

    /// <summary>Cells of the arena along x and z, set by the scene builder; (0, 0) when not known.</summary>
    [JsonIgnore] public (int Width, int Depth) ArenaSize { get; set; }

    /// <summary>Draws a whole number below its argument for the drop choice; the shared generator when not set.</summary>
    [JsonIgnore] public Func<int, int>? DropDraw { get; set; }

    /// <summary>The host's network session, found once.</summary>
    private NetworkSession Session => session ??= NetworkSession.For(Host);

    private NetworkSession? session;

    protected override void Awake()
    {
        if (singleton.Value is { IsDestroyed: false } existing && existing != this)
        {
            GameObject.Destroy();
            return;
        }
        singleton.Value = this;
        powerUpDropWeights.Clear();
        foreach (var entry in powerUps)
            if (entry.powerUpTemplate is { } template) powerUpDropWeights.TryAdd(template, entry.randomWeight);
    }

    protected override void OnEnable() => Session.MasterClientSwitched += OnMasterClientSwitched;

    protected override void OnDisable() => Session.MasterClientSwitched -= OnMasterClientSwitched;

    // Only the master takes the virus out of its table, so a new master's table still holds it: it learns from the
    // pick-ups lying and the live carriers whether the virus is in play.
    private void OnMasterClientSwitched(NetworkPlayer _)
    {
        if (!Session.IsMasterClient || powerUps.Count <= VIRUS_POWER_UP_INDEX) return;
        if (powerUps[VIRUS_POWER_UP_INDEX].powerUpTemplate is not { } virus) return;
        if (Host.FindAll<PowerUpEntity>().Any(p => p.IsVirus && !p.isDead) || Host.FindAll<CharacterEntity>().Any(c => c.VirusMode != 0 && !c.isDead))
            powerUpDropWeights.Remove(virus);
    }

    protected override void OnDestroy()
    {
        // Scene unloads outside a frame do not enter the host.
        using var _ = Host.Enter();
        if (singleton.Value == this) singleton.Value = null;
    }

    /// <summary>
    /// The drop choice: a weighted draw over the table with the no-drop weight; a drawn virus pick-up leaves the
    /// table so that only one lies in the arena. Null when nothing drops.
    /// </summary>
    public PowerUpTemplate? ChoosePowerUp()
    {
        var randomizer = WeightedRandomizer<PowerUpTemplate>.From(powerUpDropWeights);
        randomizer.noResultWeight = noDropPowerUpWeight;
        randomizer.Draw = DropDraw;
        var chosen = randomizer.TakeOne();
        if (chosen?.FirstPower == PowerEntry.Virus) powerUpDropWeights.Remove(chosen);
        return chosen;
    }

    /// <summary>The drop choice at a destroyed brick: master only; creates nothing when nothing is drawn.</summary>
    public void SpawnPowerUp(Vector3 position)
    {
        if (!Session.IsMasterClient) return;
        SpawnPowerUp(ChoosePowerUp(), position);
    }

    /// <summary>Creates the pick-up of <paramref name="template"/> as a room object at <paramref name="position"/>; a missing template creates nothing.</summary>
    public GameObject? SpawnPowerUp(PowerUpTemplate? template, Vector3 position)
    {
        if (template is null || !Host.Templates.Has(template.name)) return null;
        return Session.InstantiateRoomObject(template.name, position, Quaternion.Identity);
    }

    /// <summary>Puts the virus pick-up back into the drop table with its weight, unless it is there already.</summary>
    public void RestoreVirusPowerUp()
    {
        if (powerUps.Count <= VIRUS_POWER_UP_INDEX) return;
        var entry = powerUps[VIRUS_POWER_UP_INDEX];
        if (entry.powerUpTemplate is { } template) powerUpDropWeights.TryAdd(template, entry.randomWeight);
    }

    /// <summary>Raised with the entering character and its spawn point when one is chosen, before the character moves there.</summary>
    public event Action<Component?, Vector3>? SpawnPositionChosen;

    /// <summary>
    /// A spawn point drawn among the free ones (see <see cref="SpawnPointChoice"/>), among all when none is free;
    /// the origin when there is none.
    /// </summary>
    public Vector3 GetCharacterSpawnPosition(Component? character)
    {
        if (characterSpawnPositions.Count == 0) return Vector3.Zero;
        var points = characterSpawnPositions.Select(t => t.Position).ToArray();
        var position = points[SpawnPointChoice.Survey(Host, character).Choose(points, Host.Random)];
        SpawnPositionChosen?.Invoke(character, position);
        return position;
    }
}
