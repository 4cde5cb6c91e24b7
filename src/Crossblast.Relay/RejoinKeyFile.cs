using System.Security.Cryptography;

namespace Crossblast.Relay;

/// <summary>
/// The key that signs rejoin tokens, kept in a file so that a relay started again on the same address can still check
/// the tokens of the one before: random bytes, made with owner-only permissions when the file does not exist yet.
/// </summary>
public static class RejoinKeyFile
{
    /// <summary>Bytes of a key made here.</summary>
    public const int KeyBytes = 32;

    /// <summary>Fewest bytes a key file may hold.</summary>
    public const int MinKeyBytes = 16;

    private const int MaxKeyBytes = 4096;

    /// <summary>The key in <paramref name="path"/>, made first if the file is missing; throws <see cref="InvalidOperationException"/> when it cannot be read or made, or holds too few or too many bytes.</summary>
    public static byte[] LoadOrCreate(string path)
    {
        try
        {
            if (!File.Exists(path)) return Create(path);
            var length = new FileInfo(path).Length;
            if (length is < MinKeyBytes or > MaxKeyBytes)
                throw new InvalidOperationException($"The rejoin key file {path} holds {length} bytes; a key has {MinKeyBytes} to {MaxKeyBytes}.");
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"The rejoin key file {path} cannot be used: {e.Message}", e);
        }
    }

    private static byte[] Create(string path)
    {
        var key = RandomNumberGenerator.GetBytes(KeyBytes);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new FileStream(path, options)) file.Write(key);
        return key;
    }
}
