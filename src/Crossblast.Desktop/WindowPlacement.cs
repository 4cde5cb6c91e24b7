using Crossblast.Engine.Storage;

namespace Crossblast.Desktop;

/// <summary>
/// The window's size: a first window opens at the screen's size class; after that as the player left it, size and
/// full screen, kept in the save. A saved size is a setting like any other: one smaller than the window's minimum
/// or larger than the screen is not used.
/// </summary>
internal static class WindowPlacement
{
    public const string WidthKey = "window.width";
    public const string HeightKey = "window.height";
    public const string FullscreenKey = "window.fullscreen";
    public const int MinWidth = 640;
    public const int MinHeight = 360;

    private static readonly (int Width, int Height)[] Classes = [(1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];

    /// <summary>
    /// The largest class that leaves a tenth of the screen free for its bars; 1280 x 720 when only that fits the
    /// screen at all; the screen itself when even that does not.
    /// </summary>
    public static (int Width, int Height) SizeClass(int screenWidth, int screenHeight)
    {
        var fitting = Classes.LastOrDefault(c => c.Width <= screenWidth * 0.9 && c.Height <= screenHeight * 0.9);
        if (fitting != default) return fitting;
        var smallest = Classes[0];
        if (smallest.Width <= screenWidth && smallest.Height <= screenHeight) return smallest;
        return (Math.Max(MinWidth, screenWidth), Math.Max(MinHeight, screenHeight));
    }

    /// <summary>The size to open at on a screen of the given size: the saved one when usable, else the size class.</summary>
    public static (int Width, int Height) Opening(IKeyValueStore store, int screenWidth, int screenHeight)
    {
        var (w, h) = (store.GetInt(WidthKey), store.GetInt(HeightKey));
        var usable = w >= MinWidth && h >= MinHeight && w <= screenWidth && h <= screenHeight;
        return usable ? (w, h) : SizeClass(screenWidth, screenHeight);
    }

    /// <summary>True when the window was full screen when last closed.</summary>
    public static bool OpensFullscreen(IKeyValueStore store) => store.GetInt(FullscreenKey) == 1;

    /// <summary>Keeps the windowed size and the full-screen state for the next start.</summary>
    public static void Save(IKeyValueStore store, (int Width, int Height) windowed, bool fullscreen)
    {
        store.SetInt(WidthKey, windowed.Width);
        store.SetInt(HeightKey, windowed.Height);
        store.SetInt(FullscreenKey, fullscreen ? 1 : 0);
        store.Flush();
    }
}
