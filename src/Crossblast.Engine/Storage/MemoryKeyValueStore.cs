namespace Crossblast.Engine.Storage;

/// <summary>A store that lives in memory only: for tests and for runs that must leave nothing on disk.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    /// <summary>Number of flushes, so tests can see that money and audio writes are flushed at once.</summary>
    public int FlushCount { get; private set; }

    /// <inheritdoc />
    public int GetInt(string key, int fallback = 0) => values.TryGetValue(key, out var v) && v is int i ? i : fallback;

    /// <inheritdoc />
    public float GetFloat(string key, float fallback = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : fallback;

    /// <inheritdoc />
    public string GetString(string key, string fallback = "") => values.TryGetValue(key, out var v) && v is string s ? s : fallback;

    /// <inheritdoc />
    public void SetInt(string key, int value) => values[key] = value;

    /// <inheritdoc />
    public void SetFloat(string key, float value) => values[key] = value;

    /// <inheritdoc />
    public void SetString(string key, string value) => values[key] = value ?? "";

    /// <inheritdoc />
    public bool HasKey(string key) => values.ContainsKey(key);

    /// <inheritdoc />
    public void DeleteKey(string key) => values.Remove(key);

    /// <inheritdoc />
    public void DeleteAll() => values.Clear();

    /// <inheritdoc />
    public void Flush() => FlushCount++;

    /// <summary>Set when this store stands in for a save that could not be opened, to say why nothing is saved.</summary>
    public string? SaveProblem { get; init; }

    /// <inheritdoc />
    public void Dispose() { }
}
