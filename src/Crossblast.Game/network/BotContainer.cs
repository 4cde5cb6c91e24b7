using Crossblast.Engine.Json;

namespace Crossblast.Game.Network;

/// <summary>The room's bot list, oldest bot first; travels as compact JSON in the room property "LB".</summary>
public sealed class BotContainer
{
    public List<BotEntry> botList;

    public BotContainer() => botList = new List<BotEntry>();

    /// <summary>Wraps <paramref name="list"/> itself, not a copy.</summary>
    public BotContainer(List<BotEntry> list) => botList = list;

    public string ToJson() => CompactJson.Serialize(this);

    /// <summary>
    /// Parses the JSON form; text that is not a bot list gives null and an error message, so a bad room value
    /// is reported instead of being taken for an empty list and overwritten.
    /// </summary>
    public static BotContainer? FromJson(string? text, out string? error)
    {
        error = null;
        if (string.IsNullOrEmpty(text))
        {
            error = "bot list is empty text";
            return null;
        }
        try
        {
            var parsed = CompactJson.Deserialize<BotContainer>(text);
            parsed.botList ??= new List<BotEntry>();
            if (parsed.botList.Any(e => e is null))
            {
                error = "bot list holds a null entry";
                return null;
            }
            foreach (var e in parsed.botList) e.botName ??= "";
            return parsed;
        }
        catch (JsonFormatException e)
        {
            error = $"bot list is not valid: {e.Message}";
            return null;
        }
    }
}
