namespace Crossblast.Networking;

/// <summary>The lobby was entered; its room list follows.</summary>
public readonly record struct LobbyJoinedMessage : IWireMessage<LobbyJoinedMessage>
{
    /// <inheritdoc />
    public static MessageType Type => MessageType.LobbyJoined;

    /// <inheritdoc />
    public void WriteBody(WireWriter writer) { }

    /// <inheritdoc />
    public static LobbyJoinedMessage ReadBody(WireReader reader) => default;
}
