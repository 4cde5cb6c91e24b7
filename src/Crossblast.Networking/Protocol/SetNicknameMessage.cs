/*
 * Carries one string that ReadBody takes back through ReadName, while WireProtocol puts the type
 * byte ahead of the body and checks that nothing follows it.
 */
namespace Crossblast.Networking;

/// <summary>Change the sender's nickname.</summary>
public readonly record struct SetNicknameMessage(string NickName) : IWireMessage<SetNicknameMessage>
{
    /// <inheritdoc />
    public static MessageType Type => MessageType.SetNickname;

    /// <inheritdoc />
    public void WriteBody(WireWriter writer)
    {
        writer.WriteString(NickName);
    }

    /// <inheritdoc />
    public static SetNicknameMessage ReadBody(WireReader reader) => new(reader.ReadName());
}
