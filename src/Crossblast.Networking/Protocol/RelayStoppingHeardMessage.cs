namespace Crossblast.Networking;

/// <summary>The answer to <see cref="RelayStoppingMessage"/>: the player knows to come back, and the relay may disconnect it.</summary>
public readonly record struct RelayStoppingHeardMessage : IWireMessage<RelayStoppingHeardMessage>
{
    /// <inheritdoc />
    public static MessageType Type => MessageType.RelayStoppingHeard;

    /// <inheritdoc />
    public void WriteBody(WireWriter writer) { }

    /// <inheritdoc />
    public static RelayStoppingHeardMessage ReadBody(WireReader reader) => default;
}
