namespace Crossblast.Networking;

/// <summary>Bounds every decoder enforces, so a hostile peer cannot make a receiver allocate without limit.</summary>
public static class WireLimits
{
    /// <summary>Largest message a client may send.</summary>
    public const int MaxMessageBytes = 16 * 1024;

    /// <summary>Largest observed-state payload of one view (it travels unfragmented).</summary>
    public const int MaxStateBytes = 1000;

    /// <summary>Longest string in bytes of UTF-8.</summary>
    public const int MaxStringBytes = 8 * 1024;

    /// <summary>Most elements of one array or one property table.</summary>
    public const int MaxElements = 4096;

    /// <summary>Deepest nesting of object arrays.</summary>
    public const int MaxDepth = 4;

    /// <summary>Longest nickname, room name, template name or call name in characters.</summary>
    public const int MaxNameLength = 128;
}
