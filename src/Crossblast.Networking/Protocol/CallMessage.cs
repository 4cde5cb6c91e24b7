namespace Crossblast.Networking;

/// <summary>A remote call: its target (and the one player for <see cref="RpcTarget.Player"/>), the view, the call name and its arguments.</summary>
public readonly record struct CallMessage(RpcTarget Target, int TargetActor, int ViewId, string Method, object?[] Args) : IWireMessage<CallMessage>
{
    /// <inheritdoc />
    public static MessageType Type => MessageType.Call;

    /// <inheritdoc />
    public void WriteBody(WireWriter writer)
    {
        writer.WriteByte((byte)Target);
        writer.WriteInt(TargetActor);
        WriteCall(writer, ViewId, Method, Args);
    }

    /// <inheritdoc />
    public static CallMessage ReadBody(WireReader reader)
    {
        var (target, targetActor) = (ReadTarget(reader), reader.ReadInt());
        var (viewId, method, args) = ReadCall(reader);
        return new CallMessage(target, targetActor, viewId, method, args);
    }

    /// <summary>
    /// Reads where a call goes and checks the rest without building it; the relay stamps the bytes from
    /// <see cref="CallRoute.CallStart"/> to the end into a <see cref="CallFromMessage"/>.
    /// </summary>
    public static CallRoute ReadRoute(WireReader reader)
    {
        var target = ReadTarget(reader);
        var targetActor = reader.ReadInt();
        var start = reader.Position;
        var viewId = reader.ReadInt();
        var methodStart = reader.Position;
        reader.SkipName();
        reader.SkipObjectArray();
        reader.ExpectEnd();
        return new CallRoute(target, targetActor, viewId, start, methodStart);
    }

    // The part a call and its stamped form share: view, name, arguments.
    internal static void WriteCall(WireWriter writer, int viewId, string method, object?[] args)
    {
        writer.WriteInt(viewId);
        writer.WriteString(method);
        writer.WriteValue(args);
    }

    internal static (int ViewId, string Method, object?[] Args) ReadCall(WireReader reader) =>
        (reader.ReadInt(), reader.ReadName(), reader.ReadValue() switch
        {
            object?[] args => args,
            var other => throw new WireFormatException($"An object array was expected for the call arguments, not {other?.GetType().Name ?? "null"}."),
        });

    private static RpcTarget ReadTarget(WireReader reader)
    {
        var target = (RpcTarget)reader.ReadByte();
        if (target > RpcTarget.Player) throw new WireFormatException($"Unknown call target {(byte)target}.");
        return target;
    }
}
