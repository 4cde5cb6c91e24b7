namespace Crossblast.Game.Platform;

/// <summary>
/// The ids of the latest views that went away on this peer: a call still travelling to one of them (the echo of a
/// blast that is over) is expected, not a fault. Holds at most <see cref="Capacity"/> ids, the oldest leaving first.
/// </summary>
public sealed class GoneViews
{
    public const int Capacity = 4096;

    private readonly HashSet<int> ids = new();
    private readonly Queue<int> order = new();

    public void Add(int viewId)
    {
        if (!ids.Add(viewId)) return;
        order.Enqueue(viewId);
        if (order.Count > Capacity) ids.Remove(order.Dequeue());
    }

    public bool Contains(int viewId) => ids.Contains(viewId);

    public void Clear()
    {
        ids.Clear();
        order.Clear();
    }
}
