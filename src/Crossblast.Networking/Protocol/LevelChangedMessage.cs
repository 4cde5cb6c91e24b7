/*
 * Carries the level as a lone string, the same body layout as LoadLevelMessage, so the type byte
 * alone tells announcement from request.
 */
namespace Crossblast.Networking;

/// <summary>The room's level changed.</summary>
public readonly record struct LevelChangedMessage(string Level) : IWireMessage<LevelChangedMessage>
{
    /// <inheritdoc />
    public static MessageType Type => MessageType.LevelChanged;

    /// <inheritdoc />
    public void WriteBody(WireWriter writer)
    {
        writer.WriteString(Level);
    }

    /// <inheritdoc />
    public static LevelChangedMessage ReadBody(WireReader reader) => new(reader.ReadName());
}
