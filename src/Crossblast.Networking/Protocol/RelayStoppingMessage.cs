namespace Crossblast.Networking;

/// <summary>The relay is stopping, and one started again on its address can check its rejoin tokens: a seat is worth taking back.</summary>
public readonly record struct RelayStoppingMessage : IWireMessage<RelayStoppingMessage>
{
    /// <inheritdoc />
    public static MessageType Type => MessageType.RelayStopping;

    /// <inheritdoc />
    public void WriteBody(WireWriter writer) { }

    /// <inheritdoc />
    public static RelayStoppingMessage ReadBody(WireReader reader) => default;
}
