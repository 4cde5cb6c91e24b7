namespace Crossblast.Networking;

/// <summary>How a new room is made.</summary>
public sealed class RoomOptions
{
    /// <summary>Most players at once; 0 means the server's own limit.</summary>
    public int MaxPlayers { get; init; }

    /// <summary>Listed in the lobby.</summary>
    public bool IsVisible { get; init; } = true;

    /// <summary>Open for joining.</summary>
    public bool IsOpen { get; init; } = true;

    /// <summary>Initial custom properties.</summary>
    public IReadOnlyDictionary<string, object?> CustomProperties { get; init; } = new Dictionary<string, object?>();

    /// <summary>Property keys shown in the lobby list, in order.</summary>
    public IReadOnlyList<string> LobbyKeys { get; init; } = [];
}
