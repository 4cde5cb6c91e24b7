namespace Crossblast.Networking;

/// <summary>Why a connection ended or could not be made; the names are the ones the screens show.</summary>
public enum DisconnectCause
{
    /// <summary>No disconnection has happened.</summary>
    None,

    /// <summary>The local peer disconnected on purpose.</summary>
    DisconnectByClientLogic,

    /// <summary>The server has no room for another player.</summary>
    DisconnectByServerUserLimit,

    /// <summary>The server could not be reached.</summary>
    ExceptionOnConnect,

    /// <summary>The server stopped hearing from this peer.</summary>
    DisconnectByServerTimeout,

    /// <summary>The server closed the connection (shut down, or refused a message of this peer).</summary>
    DisconnectByServerLogic,

    /// <summary>An unexpected local failure.</summary>
    Exception,

    /// <summary>The server refused the application id or the game version.</summary>
    InvalidAuthentication,

    /// <summary>The server has reached its connection limit.</summary>
    MaxCcuReached,

    /// <summary>The named region is not configured.</summary>
    InvalidRegion,

    /// <summary>The connection was refused by local security rules.</summary>
    SecurityExceptionOnConnect,

    /// <summary>This peer stopped hearing from the server.</summary>
    DisconnectByClientTimeout,

    /// <summary>Receiving from the socket failed.</summary>
    InternalReceiveException,

    /// <summary>The server's session for this peer expired.</summary>
    AuthenticationTicketExpired,
}
