namespace Crossblast.Networking;

/// <summary>Whole messages: the type byte, then the body.</summary>
public static class WireProtocol
{
    /// <summary>Writes <paramref name="message"/> over whatever <paramref name="writer"/> held and returns its bytes.</summary>
    public static ArraySegment<byte> Encode<T>(this WireWriter writer, in T message) where T : struct, IWireMessage<T>
    {
        writer.Reset();
        writer.WriteByte((byte)T.Type);
        message.WriteBody(writer);
        return writer.Written;
    }

    /// <summary>Reads the body of a <typeparamref name="T"/> (the type byte already read) and checks nothing follows it.</summary>
    public static T Decode<T>(WireReader reader) where T : struct, IWireMessage<T>
    {
        var message = T.ReadBody(reader);
        reader.ExpectEnd();
        return message;
    }
}
