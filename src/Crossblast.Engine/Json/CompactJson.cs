using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Crossblast.Engine.Json;

/// <summary>
/// The engine's JSON form: an object's public instance fields (no properties), base-class fields first and
/// each class's fields in declaration order, no white space; lists and arrays as JSON arrays, enums as numbers.
/// </summary>
public static class CompactJson
{
    private static readonly JsonSerializerOptions Options = MakeOptions();

    /// <summary>Writes <paramref name="value"/> in the compact form.</summary>
    public static string Serialize<T>(T value)
    {
        try
        {
            return JsonSerializer.Serialize(value, Options);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException)
        {
            throw new JsonFormatException($"A {typeof(T).Name} cannot be written as JSON: {e.Message}", e);
        }
    }

    /// <summary>Reads a <typeparamref name="T"/>; missing fields keep their defaults, unknown ones are skipped; bad text throws <see cref="JsonFormatException"/>.</summary>
    public static T Deserialize<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        T? value;
        try
        {
            value = JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $" at line {line + 1}, byte {e.BytePositionInLine + 1}" : "";
            var path = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : $" (field {e.Path})";
            throw new JsonFormatException($"Malformed JSON for {typeof(T).Name}{where}{path}: {FirstSentence(e.Message)}", e);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            throw new JsonFormatException($"JSON cannot be read as {typeof(T).Name}: {e.Message}", e);
        }
        return value ?? throw new JsonFormatException($"JSON holds null where a {typeof(T).Name} was expected.");
    }

    /// <summary>Like <see cref="Deserialize{T}"/> but false instead of an error.</summary>
    public static bool TryDeserialize<T>(string? json, out T value)
    {
        value = default!;
        if (json is null) return false;
        try
        {
            value = Deserialize<T>(json);
            return true;
        }
        catch (JsonFormatException)
        {
            return false;
        }
    }

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    private static JsonSerializerOptions MakeOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(FieldsInDeclarationOrder);
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            // Escapes what JSON requires (quote, backslash, control characters) and leaves other text readable.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = resolver,
        };
        options.MakeReadOnly();
        return options;
    }

    private static void FieldsInDeclarationOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        var keep = new List<(JsonPropertyInfo Property, int Depth, int Token)>();
        foreach (var property in info.Properties)
        {
            if (property.AttributeProvider is not FieldInfo field) continue;
            keep.Add((property, Depth(field.DeclaringType!), field.MetadataToken));
        }
        // Fields of one class carry metadata tokens in declaration order.
        keep.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Token.CompareTo(b.Token));
        info.Properties.Clear();
        for (var i = 0; i < keep.Count; i++)
        {
            keep[i].Property.Order = i;
            info.Properties.Add(keep[i].Property);
        }
    }

    private static int Depth(Type type)
    {
        var depth = 0;
        for (var t = type.BaseType; t is not null; t = t.BaseType) depth++;
        return depth;
    }
}
