namespace Crossblast.Game.Arena;

/// <summary>A content file holds a bad value; the message starts with the file and line.</summary>
public sealed class ContentException : Exception
{
    /// <summary>Makes the error for <paramref name="file"/> at 1-based <paramref name="line"/> (0 when unknown).</summary>
    public ContentException(string file, int line, string message, Exception? inner = null)
        : base(line > 0 ? $"{file}:{line}: {message}" : $"{file}: {message}", inner)
    {
        File = file;
        Line = line;
    }

    /// <summary>The file that holds the bad value.</summary>
    public string File { get; }

    /// <summary>The 1-based line of the bad value, or 0 when unknown.</summary>
    public int Line { get; }
}
