namespace Crossblast.Networking;

/// <summary>First byte of every message. Client to server below 64, server to client from 64.</summary>
public enum MessageType : byte
{
    /// <summary>Greeting: application id, game version, nickname. Must come first, once.</summary>
    Hello = 1,

    /// <summary>Enter the lobby of this application and version.</summary>
    JoinLobby = 2,

    /// <summary>Create a room: name (empty: the server makes one), maximum, visible, open, properties, lobby keys.</summary>
    CreateRoom = 3,

    /// <summary>Join a room by name. Fails with RoomNotFound, RoomFull, RoomClosed.</summary>
    JoinRoom = 4,

    /// <summary>Join any open visible room with space. Fails with NoRoomAvailable.</summary>
    JoinRandom = 5,

    /// <summary>Leave the current room.</summary>
    LeaveRoom = 6,

    /// <summary>Replace the named room properties (master client only).</summary>
    SetProperties = 7,

    /// <summary>Change the sender's nickname.</summary>
    SetNickname = 8,

    /// <summary>Create a networked object: view id, template, position, rotation, group, room object flag, data.</summary>
    Instantiate = 9,

    /// <summary>Destroy a networked object (owner, or master for room objects).</summary>
    Destroy = 10,

    /// <summary>A remote call: target, target actor, view id, method, arguments.</summary>
    Call = 11,

    /// <summary>An observed state: view id, sequence, payload (owner, or master for room objects).</summary>
    State = 12,

    /// <summary>Set the room's level (master client only).</summary>
    LoadLevel = 13,

    /// <summary>On the discovery port only: describe this relay (application id).</summary>
    DiscoveryRequest = 14,

    /// <summary>Ask for the relay's clock: the sender's own clock, echoed back.</summary>
    ClockRequest = 15,

    /// <summary>Take back a held seat after a drop: room name, actor number, the rejoin token, and the room to make again if the relay lost it. Fails with RejoinTokenInvalid or SeatNotHeld.</summary>
    RejoinRoom = 16,

    /// <summary>The relay's word that it stops was heard.</summary>
    RelayStoppingHeard = 17,

    /// <summary>The greeting was accepted.</summary>
    Welcome = 64,

    /// <summary>The lobby was entered.</summary>
    LobbyJoined = 65,

    /// <summary>The lobby's room list.</summary>
    RoomList = 66,

    /// <summary>The sender is in a room: its state, players and level.</summary>
    Joined = 67,

    /// <summary>A room operation failed: operation, code, message.</summary>
    OperationFailed = 68,

    /// <summary>A player entered the room.</summary>
    PlayerJoined = 69,

    /// <summary>A player left the room.</summary>
    PlayerLeft = 70,

    /// <summary>The master client changed.</summary>
    MasterChanged = 71,

    /// <summary>Room properties changed.</summary>
    PropertiesChanged = 72,

    /// <summary>A player changed nickname.</summary>
    NicknameChanged = 73,

    /// <summary>A networked object was created.</summary>
    Instantiated = 74,

    /// <summary>A networked object was destroyed.</summary>
    Destroyed = 75,

    /// <summary>A remote call stamped with its sender.</summary>
    CallFrom = 76,

    /// <summary>An observed state stamped with its sender.</summary>
    StateFrom = 77,

    /// <summary>The room's level changed.</summary>
    LevelChanged = 78,

    /// <summary>The sender left its room.</summary>
    Left = 79,

    /// <summary>On the discovery port only: a relay's name, address, port, map and player count.</summary>
    DiscoveryReply = 80,

    /// <summary>The room to join is on another relay node: its address.</summary>
    RoomElsewhere = 81,

    /// <summary>The relay's clock: the asker's echoed clock and the relay's own.</summary>
    ClockReply = 82,

    /// <summary>The token with which the sender may take back its seat after a drop, and for how many seconds the seat is held.</summary>
    RejoinToken = 83,

    /// <summary>A player's connection dropped; its seat is held for a while.</summary>
    PlayerAway = 84,

    /// <summary>A player whose connection dropped took its seat back.</summary>
    PlayerBack = 85,

    /// <summary>The relay is stopping; a relay started again on its address takes the seats back.</summary>
    RelayStopping = 86,
}
