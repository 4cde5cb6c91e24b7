namespace Crossblast.Game.Network;

/// <summary>
/// The players of the room a bot has already made way for, kept in the room so that a new master meeting a player
/// whose character has not reached it yet lets no second bot go for the same player.
/// </summary>
public static class SeatedPlayers
{
    public const string CUSTOM_ROOM_SEATED_PLAYERS = "SP";

    /// <summary>True when the room records <paramref name="playerId"/> as seated; a value of another kind reads as none.</summary>
    public static bool Contains(IMatchRoom room, int playerId) => Read(room).Contains(playerId);

    /// <summary>On the master: records <paramref name="playerId"/>, keeping only the players still in the room.</summary>
    public static void Add(IMatchRoom room, int playerId, IReadOnlyCollection<int> present) =>
        RoomProperties.SetOnMaster(room, CUSTOM_ROOM_SEATED_PLAYERS, Read(room).Where(present.Contains).Append(playerId).Distinct().ToArray());

    private static int[] Read(IMatchRoom room) => room.TryGetProperty(CUSTOM_ROOM_SEATED_PLAYERS, out var value) && value is int[] ids ? ids : [];
}
