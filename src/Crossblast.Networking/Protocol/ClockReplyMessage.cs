namespace Crossblast.Networking;

/// <summary>The relay's clock (seconds) when it answered, with the asker's clock from its request.</summary>
public readonly record struct ClockReplyMessage(double ClientTime, double RelayTime) : IWireMessage<ClockReplyMessage>
{
    /// <inheritdoc />
    public static MessageType Type => MessageType.ClockReply;

    /// <inheritdoc />
    public void WriteBody(WireWriter writer)
    {
        writer.WriteDouble(ClientTime);
        writer.WriteDouble(RelayTime);
    }

    /// <inheritdoc />
    public static ClockReplyMessage ReadBody(WireReader reader) => new(reader.ReadDouble(), reader.ReadDouble());
}
