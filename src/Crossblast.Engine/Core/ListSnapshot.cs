using System.Buffers;

namespace Crossblast.Engine;

/// <summary>
/// A copy of a list in an array from the shared pool, to walk while calls made during the walk change the list;
/// the array goes back to the pool on dispose, so a walk allocates nothing once the pool is warm.
/// </summary>
public readonly struct ListSnapshot<T> : IDisposable where T : class
{
    private readonly T[] items;

    /// <summary>Copies <paramref name="list"/> as it stands now.</summary>
    public ListSnapshot(IReadOnlyList<T> list)
    {
        Count = list.Count;
        items = ArrayPool<T>.Shared.Rent(Count);
        for (var i = 0; i < Count; i++) items[i] = list[i];
    }

    /// <summary>How many items the list held.</summary>
    public int Count { get; }

    /// <summary>The item at <paramref name="index"/> when the copy was taken.</summary>
    public T this[int index] => (uint)index < (uint)Count ? items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Returns the array to the pool, cleared so it holds on to nothing.</summary>
    public void Dispose() => ArrayPool<T>.Shared.Return(items, clearArray: true);
}
