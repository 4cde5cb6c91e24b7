/*
 * Carries the player's actor number, then the nickname; PlayerJoinedMessage has the same body
 * layout, so the type byte is what tells a rename from an arrival.
 */
namespace Crossblast.Networking;

/// <summary>A player changed nickname.</summary>
public readonly record struct NicknameChangedMessage(int ActorNumber, string NickName) : IWireMessage<NicknameChangedMessage>
{
    /// <inheritdoc />
    public static MessageType Type => MessageType.NicknameChanged;

    /// <inheritdoc />
    public void WriteBody(WireWriter writer)
    {
        writer.WriteInt(ActorNumber);
        writer.WriteString(NickName);
    }

    /// <inheritdoc />
    public static NicknameChangedMessage ReadBody(WireReader reader) => new(reader.ReadInt(), reader.ReadName());
}
