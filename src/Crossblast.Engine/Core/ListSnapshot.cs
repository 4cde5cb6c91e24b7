namespace Crossblast.Engine;

/// <summary>
/// A copy of a list to walk while calls made during the walk change the list. Copies live on a per-thread stack of
/// items: a snapshot taken inside another's walk goes on top, and each gives its part back on dispose, so walks
/// allocate nothing once the stack has grown. Dispose in the reverse order of taking (a <c>using</c> does).
/// </summary>
public readonly struct ListSnapshot<T> : IDisposable where T : class
{
    [ThreadStatic] private static T[]? items;
    [ThreadStatic] private static int top;

    private readonly int start;
    private readonly bool taken;
    // The stack as it was when the copy was made, read without a thread-static look-up per item. A snapshot taken
    // later may grow the stack into a new array; this copy stays intact in the old one, which only it still reads.
    private readonly T[] stack;

    /// <summary>Copies <paramref name="list"/> as it stands now.</summary>
    public ListSnapshot(IReadOnlyList<T> list)
    {
        start = top;
        Count = list.Count;
        var grown = items ??= new T[Math.Max(16, Count)];
        if (grown.Length < start + Count) Array.Resize(ref items, Math.Max(grown.Length * 2, start + Count));
        stack = items;
        if (list is List<T> plain) plain.CopyTo(0, stack, start, Count);
        else for (var i = 0; i < Count; i++) stack[start + i] = list[i];
        top = start + Count;
        taken = true;
    }

    /// <summary>How many items the list held.</summary>
    public int Count { get; }

    /// <summary>The item at <paramref name="index"/> when the copy was taken.</summary>
    public T this[int index] => (uint)index < (uint)Count ? stack[start + index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Gives the copy's place back, cleared so the stack holds on to nothing.</summary>
    public void Dispose()
    {
        if (!taken || items is null) return;
        Array.Clear(items, start, Count);
        top = start;
    }
}
