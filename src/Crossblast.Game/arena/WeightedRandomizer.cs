using Crossblast.Engine;

namespace Crossblast.Game.Arena;

/// <summary>
/// Draws one item of a weighted table, with an extra weight for drawing nothing. The table is held by
/// reference, so changes between draws are seen by the next draw.
/// </summary>
public sealed class WeightedRandomizer<T> where T : notnull
{
    // One generator per element type and host, seeded from the host's random source so a seeded run repeats.
    private static readonly HostLocal<Random> sharedRandom = new(() => new Random(GameHost.Current.Random.Next()));

    private readonly IDictionary<T, int> _weights;

    /// <summary>Extra weight of drawing nothing.</summary>
    public int noResultWeight;

    private WeightedRandomizer(IDictionary<T, int> weights) => _weights = weights;

    /// <summary>
    /// Draws a whole number from 0 up to but not including its argument; the host's shared generator when not set.
    /// Tests and replays set it to choose the draw.
    /// </summary>
    public Func<int, int>? Draw { get; set; }

    /// <summary>A randomizer over <paramref name="spawnRate"/> (item to weight) with no weight for nothing.</summary>
    public static WeightedRandomizer<T> From(IDictionary<T, int> spawnRate) => new(spawnRate);

    /// <summary>One item drawn by weight, or default when nothing is drawn or the table is empty.</summary>
    public T? TakeOne()
    {
        if (_weights.Count == 0) return default;
        var sorted = _weights.ToList();
        sorted.Sort(static (a, b) => a.Value.CompareTo(b.Value));
        var sum = 0;
        foreach (var pair in sorted) sum += pair.Value;
        var range = sum + noResultWeight;
        var m = range <= 0 ? 0 : (Draw ?? sharedRandom.Value.Next)(range);
        if (m > sum) return default;
        foreach (var pair in sorted)
        {
            if (m < pair.Value) return pair.Key;
            m -= pair.Value;
        }
        // Reached exactly when m equals the sum: the heaviest item takes that one extra value.
        return sorted[^1].Key;
    }
}
