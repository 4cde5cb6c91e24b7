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

    /// <summary>Copies <paramref name="list"/> as it stands now.</summary>
    public ListSnapshot(IReadOnlyList<T> list)
    {
        start = top;
        Count = list.Count;
        var stack = items ??= new T[Math.Max(16, Count)];
        if (stack.Length < start + Count) Array.Resize(ref items, Math.Max(stack.Length * 2, start + Count));
        stack = items;
        for (var i = 0; i < Count; i++) stack[start + i] = list[i];
        top = start + Count;
        taken = true;
    }

    /// <summary>How many items the list held.</summary>
    public int Count { get; }

    /// <summary>The item at <paramref name="index"/> when the copy was taken.</summary>
    public T this[int index] => (uint)index < (uint)Count ? items![start + index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Gives the copy's place back, cleared so the stack holds on to nothing.</summary>
    public void Dispose()
    {
        if (!taken || items is null) return;
        Array.Clear(items, start, Count);
        top = start;
    }
}
