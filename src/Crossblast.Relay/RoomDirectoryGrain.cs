namespace Crossblast.Relay;

/// <summary>
/// Holds each node's latest room list in memory; a node silent for <see cref="Expiry"/> is dropped. Should its silo
/// go, the grain starts again elsewhere and the nodes fill it within one publication.
/// </summary>
public sealed class RoomDirectoryGrain : Grain, IRoomDirectoryGrain
{
    public static readonly TimeSpan Expiry = TimeSpan.FromSeconds(10);
    private readonly Dictionary<string, (byte[] Rooms, DateTime Seen)> nodes = new(StringComparer.Ordinal);

    /// <inheritdoc />
    public Task<Dictionary<string, byte[]>> Publish(string node, byte[] rooms)
    {
        var now = DateTime.UtcNow;
        nodes[node] = (rooms, now);
        foreach (var gone in nodes.Where(n => now - n.Value.Seen > Expiry).Select(n => n.Key).ToList()) nodes.Remove(gone);
        return Task.FromResult(nodes.Where(n => n.Key != node).ToDictionary(n => n.Key, n => n.Value.Rooms));
    }
}
