namespace Crossblast.Networking;

/// <summary>Replace the named room properties (master client only).</summary>
public readonly record struct SetPropertiesMessage(IReadOnlyDictionary<string, object?> Changes) : IWireMessage<SetPropertiesMessage>
{
    /// <inheritdoc />
    public static MessageType Type => MessageType.SetProperties;

    /// <inheritdoc />
    public void WriteBody(WireWriter writer)
    {
        writer.WriteProperties(Changes);
    }

    /// <inheritdoc />
    public static SetPropertiesMessage ReadBody(WireReader reader) => new(reader.ReadProperties());
}
