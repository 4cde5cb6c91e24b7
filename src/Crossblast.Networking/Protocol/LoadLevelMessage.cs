namespace Crossblast.Networking;

/// <summary>Set the room's level (master client only).</summary>
public readonly record struct LoadLevelMessage(string Level) : IWireMessage<LoadLevelMessage>
{
    /// <inheritdoc />
    public static MessageType Type => MessageType.LoadLevel;

    /// <inheritdoc />
    public void WriteBody(WireWriter writer)
    {
        writer.WriteString(Level);
    }

    /// <inheritdoc />
    public static LoadLevelMessage ReadBody(WireReader reader) => new(reader.ReadName());
}
