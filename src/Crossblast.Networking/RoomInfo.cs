namespace Crossblast.Networking;

/// <summary>One room of the lobby list.</summary>
public sealed record RoomInfo(string Name, IReadOnlyDictionary<string, object?> CustomProperties, int PlayerCount, int MaxPlayers, bool IsOpen);
