/*
 * Pairs an actor number with a nickname, int first and string second; ReadBody takes them in that
 * order, so both methods must change together.
 */
namespace Crossblast.Networking;

/// <summary>A player entered the room.</summary>
public readonly record struct PlayerJoinedMessage(int ActorNumber, string NickName) : IWireMessage<PlayerJoinedMessage>
{
    /// <inheritdoc />
    public static MessageType Type => MessageType.PlayerJoined;

    /// <inheritdoc />
    public void WriteBody(WireWriter writer)
    {
        writer.WriteInt(ActorNumber);
        writer.WriteString(NickName);
    }

    /// <inheritdoc />
    public static PlayerJoinedMessage ReadBody(WireReader reader) => new(reader.ReadInt(), reader.ReadName());
}
