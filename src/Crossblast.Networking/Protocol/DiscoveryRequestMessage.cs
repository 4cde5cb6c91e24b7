namespace Crossblast.Networking;

/// <summary>A datagram to the discovery port asking every relay of that application to describe itself.</summary>
public readonly record struct DiscoveryRequestMessage(string AppId) : IWireMessage<DiscoveryRequestMessage>
{
    /// <inheritdoc />
    public static MessageType Type => MessageType.DiscoveryRequest;

    /// <inheritdoc />
    public void WriteBody(WireWriter writer) => writer.WriteString(AppId);

    /// <inheritdoc />
    public static DiscoveryRequestMessage ReadBody(WireReader reader) => new(reader.ReadName());
}
