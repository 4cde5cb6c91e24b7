/*
 * Gives a client that enters a room its full starting state in one body: fixed fields first, then
 * a counted list of players. WriteBody and ReadBody must keep the same field order, because each
 * read takes whatever comes next.
 */
namespace Crossblast.Networking;

/// <summary>
/// The sender is in a room: whether it created it, the room (name, its actor number, the master, settings,
/// properties, lobby keys, level) and every player in it, itself included.
/// </summary>
public readonly record struct JoinedMessage(
    bool Created, string Name, int ActorNumber, int MasterActor, int MaxPlayers, bool IsVisible, bool IsOpen,
    IReadOnlyDictionary<string, object?> Properties, IReadOnlyList<string> LobbyKeys, string Level, IReadOnlyList<(int ActorNumber, string NickName)> Players)
    : IWireMessage<JoinedMessage>
{
    /// <inheritdoc />
    public static MessageType Type => MessageType.Joined;

    /// <inheritdoc />
    public void WriteBody(WireWriter writer)
    {
        writer.WriteBool(Created);
        writer.WriteString(Name);
        writer.WriteInt(ActorNumber);
        writer.WriteInt(MasterActor);
        writer.WriteInt(MaxPlayers);
        writer.WriteBool(IsVisible);
        writer.WriteBool(IsOpen);
        writer.WriteProperties(Properties);
        writer.WriteStrings(LobbyKeys);
        writer.WriteString(Level);
        // The count goes ahead of the entries because ReadBody sizes its array from it; two
        // players give 2, actor, nickname, actor, nickname.
        writer.WriteCount(Players.Count);
        foreach (var (actor, nickName) in Players)
        {
            writer.WriteInt(actor);
            writer.WriteString(nickName);
        }
    }

    /// <inheritdoc />
    public static JoinedMessage ReadBody(WireReader reader)
    {
        // Tuple elements are evaluated left to right, so these reads happen in wire order;
        // swapping two would shift or mix up the values.
        var (created, name, actor, master, max) = (reader.ReadBool(), reader.ReadName(), reader.ReadInt(), reader.ReadInt(), reader.ReadInt());
        var (visible, open, properties, keys, level) = (reader.ReadBool(), reader.ReadBool(), reader.ReadProperties(), reader.ReadStrings(), reader.ReadName());
        // A count of zero gives an empty array, not null.
        var players = new (int, string)[reader.ReadCount()];
        for (var i = 0; i < players.Length; i++) players[i] = (reader.ReadInt(), reader.ReadName());
        return new JoinedMessage(created, name, actor, master, max, visible, open, properties, keys, level, players);
    }
}
