namespace Crossblast.Relay;

/// <summary>
/// Where the rooms of every relay node are: each node publishes its own, and reads those of the others for its
/// lobby lists and for joins of a room it does not host. Calls come from the relay's one logic thread and never
/// block on the network; what other nodes publish arrives a moment later.
/// </summary>
public interface IRoomDirectory : IDisposable
{
    /// <summary>Replaces what this node (reached at <paramref name="host"/>:<paramref name="port"/>) published before with <paramref name="rooms"/>.</summary>
    void Publish(string host, int port, IReadOnlyList<ListedRoom> rooms);

    /// <summary>The rooms of the other nodes, as last heard.</summary>
    IReadOnlyList<ListedRoom> OtherRooms { get; }
}
