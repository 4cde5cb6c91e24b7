namespace Crossblast.Game.Economy;

/// <summary>A stored balance or owned-item record cannot be read back; <see cref="Key"/> names the stored value.</summary>
public sealed class MonetizationSaveException : Exception
{
    public MonetizationSaveException(string key, string message, Exception? inner = null)
        : base($"Stored value '{key}': {message}", inner) => Key = key;

    /// <summary>The key-value store key at fault.</summary>
    public string Key { get; }
}
