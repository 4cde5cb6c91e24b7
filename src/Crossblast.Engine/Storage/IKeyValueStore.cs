namespace Crossblast.Engine.Storage;

/// <summary>
/// The device's key-value store. Writes are seen at once by reads on the same host and reach the disk on
/// <see cref="Flush"/>, one transaction per flush.
/// </summary>
public interface IKeyValueStore : IDisposable
{
    /// <summary>The stored int, or <paramref name="fallback"/> when the key is missing or holds another kind.</summary>
    int GetInt(string key, int fallback = 0);

    /// <summary>The stored float, or <paramref name="fallback"/>.</summary>
    float GetFloat(string key, float fallback = 0f);

    /// <summary>The stored string, or <paramref name="fallback"/>.</summary>
    string GetString(string key, string fallback = "");

    /// <summary>Stores an int.</summary>
    void SetInt(string key, int value);

    /// <summary>Stores a float.</summary>
    void SetFloat(string key, float value);

    /// <summary>Stores a string.</summary>
    void SetString(string key, string value);

    /// <summary>True when the key holds a value.</summary>
    bool HasKey(string key);

    /// <summary>Removes one key.</summary>
    void DeleteKey(string key);

    /// <summary>Removes every key.</summary>
    void DeleteAll();

    /// <summary>Writes every change since the last flush in one transaction.</summary>
    void Flush();

    /// <summary>Why changes do not reach the disk this run (a read-only or locked save), or null while they do.</summary>
    string? SaveProblem { get; }
}
