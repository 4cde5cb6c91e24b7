using System.Diagnostics.CodeAnalysis;

namespace Crossblast.Relay;

/// <summary>A map kept in key order that says when it changes (a set or a removal), for copies made of it to be dropped.</summary>
internal sealed class WatchedMap<TValue>(Action changed) : IReadOnlyDictionary<int, TValue>
{
    private readonly SortedList<int, TValue> items = new();

    public TValue this[int key]
    {
        get => items[key];
        set
        {
            items[key] = value;
            changed();
        }
    }

    public int Count => items.Count;

    /// <summary>The keys in ascending order.</summary>
    public IList<int> Keys => items.Keys;

    /// <summary>The values in the order of their keys.</summary>
    public IList<TValue> Values => items.Values;

    IEnumerable<int> IReadOnlyDictionary<int, TValue>.Keys => items.Keys;

    IEnumerable<TValue> IReadOnlyDictionary<int, TValue>.Values => items.Values;

    public bool Remove(int key)
    {
        if (!items.Remove(key)) return false;
        changed();
        return true;
    }

    public bool ContainsKey(int key) => items.ContainsKey(key);

    public bool TryGetValue(int key, [MaybeNullWhen(false)] out TValue value) => items.TryGetValue(key, out value);

    public IEnumerator<KeyValuePair<int, TValue>> GetEnumerator() => items.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
