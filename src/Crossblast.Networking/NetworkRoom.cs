namespace Crossblast.Networking;

/// <summary>The room this peer is in, as far as this peer knows.</summary>
public sealed class NetworkRoom
{
    private readonly SortedList<int, NetworkPlayer> players = new();
    private readonly Dictionary<string, object?> properties = new(StringComparer.Ordinal);

    internal NetworkRoom(string name, int maxPlayers, bool isVisible, bool isOpen, IReadOnlyList<string> lobbyKeys)
    {
        Name = name;
        MaxPlayers = maxPlayers;
        IsVisible = isVisible;
        IsOpen = isOpen;
        LobbyKeys = lobbyKeys;
    }

    /// <summary>The room's unique name.</summary>
    public string Name { get; }

    /// <summary>Most players at once; 0 means no limit of the room's own.</summary>
    public int MaxPlayers { get; }

    /// <summary>Listed in the lobby.</summary>
    public bool IsVisible { get; }

    /// <summary>Open for joining.</summary>
    public bool IsOpen { get; }

    /// <summary>Property keys shown in the lobby list.</summary>
    public IReadOnlyList<string> LobbyKeys { get; }

    /// <summary>The room's custom properties.</summary>
    public IReadOnlyDictionary<string, object?> CustomProperties => properties;

    /// <summary>Players by ascending actor number.</summary>
    public IList<NetworkPlayer> Players => players.Values;

    /// <summary>Number of players in the room.</summary>
    public int PlayerCount => players.Count;

    /// <summary>Actor number of the master client.</summary>
    public int MasterClientActor { get; internal set; }

    /// <summary>The level the master client loaded, or empty.</summary>
    public string Level { get; internal set; } = "";

    /// <summary>The player with that actor number, or null.</summary>
    public NetworkPlayer? GetPlayer(int actorNumber) => players.GetValueOrDefault(actorNumber);

    internal NetworkPlayer AddPlayer(int actor, string nick, bool isLocal)
    {
        var p = new NetworkPlayer(this, actor, nick, isLocal);
        players[actor] = p;
        return p;
    }

    internal bool RemovePlayer(int actor) => players.Remove(actor);

    internal void Merge(IReadOnlyDictionary<string, object?> changes)
    {
        foreach (var (k, v) in changes) properties[k] = v;
    }
}
