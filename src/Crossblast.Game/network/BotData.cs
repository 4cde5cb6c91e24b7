using Crossblast.Engine;
using Crossblast.Game.Arena;

namespace Crossblast.Game.Network;

/// <summary>A bot profile: which catalogue character and bomb it plays with (an index out of range picks at random).</summary>
public sealed class BotData
{
    public string name = "";
    public int bombDataIndex;
    public int characterDataIndex;

    /// <summary>The profile's character; one out of range is drawn among those nobody in <paramref name="worn"/> wears, when any is left.</summary>
    public string GetSelectCharacter(IReadOnlyCollection<string>? worn = null)
    {
        var ids = CharacterIds();
        if (InRange(ids, characterDataIndex)) return ids[characterDataIndex];
        return Unworn(ids, id => worn?.Contains(id) ?? false, GameHost.Current.Random) ?? "";
    }

    public string GetSelectBomb()
    {
        var ids = GameInstance.Singleton?.bombs.Where(b => b is not null).Select(b => b!.GetId()).ToList() ?? [];
        if (InRange(ids, bombDataIndex)) return ids[bombDataIndex];
        return ids.Count == 0 ? "" : ids[GameHost.Current.Random.Next(ids.Count)];
    }

    /// <summary>
    /// A profile for a new bot, uniformly among those whose fixed character nobody in <paramref name="worn"/> wears
    /// (profiles with a random character always qualify), or among all when every character is taken: bots spread
    /// over the catalogue instead of repeating one look.
    /// </summary>
    public static BotData? Choose(IReadOnlyList<BotData> profiles, IReadOnlyCollection<string> worn, Random random)
    {
        var ids = CharacterIds();
        return Unworn(profiles, p => InRange(ids, p.characterDataIndex) && worn.Contains(ids[p.characterDataIndex]), random);
    }

    private static List<string> CharacterIds() =>
        GameInstance.Singleton?.characters.Where(c => c is not null).Select(c => c!.GetId()).ToList() ?? [];

    private static bool InRange<T>(IReadOnlyList<T> list, int index) => index >= 0 && index < list.Count;

    private static T? Unworn<T>(IReadOnlyList<T> items, Func<T, bool> taken, Random random)
    {
        var free = items.Where(i => !taken(i)).ToList();
        IReadOnlyList<T> pool = free.Count > 0 ? free : items;
        return pool.Count == 0 ? default : pool[random.Next(pool.Count)];
    }
}
