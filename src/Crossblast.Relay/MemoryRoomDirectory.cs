namespace Crossblast.Relay;

/// <summary>
/// A room directory in this process: alone it knows only its own node (the default of a single relay); directories
/// made with <see cref="Beside"/> share one table, as nodes in one process (tests) do.
/// </summary>
public sealed class MemoryRoomDirectory : IRoomDirectory
{
    private readonly Dictionary<string, IReadOnlyList<ListedRoom>> table;
    private string? node;

    public MemoryRoomDirectory() : this(new Dictionary<string, IReadOnlyList<ListedRoom>>(StringComparer.Ordinal)) { }

    private MemoryRoomDirectory(Dictionary<string, IReadOnlyList<ListedRoom>> table) => this.table = table;

    /// <summary>Another node's directory sharing this one's table.</summary>
    public MemoryRoomDirectory Beside() => new(table);

    /// <inheritdoc />
    public IReadOnlyList<ListedRoom> OtherRooms
    {
        get
        {
            lock (table) return table.Where(n => n.Key != node).SelectMany(n => n.Value).ToList();
        }
    }

    /// <inheritdoc />
    public void Publish(string host, int port, IReadOnlyList<ListedRoom> rooms)
    {
        lock (table)
        {
            node = $"{host}:{port}";
            table[node] = rooms;
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        lock (table)
            if (node is not null) table.Remove(node);
    }
}
