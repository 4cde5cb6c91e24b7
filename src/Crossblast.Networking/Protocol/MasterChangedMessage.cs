/*
 * Carries one actor number as a single int; the former master is not named, so a receiver that
 * needs it must have kept it.
 */
namespace Crossblast.Networking;

/// <summary>The master client changed.</summary>
public readonly record struct MasterChangedMessage(int ActorNumber) : IWireMessage<MasterChangedMessage>
{
    /// <inheritdoc />
    public static MessageType Type => MessageType.MasterChanged;

    /// <inheritdoc />
    public void WriteBody(WireWriter writer)
    {
        writer.WriteInt(ActorNumber);
    }

    /// <inheritdoc />
    public static MasterChangedMessage ReadBody(WireReader reader) => new(reader.ReadInt());
}
