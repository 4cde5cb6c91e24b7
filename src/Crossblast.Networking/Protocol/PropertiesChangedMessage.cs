namespace Crossblast.Networking;

/// <summary>Room properties changed: who wrote them, and the keys written with their values.</summary>
public readonly record struct PropertiesChangedMessage(int SenderActor, IReadOnlyDictionary<string, object?> Changes) : IWireMessage<PropertiesChangedMessage>
{
    /// <inheritdoc />
    public static MessageType Type => MessageType.PropertiesChanged;

    /// <inheritdoc />
    public void WriteBody(WireWriter writer)
    {
        writer.WriteInt(SenderActor);
        writer.WriteProperties(Changes);
    }

    /// <inheritdoc />
    public static PropertiesChangedMessage ReadBody(WireReader reader) => new(reader.ReadInt(), reader.ReadProperties());
}
