/*
 * Identifies the player by actor number alone, as one int; the nickname is not sent, so a receiver
 * that shows it must have kept it.
 */
namespace Crossblast.Networking;

/// <summary>A player left the room.</summary>
public readonly record struct PlayerLeftMessage(int ActorNumber) : IWireMessage<PlayerLeftMessage>
{
    /// <inheritdoc />
    public static MessageType Type => MessageType.PlayerLeft;

    /// <inheritdoc />
    public void WriteBody(WireWriter writer)
    {
        writer.WriteInt(ActorNumber);
    }

    /// <inheritdoc />
    public static PlayerLeftMessage ReadBody(WireReader reader) => new(reader.ReadInt());
}
