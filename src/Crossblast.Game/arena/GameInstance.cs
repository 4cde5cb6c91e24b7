using Crossblast.Engine;

namespace Crossblast.Game.Arena;

/// <summary>
/// The catalogue: every character and bomb, which of them are unlocked, and the scene layers. One instance
/// per host survives every scene load; later copies destroy themselves.
/// </summary>
public sealed class GameInstance : Component
{
    private static readonly HostLocal<GameInstance?> singleton = new();
    private static readonly HostLocal<Dictionary<string, CharacterData>> characterLookup = new(() => new(StringComparer.Ordinal));
    private static readonly HostLocal<Dictionary<string, BombData>> bombLookup = new(() => new(StringComparer.Ordinal));
    private static readonly HostLocal<List<CharacterData>> availableCharacters = new(() => new());
    private static readonly HostLocal<List<CharacterData>> unAvailableCharacters = new(() => new());
    private static readonly HostLocal<List<BombData>> availableBombs = new(() => new());

    /// <summary>Template name of the player character, instantiated over the network.</summary>
    public string characterTemplate = "Character";
    /// <summary>Template name of the bot character.</summary>
    public string botTemplate = "Bot";
    public List<CharacterData?> characters = new();
    public List<BombData?> bombs = new();
    public int characterLayer = 8;
    public int bombLayer = 9;
    public int brickLayer = 10;
    public int mapLayer = 11;
    /// <summary>Layer of the characters' virus triggers, which meet characters and nothing else.</summary>
    public int virusLayer = 12;
    public bool showJoystickInEditor = true;
    public string watchAdsRespawnPlacement = "respawnPlacement";

    public static GameInstance? Singleton => singleton.Value;

    public static Dictionary<string, CharacterData> Characters => characterLookup.Value;

    public static Dictionary<string, BombData> Bombs => bombLookup.Value;

    public static List<CharacterData> AvailableCharacters => availableCharacters.Value;

    public static List<CharacterData> UnAvailableCharacters => unAvailableCharacters.Value;

    public static List<BombData> AvailableBombs => availableBombs.Value;

    /// <summary>A catalogue object built from the catalogue files of <paramref name="directory"/> (content/catalogue/ when null).</summary>
    public static GameInstance FromContent(string? directory = null)
    {
        var (loadedCharacters, loadedBombs) = CatalogueLoader.Load(directory ?? ContentPaths.Catalogue);
        return new GameInstance { characters = [.. loadedCharacters], bombs = [.. loadedBombs] };
    }

    protected override void Awake()
    {
        if (!LongLived.KeepFirst(singleton, this)) return;
        // Characters walk through each other.
        Host.Physics.IgnoreLayerCollision(characterLayer, characterLayer);
        // A virus trigger only looks for characters; in a crowd, its touches with other triggers, walls and bombs
        // would be most of the arena's contacts.
        for (var layer = 0; layer < 32; layer++)
            if (layer != characterLayer) Host.Physics.IgnoreLayerCollision(virusLayer, layer);
        Characters.Clear();
        foreach (var c in characters)
            if (c is not null) Characters.Add(c.GetId(), c);
        Bombs.Clear();
        foreach (var b in bombs)
            if (b is not null) Bombs.Add(b.GetId(), b);
        UpdateAvailableItems();
        ValidatePlayerSave();
    }

    protected override void OnDestroy()
    {
        // Scene unloads outside a frame do not enter the host.
        using var _ = Host.Enter();
        if (singleton.Value == this) singleton.Value = null;
    }

    public static CharacterData? GetCharacter(string id) => Characters.GetValueOrDefault(id);

    public static BombData? GetBomb(string id) => Bombs.GetValueOrDefault(id);

    public static CharacterData? GetAvailableCharacter(int index) => Pick(AvailableCharacters, index);

    public static CharacterData? GetUnAvailableCharacter(int index) => Pick(UnAvailableCharacters, index);

    public static BombData? GetAvailableBomb(int index) => Pick(AvailableBombs, index);

    public void ReloadListPurchased()
    {
        AvailableCharacters.Clear();
        UnAvailableCharacters.Clear();
        foreach (var c in characters)
        {
            if (c is null) continue;
            (c.IsUnlock() ? AvailableCharacters : UnAvailableCharacters).Add(c);
        }
    }

    public void UpdateAvailableItems()
    {
        ReloadListPurchased();
        AvailableBombs.Clear();
        foreach (var b in bombs)
            if (b is not null && b.IsUnlock()) AvailableBombs.Add(b);
    }

    public static void ValidatePlayerSave()
    {
        var character = PlayerSave.GetCharacter();
        if (character < 0 || character >= AvailableCharacters.Count) PlayerSave.SetCharacter(0);
        var bomb = PlayerSave.GetBomb();
        if (bomb < 0 || bomb >= AvailableBombs.Count) PlayerSave.SetBomb(0);
    }

    // The first entry stands in for any index outside the list, including 0 itself.
    private static T? Pick<T>(List<T> list, int index) where T : class =>
        list.Count == 0 ? null : index > 0 && index < list.Count ? list[index] : list[0];
}
