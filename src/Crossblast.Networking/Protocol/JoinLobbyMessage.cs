namespace Crossblast.Networking;

/// <summary>Enter the lobby of this application and version.</summary>
public readonly record struct JoinLobbyMessage : IWireMessage<JoinLobbyMessage>
{
    /// <inheritdoc />
    public static MessageType Type => MessageType.JoinLobby;

    /// <inheritdoc />
    public void WriteBody(WireWriter writer) { }

    /// <inheritdoc />
    public static JoinLobbyMessage ReadBody(WireReader reader) => default;
}
