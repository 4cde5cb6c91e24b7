using Crossblast.Engine;
using Crossblast.Game.Arena;
using Crossblast.Networking;

namespace Crossblast.Game.Network;

/// <summary>
/// A room played on a user map carries the map's text in a room property, written by the master that made the room;
/// a peer that joins builds its arena from that text, never from a map of the same name on its own disk.
/// </summary>
public static class RoomMapTransfer
{
    public const string CUSTOM_ROOM_MAP_TEXT = "MT";

    /// <summary>The room property for a room on <paramref name="scene"/>: the user map's text, or nothing for a shipped map.</summary>
    public static Dictionary<string, object?> Offer(GameHost host, string scene)
    {
        var map = host.GetService<UserMaps>()?.Maps.FirstOrDefault(m => m.Name == scene);
        return map is null ? [] : new Dictionary<string, object?> { [CUSTOM_ROOM_MAP_TEXT] = map.ToUserText() };
    }

    /// <summary>
    /// On a joining peer: registers the arena of the room's map from the room's text. Null when the room can be
    /// played, else the plain reason it cannot (a text that is missing, too long, or not a good map of that name).
    /// </summary>
    public static string? Accept(GameHost host, NetworkRoom room)
    {
        var level = room.CustomProperties.GetValueOrDefault(SimpleRoomNetworkManager.CUSTOM_ROOM_SCENE_NAME) as string ?? room.Level;
        var shipped = ArenaSceneBuilder.MapNames();
        // Without a text the room plays a scene this peer knows; only its own user map of that name may not stand in.
        if (!room.CustomProperties.TryGetValue(CUSTOM_ROOM_MAP_TEXT, out var value))
            return host.GetService<UserMaps>()?.Maps.Any(m => m.Name == level) == true ? $"The room plays the map '{level}', but its host did not send it." : null;
        if (value is not string text || text.Length > ArenaMap.MaxTextLength)
            return $"The room's map could not be used: it is not a map text of at most {ArenaMap.MaxTextLength} characters.";
        ArenaMap map;
        try
        {
            map = ArenaMap.Parse($"the room's map '{level}'", text, MapFormat.User);
        }
        catch (ContentException e)
        {
            return $"The room's map could not be used: {e.Message}";
        }
        if (map.Name != level || shipped.Contains(map.Name, StringComparer.OrdinalIgnoreCase))
            return $"The room's map could not be used: it is called '{map.Name}', but the room plays '{level}'.";
        ArenaSceneBuilder.Register(host, map);
        return null;
    }
}
