namespace Crossblast.Networking;

/// <summary>
/// A relay's answer on the discovery port: its name, the address to connect to (empty: the address the answer
/// came from), its UDP port, the map of its first room (empty when it has none) and its connected players.
/// </summary>
public readonly record struct DiscoveryReplyMessage(string Name, string Address, int Port, string Map, int Players) : IWireMessage<DiscoveryReplyMessage>
{
    /// <inheritdoc />
    public static MessageType Type => MessageType.DiscoveryReply;

    /// <inheritdoc />
    public void WriteBody(WireWriter writer)
    {
        writer.WriteString(Name);
        writer.WriteString(Address);
        writer.WriteInt(Port);
        writer.WriteString(Map);
        writer.WriteInt(Players);
    }

    /// <inheritdoc />
    public static DiscoveryReplyMessage ReadBody(WireReader reader)
    {
        var reply = new DiscoveryReplyMessage(reader.ReadName(), reader.ReadName(), reader.ReadInt(), reader.ReadName(), reader.ReadInt());
        if (reply.Port is < 1 or > 65535) throw new WireFormatException($"discovery reply port {reply.Port} is out of range");
        if (reply.Players < 0) throw new WireFormatException($"discovery reply player count {reply.Players} is negative");
        return reply;
    }
}
