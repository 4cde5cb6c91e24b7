namespace Crossblast.Networking;

/// <summary>The token with which the receiver may take back its seat after a drop, good once, and the seconds the seat is held.</summary>
public readonly record struct RejoinTokenMessage(string Token, double WindowSeconds) : IWireMessage<RejoinTokenMessage>
{
    /// <inheritdoc />
    public static MessageType Type => MessageType.RejoinToken;

    /// <inheritdoc />
    public void WriteBody(WireWriter writer)
    {
        writer.WriteString(Token);
        writer.WriteDouble(WindowSeconds);
    }

    /// <inheritdoc />
    public static RejoinTokenMessage ReadBody(WireReader reader) => new(reader.ReadName(), reader.ReadDouble());
}
