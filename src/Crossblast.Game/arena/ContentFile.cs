using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Crossblast.Game.Arena;

/// <summary>
/// One JSON content file read into <typeparamref name="T"/>: public fields by their exact names, unknown names
/// refused, comments and trailing commas allowed. Checks after reading report through <see cref="Fail"/>, which
/// names the file and the line of the value at a path.
/// </summary>
public sealed class ContentFile<T>
{
    private readonly JsonLineMap lines;

    private ContentFile(string path, T value, JsonLineMap lines)
    {
        Path = path;
        Value = value;
        this.lines = lines;
    }

    /// <summary>The file read.</summary>
    public string Path { get; }

    /// <summary>What the file holds.</summary>
    public T Value { get; }

    /// <summary>Reads <paramref name="path"/>; a missing file or bad JSON throws <see cref="ContentException"/>.</summary>
    public static ContentFile<T> Read(string path, params JsonConverter[] converters)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(path, 0, $"cannot be read: {e.Message}", e);
        }
        return Parse(path, bytes, converters);
    }

    /// <summary>Reads JSON text that claims to come from <paramref name="path"/>.</summary>
    public static ContentFile<T> Parse(string path, byte[] utf8, params JsonConverter[] converters)
    {
        var options = converters.Length == 0 ? PlainOptions : Options(converters);
        T? value;
        try
        {
            value = JsonSerializer.Deserialize<T>(utf8, options);
        }
        catch (JsonException e)
        {
            var line = e.LineNumber is { } l ? (int)l + 1 : 0;
            var field = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : $" at {e.Path}";
            throw new ContentException(path, line, $"bad value{field}: {FirstSentence(e.InnerException?.Message ?? e.Message)}", e);
        }
        if (value is null) throw new ContentException(path, 1, $"holds null where {typeof(T).Name} data was expected");
        return new ContentFile<T>(path, value, JsonLineMap.Build(utf8));
    }

    /// <summary>An error about the value at <paramref name="jsonPath"/> ("$.bombs[1].price"), with its line.</summary>
    public ContentException Fail(string jsonPath, string message) => new(Path, lines.LineOf(jsonPath), $"{jsonPath}: {message}");

    // Content is plain fields; properties of the types read (a component's host, its flags) are never data.
    // Options without call-specific converters are built once, so their type metadata is too.
    private static readonly JsonSerializerOptions PlainOptions = Options([]);

    private static JsonSerializerOptions Options(JsonConverter[] converters)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            Converters = { new JsonStringEnumConverter(allowIntegerValues: false), new ColorJsonConverter() },
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsOnly } },
        };
        foreach (var c in converters) options.Converters.Add(c);
        options.MakeReadOnly();
        return options;
    }

    private static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (var i = info.Properties.Count - 1; i >= 0; i--)
            if (info.Properties[i].AttributeProvider is not FieldInfo) info.Properties.RemoveAt(i);
    }

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(". ", StringComparison.Ordinal);
        return cut < 0 ? message : message[..(cut + 1)];
    }
}
