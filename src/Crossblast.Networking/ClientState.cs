namespace Crossblast.Networking;

/// <summary>Where a <see cref="RoomClient"/> is in its connection and room life.</summary>
public enum ClientState
{
    /// <summary>No connection.</summary>
    Disconnected,

    /// <summary>Measuring the round trip of each region before connecting to the best.</summary>
    PingingRegions,

    /// <summary>Transport connection or greeting under way.</summary>
    Connecting,

    /// <summary>Connected and greeted, outside lobby and room.</summary>
    ConnectedToMaster,

    /// <summary>Lobby requested.</summary>
    JoiningLobby,

    /// <summary>In the lobby, receiving the room list.</summary>
    InLobby,

    /// <summary>A create, join or join-random request is pending.</summary>
    Joining,

    /// <summary>In a room.</summary>
    InRoom,

    /// <summary>Leaving the room.</summary>
    Leaving,

    /// <summary>The connection dropped in a room: the room is kept as it was while its seat is taken back.</summary>
    Reconnecting,
}
