namespace Crossblast.Networking;

/// <summary>A player whose connection dropped took its seat back.</summary>
public readonly record struct PlayerBackMessage(int ActorNumber) : IWireMessage<PlayerBackMessage>
{
    /// <inheritdoc />
    public static MessageType Type => MessageType.PlayerBack;

    /// <inheritdoc />
    public void WriteBody(WireWriter writer)
    {
        writer.WriteInt(ActorNumber);
    }

    /// <inheritdoc />
    public static PlayerBackMessage ReadBody(WireReader reader) => new(reader.ReadInt());
}
