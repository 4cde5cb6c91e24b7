namespace Crossblast.Networking;

/// <summary>A networked object was created: the creator stamped by the relay, then the creation as it was sent.</summary>
public readonly record struct InstantiatedMessage(int CreatorActor, InstantiateMessage Spawn) : IWireMessage<InstantiatedMessage>
{
    /// <inheritdoc />
    public static MessageType Type => MessageType.Instantiated;

    /// <inheritdoc />
    public void WriteBody(WireWriter writer)
    {
        writer.WriteInt(CreatorActor);
        Spawn.WriteBody(writer);
    }

    /// <inheritdoc />
    public static InstantiatedMessage ReadBody(WireReader reader) => new(reader.ReadInt(), InstantiateMessage.ReadBody(reader));

    /// <summary>The whole message for a creation body already checked and encoded, as the relay keeps it for newcomers.</summary>
    public static byte[] Stamp(int creator, ReadOnlySpan<byte> spawnBody)
    {
        var writer = new WireWriter(5 + spawnBody.Length);
        writer.WriteByte((byte)Type);
        writer.WriteInt(creator);
        writer.WriteRaw(spawnBody);
        return writer.ToArray();
    }
}
