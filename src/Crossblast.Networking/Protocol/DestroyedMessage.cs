/*
 * Carries one view id, written and read back as a single int, so a receiver learns which object
 * went but not who removed it.
 */
namespace Crossblast.Networking;

/// <summary>A networked object was destroyed.</summary>
public readonly record struct DestroyedMessage(int ViewId) : IWireMessage<DestroyedMessage>
{
    /// <inheritdoc />
    public static MessageType Type => MessageType.Destroyed;

    /// <inheritdoc />
    public void WriteBody(WireWriter writer)
    {
        writer.WriteInt(ViewId);
    }

    /// <inheritdoc />
    public static DestroyedMessage ReadBody(WireReader reader) => new(reader.ReadInt());
}
