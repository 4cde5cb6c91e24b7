namespace Crossblast.Engine.Storage;

/// <summary>The store's file cannot be opened, read or written; <see cref="FilePath"/> names it.</summary>
public sealed class KeyValueStoreException : Exception
{
    /// <summary>Makes the error for <paramref name="filePath"/>.</summary>
    public KeyValueStoreException(string filePath, string message, Exception? inner = null)
        : base($"Key-value store '{filePath}': {message}", inner) => FilePath = filePath;

    /// <summary>Full path of the file at fault.</summary>
    public string FilePath { get; }
}
