namespace Crossblast.Networking;

/// <summary>The greeting, first and once: application id, game version, nickname.</summary>
public readonly record struct HelloMessage(string AppId, string GameVersion, string NickName) : IWireMessage<HelloMessage>
{
    /// <inheritdoc />
    public static MessageType Type => MessageType.Hello;

    /// <inheritdoc />
    public void WriteBody(WireWriter writer)
    {
        writer.WriteString(AppId);
        writer.WriteString(GameVersion);
        writer.WriteString(NickName);
    }

    /// <inheritdoc />
    public static HelloMessage ReadBody(WireReader reader) => new(reader.ReadName(), reader.ReadName(), reader.ReadName());
}
