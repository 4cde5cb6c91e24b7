using System.Globalization;
using System.Text.Json;

namespace Crossblast.Game.Platform;

/// <summary>One remote value, read as a double or as a string; a missing value reads as 0 and "".</summary>
public readonly struct RemoteConfigValue
{
    private readonly JsonElement? element;

    internal RemoteConfigValue(JsonElement? element) => this.element = element;

    public bool HasValue => element is not null;

    /// <summary>A number, or a string holding a number; else 0.</summary>
    public double DoubleValue => element switch
    {
        { ValueKind: JsonValueKind.Number } e => e.GetDouble(),
        { ValueKind: JsonValueKind.String } e when double.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) => d,
        _ => 0d,
    };

    /// <summary>A string as it stands; any other value as its JSON text.</summary>
    public string StringValue => element switch
    {
        { ValueKind: JsonValueKind.String } e => e.GetString() ?? "",
        { } e => e.GetRawText(),
        null => "",
    };
}
