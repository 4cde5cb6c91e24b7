using System.Numerics;

namespace Crossblast.Networking;

/// <summary>Create a networked object in the sender's block of view ids; a room object only by the master client.</summary>
public readonly record struct InstantiateMessage(int ViewId, string Template, Vector3 Position, Quaternion Rotation, byte Group, bool IsRoomObject, object?[]? Data)
    : IWireMessage<InstantiateMessage>
{
    /// <summary>The message announcing <paramref name="spawn"/>.</summary>
    public InstantiateMessage(ViewSpawn spawn) : this(spawn.ViewId, spawn.Template, spawn.Position, spawn.Rotation, spawn.Group, spawn.IsRoomObject, spawn.Data) { }

    /// <inheritdoc />
    public static MessageType Type => MessageType.Instantiate;

    /// <inheritdoc />
    public void WriteBody(WireWriter writer)
    {
        writer.WriteInt(ViewId);
        writer.WriteString(Template);
        writer.WriteVector3(Position);
        writer.WriteQuaternion(Rotation);
        writer.WriteByte(Group);
        writer.WriteBool(IsRoomObject);
        writer.WriteValue(Data);
    }

    /// <inheritdoc />
    public static InstantiateMessage ReadBody(WireReader reader) =>
        new(reader.ReadInt(), reader.ReadName(), reader.ReadVector3(), reader.ReadQuaternion(), reader.ReadByte(), reader.ReadBool(), ReadData(reader));

    /// <summary>The creation as made by <paramref name="creator"/>.</summary>
    public ViewSpawn ToSpawn(int creator) => new(ViewId, Template, Position, Rotation, Group, IsRoomObject, creator, Data);

    private static object?[]? ReadData(WireReader reader) => reader.ReadValue() switch
    {
        null => null,
        object?[] data => data,
        var other => throw new WireFormatException($"Creation data is a {other.GetType().Name}, not an array."),
    };
}
