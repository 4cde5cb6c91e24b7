namespace Crossblast.Game.Network;

/// <summary>Typed reads of room properties: a missing key or a value of another kind reads as false or 0.</summary>
public static class RoomProperties
{
    public static int GetInt(IMatchRoom? room, string key) =>
        room is not null && room.TryGetProperty(key, out var v) ? v switch
        {
            int i => i,
            float f => (int)f,
            byte b => b,
            _ => 0,
        } : 0;

    public static float GetFloat(IMatchRoom? room, string key) =>
        room is not null && room.TryGetProperty(key, out var v) ? v switch
        {
            float f => f,
            int i => i,
            _ => 0f,
        } : 0f;

    /// <summary>A double (a time on the room's clock); another number reads as itself, anything else as null.</summary>
    public static double? GetDouble(IMatchRoom? room, string key) =>
        room is not null && room.TryGetProperty(key, out var v) ? v switch
        {
            double d when double.IsFinite(d) => d,
            float f when float.IsFinite(f) => f,
            int i => i,
            _ => null,
        } : null;

    public static bool GetBool(IMatchRoom? room, string key) =>
        room is not null && room.TryGetProperty(key, out var v) && v is true;

    public static string? GetString(IMatchRoom? room, string key) =>
        room is not null && room.TryGetProperty(key, out var v) ? v as string : null;

    /// <summary>A single-key update, made only on the master client.</summary>
    public static void SetOnMaster(IMatchRoom? room, string key, object? value)
    {
        if (room is null || !room.InRoom || !room.IsMasterClient) return;
        room.SetProperties(new Dictionary<string, object?> { [key] = value });
    }
}
