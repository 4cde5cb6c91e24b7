namespace Crossblast.Networking;

/// <summary>Ask for the relay's clock; <paramref name="ClientTime"/> (the asker's clock, seconds) comes back with the answer.</summary>
public readonly record struct ClockRequestMessage(double ClientTime) : IWireMessage<ClockRequestMessage>
{
    /// <inheritdoc />
    public static MessageType Type => MessageType.ClockRequest;

    /// <inheritdoc />
    public void WriteBody(WireWriter writer) => writer.WriteDouble(ClientTime);

    /// <inheritdoc />
    public static ClockRequestMessage ReadBody(WireReader reader) => new(reader.ReadDouble());
}
