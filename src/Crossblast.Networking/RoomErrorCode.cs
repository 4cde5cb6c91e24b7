namespace Crossblast.Networking;

/// <summary>Error codes the relay gives for failed room operations.</summary>
public static class RoomErrorCode
{
    /// <summary>The room has as many players as its maximum.</summary>
    public const int RoomFull = 1;

    /// <summary>The room is not open for joining.</summary>
    public const int RoomClosed = 2;

    /// <summary>No room has that name.</summary>
    public const int RoomNotFound = 3;

    /// <summary>Join random found no open room with space.</summary>
    public const int NoRoomAvailable = 4;

    /// <summary>A room with that name already exists.</summary>
    public const int RoomNameTaken = 5;

    /// <summary>The server holds as many rooms as it allows.</summary>
    public const int RoomLimitReached = 6;

    /// <summary>The operation does not fit the client's state (already in a room, not connected).</summary>
    public const int InvalidOperation = 7;

    /// <summary>A rejoin gave a token that is not the one of that seat (wrong, or used already).</summary>
    public const int RejoinTokenInvalid = 8;

    /// <summary>A rejoin named a room or seat the relay no longer holds: the rejoin window passed, or the relay lost its rooms.</summary>
    public const int SeatNotHeld = 9;
}
