/*
 * Converts colours for the JSON that ContentFile reads, refusing anything but a string that starts
 * with '#'. Writing drops a full alpha: 255, 136, 0 gives "#FF8800", and with alpha 128
 * "#FF880080".
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Crossblast.Engine.Rendering;

namespace Crossblast.Game.Arena;

/// <summary>Reads and writes a colour in content as "#RRGGBB" or "#RRGGBBAA".</summary>
internal sealed class ColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var text = reader.TokenType == JsonTokenType.String ? reader.GetString()! : null;
        if (text is null || !text.StartsWith('#')) throw new JsonException("a colour is a string such as \"#FF8800\"");
        try
        {
            return Color.FromHex(text);
        }
        catch (FormatException e)
        {
            // ContentFile.Parse catches JsonException, not FormatException, so this wrapping is
            // what gets a bad colour reported with its file.
            throw new JsonException(e.Message, e);
        }
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value.A == 255 ? $"#{value.R:X2}{value.G:X2}{value.B:X2}" : $"#{value.R:X2}{value.G:X2}{value.B:X2}{value.A:X2}");
}
