namespace Crossblast.Relay;

/// <summary>The cluster's one list of rooms: every node publishes its own and hears the others' in the same call.</summary>
public interface IRoomDirectoryGrain : IGrainWithIntegerKey
{
    /// <summary>Stores <paramref name="rooms"/> (encoded) as <paramref name="node"/>'s and answers the other live nodes' lists.</summary>
    Task<Dictionary<string, byte[]>> Publish(string node, byte[] rooms);
}
