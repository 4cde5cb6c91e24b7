/*
 * Turns two JSON files into item lists, or stops at the first bad value with an exception that
 * carries its place in the file. Both lists take the same path: ReadItems parses the file, applies
 * the rules that items share, then hands the item to a check for its own kind of look. Characters
 * are read first, so a bad bomb is reported only once the characters pass. No state is kept
 * between calls.
 */
namespace Crossblast.Game.Arena;

/// <summary>Reads the characters and bombs of the catalogue from characters.json and bombs.json.</summary>
public static class CatalogueLoader
{
    /// <summary>Reads both lists from <paramref name="directory"/>; a bad value throws <see cref="ContentException"/>.</summary>
    public static (List<CharacterData> Characters, List<BombData> Bombs) Load(string directory)
    {
        var characters = ReadItems<CharacterData>(Path.Combine(directory, "characters.json"), CheckCharacter);
        var bombs = ReadItems<BombData>(Path.Combine(directory, "bombs.json"), CheckBomb);
        return (characters, bombs);
    }

    private static List<T> ReadItems<T>(string path, Action<ContentFile<List<T>>, T, string> check) where T : ItemData
    {
        var file = ContentFile<List<T>>.Read(path);
        // Ordinal makes ids case-sensitive, and the set lives for one file, so a character and a
        // bomb may share a title.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < file.Value.Count; i++)
        {
            // The place reported on failure: a bad second price on the third entry reads
            // $[2].prices[1].
            var at = $"$[{i}]";
            var item = file.Value[i] ?? throw file.Fail(at, "an entry is empty");
            if (string.IsNullOrWhiteSpace(item.title)) throw file.Fail($"{at}.title", "every item needs a title, which is its id");
            if (!seen.Add(item.title)) throw file.Fail($"{at}.title", $"the id '{item.title}' is used twice");
            if (item.price is null) throw file.Fail($"{at}.price", "price is null");
            CheckPrice(file, item.price, $"{at}.price");
            for (var p = 0; p < item.prices.Length; p++) CheckPrice(file, item.prices[p], $"{at}.prices[{p}]");
            if (item.stats is null) throw file.Fail($"{at}.stats", "stats is null");
            if (item.isLock && item.price.amount == 0 && item.prices.Length == 0)
                throw file.Fail($"{at}.price", "a locked item needs a price to be bought with");
            // Fills in the item itself, so the returned list has a name to show even where the
            // file gives none.
            if (string.IsNullOrEmpty(item.name)) item.name = item.title;
            check(file, item, at);
        }
        return file.Value;
    }

    private static void CheckPrice<T>(ContentFile<T> file, InGameCurrency? price, string at)
    {
        if (price is null) throw file.Fail(at, "a price is null");
        // A blank currency id passes only with amount 0, so a free item need not name a currency.
        if (string.IsNullOrWhiteSpace(price.id) && price.amount != 0) throw file.Fail($"{at}.id", "a price needs a currency id");
        if (price.amount < 0) throw file.Fail($"{at}.amount", $"a price cannot be negative ({price.amount})");
    }

    private static void CheckCharacter(ContentFile<List<CharacterData>> file, CharacterData c, string at)
    {
        if (c.look is null) throw file.Fail($"{at}.look", "look is null");
        Positive(file, c.look.bodyHeight, $"{at}.look.bodyHeight");
        Positive(file, c.look.bodyWidth, $"{at}.look.bodyWidth");
        Positive(file, c.look.headSize, $"{at}.look.headSize");
    }

    private static void CheckBomb(ContentFile<List<BombData>> file, BombData b, string at)
    {
        if (b.look is null) throw file.Fail($"{at}.look", "look is null");
        Positive(file, b.look.radius, $"{at}.look.radius");
        // Zero is allowed: BombLook.Dress then adds neither fuse nor flame.
        if (b.look.fuseLength < 0) throw file.Fail($"{at}.look.fuseLength", "cannot be negative");
        if (b.look.spikes is < 0 or > 16) throw file.Fail($"{at}.look.spikes", "must lie between 0 and 16");
    }

    private static void Positive<T>(ContentFile<T> file, float value, string at)
    {
        // Written as a negated comparison so that NaN, which compares false with everything, is
        // rejected along with zero and negatives.
        if (!(value > 0f) || float.IsInfinity(value)) throw file.Fail(at, $"must be a positive size ({value})");
    }
}
