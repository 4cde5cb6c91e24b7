namespace Crossblast.Networking;

/// <summary>
/// A room as the peer taking its seat back still holds it, for a relay that has lost it (restarted): its settings,
/// properties and level; the other players whose seats it keeps; the first actor number a newcomer may get (above every
/// number whose view ids are in use); and the old relay's clock as this arrives, so the properties named in
/// <see cref="RelayTimeKeys"/>, times on that clock, move to the new one.
/// </summary>
public sealed record RoomRecreation(
    int MaxPlayers, bool IsVisible, bool IsOpen, IReadOnlyList<string> LobbyKeys, IReadOnlyDictionary<string, object?> Properties,
    IReadOnlyList<string> RelayTimeKeys, double RelayTime, string Level, IReadOnlyList<(int ActorNumber, string NickName)> Players, int NextActor)
{
    internal void Write(WireWriter writer)
    {
        writer.WriteInt(MaxPlayers);
        writer.WriteBool(IsVisible);
        writer.WriteBool(IsOpen);
        writer.WriteStrings(LobbyKeys);
        writer.WriteProperties(Properties);
        writer.WriteStrings(RelayTimeKeys);
        writer.WriteDouble(RelayTime);
        writer.WriteString(Level);
        writer.WriteCount(Players.Count);
        foreach (var (actor, nickName) in Players)
        {
            writer.WriteInt(actor);
            writer.WriteString(nickName);
        }
        writer.WriteInt(NextActor);
    }

    internal static RoomRecreation Read(WireReader reader)
    {
        var (max, visible, open, keys, properties) = (reader.ReadInt(), reader.ReadBool(), reader.ReadBool(), reader.ReadStrings(), reader.ReadProperties());
        var (timeKeys, relayTime, level) = (reader.ReadStrings(), reader.ReadDouble(), reader.ReadName());
        var players = new (int, string)[reader.ReadCount()];
        for (var i = 0; i < players.Length; i++) players[i] = (reader.ReadInt(), reader.ReadName());
        return new RoomRecreation(max, visible, open, keys, properties, timeKeys, relayTime, level, players, reader.ReadInt());
    }
}
