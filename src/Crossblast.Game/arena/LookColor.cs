/*
 * Converts colours between content text and four bytes. The nested converter, attached by the
 * attribute, sends JSON strings through Parse and ToString, so JSON follows the same format rules
 * as direct callers.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Crossblast.Game.Arena;

/// <summary>An sRGB colour of a look, written in content as "#RRGGBB" or "#RRGGBBAA".</summary>
[JsonConverter(typeof(LookColorConverter))]
public readonly record struct LookColor(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA"; anything else is a <see cref="FormatException"/>.</summary>
    public static LookColor Parse(string text)
    {
        // The length test comes first, so text[0] exists and at most eight digits reach the parse,
        // which a uint holds.
        if (text.Length is not (7 or 9) || text[0] != '#' || !uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            throw new FormatException($"'{text}' is not a colour; write #RRGGBB or #RRGGBBAA");
        // Each cast keeps the low eight bits: "#FF8800" gives 255, 136, 0 with alpha left at 255.
        // Eight digits shift red to the top byte, with alpha lowest.
        return text.Length == 7
            ? new LookColor((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new LookColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <inheritdoc />
    public override string ToString() => A == 255 ? $"#{R:X2}{G:X2}{B:X2}" : $"#{R:X2}{G:X2}{B:X2}{A:X2}";

    private sealed class LookColorConverter : JsonConverter<LookColor>
    {
        public override LookColor Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.String) throw new JsonException("a colour is a string such as \"#FF8800\"");
            try
            {
                return Parse(reader.GetString()!);
            }
            catch (FormatException e)
            {
                // Rethrown so that a badly written colour surfaces as a JSON error, like a wrong
                // token type.
                throw new JsonException(e.Message);
            }
        }

        /// <summary>
        /// Full alpha is left out of the text; Parse restores it as 255.
        /// </summary>
        public override void Write(Utf8JsonWriter writer, LookColor value, JsonSerializerOptions options) => writer.WriteStringValue(value.ToString());
    }
}
