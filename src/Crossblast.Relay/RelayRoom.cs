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
    public List<(int ViewId, byte[] Message)> Cache { get; } = new();

    public bool IsFull => Players.Count >= MaxPlayers;
}
