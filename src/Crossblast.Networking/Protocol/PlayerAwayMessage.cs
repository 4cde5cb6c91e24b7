namespace Crossblast.Networking;

/// <summary>A player's connection dropped; its seat, character and objects are held while it may come back.</summary>
public readonly record struct PlayerAwayMessage(int ActorNumber) : IWireMessage<PlayerAwayMessage>
{
    /// <inheritdoc />
    public static MessageType Type => MessageType.PlayerAway;

    /// <inheritdoc />
    public void WriteBody(WireWriter writer)
    {
        writer.WriteInt(ActorNumber);
    }

    /// <inheritdoc />
    public static PlayerAwayMessage ReadBody(WireReader reader) => new(reader.ReadInt());
}
