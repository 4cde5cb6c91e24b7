namespace Crossblast.Relay;

/// <summary>A room on the relay: players, properties, views and the cache replayed to newcomers.</summary>
internal sealed class RelayRoom(string name, string lobby, int maxPlayers, bool visible, bool open, string[] lobbyKeys)
{
    public string Name { get; } = name;
    public string Lobby { get; } = lobby;
    public int MaxPlayers { get; } = maxPlayers;
    public bool Visible { get; } = visible;
    public bool Open { get; } = open;
    public string[] LobbyKeys { get; } = lobbyKeys;
    public Dictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);
    public SortedList<int, RelayPeer> Players { get; } = new();
    public int NextActor { get; set; } = 1;
    public int MasterActor { get; set; }
    public string Level { get; set; } = "";

    /// <summary>Live networked objects: view id to owner actor (0 for room objects).</summary>
    public Dictionary<int, int> Views { get; } = new();

    /// <summary>Creations and buffered calls in the order sent, as they are sent to clients, by view id.</summary>
    public IReadOnlyList<(int ViewId, byte[] Message)> Cache => cache;

    /// <summary>Bytes held in <see cref="Cache"/>.</summary>
    public long CacheBytes { get; private set; }

    private readonly List<(int ViewId, byte[] Message)> cache = new();

    public void AddToCache(int viewId, byte[] message)
    {
        cache.Add((viewId, message));
        CacheBytes += message.Length;
    }

    public void RemoveFromCache(Func<int, bool> viewMatches)
    {
        for (var i = cache.Count - 1; i >= 0; i--)
        {
            if (!viewMatches(cache[i].ViewId)) continue;
            CacheBytes -= cache[i].Message.Length;
            cache.RemoveAt(i);
        }
    }

    public bool IsFull => Players.Count >= MaxPlayers;
}
