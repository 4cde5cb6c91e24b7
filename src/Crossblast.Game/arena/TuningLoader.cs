/*
 * Turns tuning JSON into checked objects in two steps that depend on each other: LoadPowerUps
 * builds a dictionary of pick-up templates, and LoadArena needs that dictionary because an arena
 * names its pick-ups instead of describing them. The nested converter swaps each name for the
 * template object while the arena is parsed, so the value checks that follow already see whole
 * templates. Checking stops at the first bad value, and the error carries the JSON path of the
 * offending entry.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Crossblast.Game.Arena;

/// <summary>Reads the pick-up templates (powerups.json) and an arena's tuning (arena.json, or another file) from content/tuning/.</summary>
public static class TuningLoader
{
    /// <summary>The pick-up templates by name; a bad value throws <see cref="ContentException"/>.</summary>
    public static Dictionary<string, PowerUpTemplate> LoadPowerUps(string path)
    {
        var file = ContentFile<List<PowerUpTemplate>>.Read(path);
        // Ordinal comparison makes names case-sensitive, both for the duplicate test here and for
        // later lookups by an arena: "Bomb" and "bomb" are two different pick-ups.
        var byName = new Dictionary<string, PowerUpTemplate>(StringComparer.Ordinal);
        for (var i = 0; i < file.Value.Count; i++)
        {
            var at = $"$[{i}]";
            var p = file.Value[i] ?? throw file.Fail(at, "an entry is empty");
            if (string.IsNullOrWhiteSpace(p.name)) throw file.Fail($"{at}.name", "every pick-up needs a name");
            if (!byName.TryAdd(p.name, p)) throw file.Fail($"{at}.name", $"the name '{p.name}' is used twice");
            // The field initialisers cover only keys left out of the JSON; an explicit null
            // overwrites them, so it has to be caught before the currency loop and the size check
            // dereference these members.
            if (p.stats is null || p.power is null || p.currencies is null || p.look is null || p.powerUpEffect is null)
                throw file.Fail(at, "stats, power, currencies, look and powerUpEffect cannot be null");
            for (var c = 0; c < p.currencies.Count; c++)
            {
                var currency = p.currencies[c];
                if (currency is null || string.IsNullOrWhiteSpace(currency.id)) throw file.Fail($"{at}.currencies[{c}]", "a currency needs an id");
                if (currency.amount < 0) throw file.Fail($"{at}.currencies[{c}].amount", "cannot be negative");
            }
            // Written as a negated comparison so that NaN fails too; size <= 0 would let it
            // through.
            if (!(p.look.size > 0f)) throw file.Fail($"{at}.look.size", "must be positive");
        }
        return byName;
    }

    /// <summary>An arena's tuning, its pick-ups named from <paramref name="powerUps"/>; a bad value throws <see cref="ContentException"/>.</summary>
    public static ArenaTuning LoadArena(string path, IReadOnlyDictionary<string, PowerUpTemplate> powerUps)
    {
        var file = ContentFile<ArenaTuning>.Read(path, new TemplateByName(powerUps));
        var t = file.Value;
        var g = t.gameplay ?? throw file.Fail("$.gameplay", "gameplay is null");
        // Each value is paired with its JSON name so that one loop can report the exact path. Zero
        // is accepted.
        foreach (var (name, value) in new[]
                 {
                     ("minMoveSpeed", g.minMoveSpeed), ("addMoveSpeedPerPowerUp", g.addMoveSpeedPerPowerUp),
                     ("maxBombRangePowerUp", g.maxBombRangePowerUp), ("maxBombAmountPowerUp", g.maxBombAmountPowerUp),
                     ("maxMoveSpeedPowerUp", g.maxMoveSpeedPowerUp), ("maxHeartPowerUp", g.maxHeartPowerUp),
                     ("watchAdsRespawnAvailable", g.watchAdsRespawnAvailable), ("noDropPowerUpWeight", g.noDropPowerUpWeight),
                 })
            if (value < 0) throw file.Fail($"$.gameplay.{name}", $"cannot be negative ({value})");
        // The negated >= rejects NaN as well as negative numbers; positive infinity passes that
        // comparison and needs its own test.
        foreach (var (name, value) in new[]
                 {
                     ("brickRespawnDuration", g.brickRespawnDuration), ("respawnDuration", g.respawnDuration),
                     ("invincibleDuration", g.invincibleDuration), ("updateScoreDuration", g.updateScoreDuration),
                 })
            if (!(value >= 0f) || float.IsInfinity(value)) throw file.Fail($"$.gameplay.{name}", $"must be a time of zero or more seconds ({value})");
        if (!(t.disableRenderersDelay >= 0f) || float.IsInfinity(t.disableRenderersDelay))
            throw file.Fail("$.disableRenderersDelay", "must be a time of zero or more seconds");
        if (t.look is null) throw file.Fail("$.look", "look is null");
        if (!(t.look.wallHeight > 0f) || !(t.look.brickHeight > 0f)) throw file.Fail("$.look", "wallHeight and brickHeight must be positive");
        // Must come before the two loops below, which read the Count of these lists.
        if (g.rewardCurrencies is null || g.powerUps is null) throw file.Fail("$.gameplay", "rewardCurrencies and powerUps cannot be null");
        for (var i = 0; i < g.rewardCurrencies.Count; i++)
        {
            var r = g.rewardCurrencies[i];
            var at = $"$.gameplay.rewardCurrencies[{i}]";
            if (r is null || string.IsNullOrWhiteSpace(r.currencyId)) throw file.Fail(at, "a reward needs a currencyId");
            // Equal bounds are accepted: 5 and 5 pass, 5 and 4 fail.
            if (r.randomAmountMin < 0 || r.randomAmountMax < r.randomAmountMin)
                throw file.Fail(at, $"the amounts must satisfy 0 <= randomAmountMin <= randomAmountMax ({r.randomAmountMin}, {r.randomAmountMax})");
        }
        for (var i = 0; i < g.powerUps.Count; i++)
        {
            var entry = g.powerUps[i];
            var at = $"$.gameplay.powerUps[{i}]";
            if (entry is null) throw file.Fail(at, "an entry is empty");
            if (entry.randomWeight < 0) throw file.Fail($"{at}.randomWeight", "cannot be negative");
            // Only the first power counts, so a template listing Normal and then Virus is not the
            // virus pick-up. An entry without a template compares as null and is not one either,
            // which makes it valid at any index but the virus one.
            var isVirus = entry.powerUpTemplate?.FirstPower == PowerEntry.Virus;
            // The position in the list carries meaning, so reordering the entries in the JSON can
            // make the arena fail to load. Only entries that exist are tested: a list too short to
            // reach this index loads, but then holds no virus pick-up.
            if (i == GameplayManager.VIRUS_POWER_UP_INDEX && !isVirus)
                throw file.Fail($"{at}.powerUpTemplate", "the entry at index 3 must be the virus pick-up");
            if (i != GameplayManager.VIRUS_POWER_UP_INDEX && isVirus)
                throw file.Fail($"{at}.powerUpTemplate", "the virus pick-up belongs at index 3 only");
        }
        return t;
    }

    /// <summary>
    /// Reads a pick-up as a string and returns the very object held in the dictionary, not a copy,
    /// so a change to a template shows in every arena entry that names it. An unknown name or a
    /// non-string value throws JsonException during parsing.
    /// </summary>
    private sealed class TemplateByName(IReadOnlyDictionary<string, PowerUpTemplate> templates) : JsonConverter<PowerUpTemplate>
    {
        public override PowerUpTemplate? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return null;
            if (reader.TokenType != JsonTokenType.String) throw new JsonException("a pick-up is named by a string");
            var name = reader.GetString()!;
            return templates.TryGetValue(name, out var t) ? t : throw new JsonException($"no pick-up is named '{name}'");
        }

        /// <summary>
        /// Mirrors Read: only the name is written, so reading it back needs a dictionary that holds
        /// that name.
        /// </summary>
        public override void Write(Utf8JsonWriter writer, PowerUpTemplate value, JsonSerializerOptions options) => writer.WriteStringValue(value.name);
    }
}
