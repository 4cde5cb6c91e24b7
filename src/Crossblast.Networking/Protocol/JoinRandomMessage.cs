namespace Crossblast.Networking;

/// <summary>Join any open visible room with space. Fails with NoRoomAvailable, InvalidOperation.</summary>
public readonly record struct JoinRandomMessage : IWireMessage<JoinRandomMessage>
{
    /// <inheritdoc />
    public static MessageType Type => MessageType.JoinRandom;

    /// <inheritdoc />
    public void WriteBody(WireWriter writer) { }

    /// <inheritdoc />
    public static JoinRandomMessage ReadBody(WireReader reader) => default;
}
