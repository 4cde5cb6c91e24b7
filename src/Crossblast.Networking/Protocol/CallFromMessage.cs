namespace Crossblast.Networking;

/// <summary>A remote call stamped by the relay with its sender and whether the sender was the master client when it took the call.</summary>
public readonly record struct CallFromMessage(int SenderActor, bool SentByMaster, int ViewId, string Method, object?[] Args) : IWireMessage<CallFromMessage>
{
    /// <inheritdoc />
    public static MessageType Type => MessageType.CallFrom;

    /// <inheritdoc />
    public void WriteBody(WireWriter writer)
    {
        WriteStamp(writer, SenderActor, SentByMaster);
        CallMessage.WriteCall(writer, ViewId, Method, Args);
    }

    /// <inheritdoc />
    public static CallFromMessage ReadBody(WireReader reader)
    {
        var (sender, fromMaster) = (reader.ReadInt(), reader.ReadBool());
        var (viewId, method, args) = CallMessage.ReadCall(reader);
        return new CallFromMessage(sender, fromMaster, viewId, method, args);
    }

    /// <summary>The call as its receiver handles it.</summary>
    public RemoteCall ToRemoteCall() => new(SenderActor, SentByMaster, ViewId, Method, Args);

    /// <summary>Writes over <paramref name="writer"/> the whole message for a call part already checked (see <see cref="CallMessage.ReadRoute"/>).</summary>
    public static ArraySegment<byte> Stamp(WireWriter writer, int sender, bool fromMaster, ReadOnlySpan<byte> call)
    {
        writer.Reset();
        writer.WriteByte((byte)Type);
        WriteStamp(writer, sender, fromMaster);
        writer.WriteRaw(call);
        return writer.Written;
    }

    private static void WriteStamp(WireWriter writer, int sender, bool fromMaster)
    {
        writer.WriteInt(sender);
        writer.WriteBool(fromMaster);
    }
}
