namespace Crossblast.Game.Arena;

/// <summary>Where the game's data files lie: content/ beside the program.</summary>
public static class ContentPaths
{
    /// <summary>The content folder shipped beside the program.</summary>
    public static string Root => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The catalogue folder.</summary>
    public static string Catalogue => Path.Combine(Root, "catalogue");

    /// <summary>The map folder.</summary>
    public static string Maps => Path.Combine(Root, "maps");

    /// <summary>The tuning folder.</summary>
    public static string Tuning => Path.Combine(Root, "tuning");
}
