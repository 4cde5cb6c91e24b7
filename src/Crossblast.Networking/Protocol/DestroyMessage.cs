namespace Crossblast.Networking;

/// <summary>Destroy a networked object (its owner, or the master for room and scene objects).</summary>
public readonly record struct DestroyMessage(int ViewId) : IWireMessage<DestroyMessage>
{
    /// <inheritdoc />
    public static MessageType Type => MessageType.Destroy;

    /// <inheritdoc />
    public void WriteBody(WireWriter writer)
    {
        writer.WriteInt(ViewId);
    }

    /// <inheritdoc />
    public static DestroyMessage ReadBody(WireReader reader) => new(reader.ReadInt());
}
