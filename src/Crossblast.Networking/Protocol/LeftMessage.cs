namespace Crossblast.Networking;

/// <summary>The sender left its room.</summary>
public readonly record struct LeftMessage : IWireMessage<LeftMessage>
{
    /// <inheritdoc />
    public static MessageType Type => MessageType.Left;

    /// <inheritdoc />
    public void WriteBody(WireWriter writer) { }

    /// <inheritdoc />
    public static LeftMessage ReadBody(WireReader reader) => default;
}
