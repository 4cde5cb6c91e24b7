using Crossblast.Engine.Storage;

namespace Crossblast.Desktop.Tests;

public sealed class WindowPlacementTests
{
    [Theory]
    [InlineData(1280, 720, 1280, 720)]   // only the smallest class fits, with no room to spare
    [InlineData(1366, 768, 1280, 720)]
    [InlineData(1920, 1080, 1600, 900)]
    [InlineData(2560, 1440, 1920, 1080)]
    [InlineData(3840, 2160, 2560, 1440)]
    [InlineData(1920, 1200, 1600, 900)]
    [InlineData(800, 600, 800, 600)]     // smaller than every class: the screen itself
    public void A_first_window_opens_at_the_screens_size_class(int screenW, int screenH, int w, int h) =>
        Assert.Equal((w, h), WindowPlacement.SizeClass(screenW, screenH));

    [Theory]
    [InlineData(1500, 800, 1500, 800)]     // as the player left it
    [InlineData(0, 0, 1600, 900)]          // nothing saved
    [InlineData(500, 300, 1600, 900)]      // below the window's minimum
    [InlineData(2400, 1000, 1600, 900)]    // wider than this screen (saved on a bigger one)
    [InlineData(-1280, 720, 1600, 900)]
    public void A_later_window_opens_at_its_saved_size_when_that_fits_the_screen(int savedW, int savedH, int w, int h)
    {
        using var store = new MemoryKeyValueStore();
        if (savedW != 0) store.SetInt(WindowPlacement.WidthKey, savedW);
        if (savedH != 0) store.SetInt(WindowPlacement.HeightKey, savedH);

        Assert.Equal((w, h), WindowPlacement.Opening(store, 1920, 1080));
    }

    [Fact]
    public void Size_and_full_screen_are_kept_for_the_next_start()
    {
        using var store = new MemoryKeyValueStore();
        Assert.False(WindowPlacement.OpensFullscreen(store));

        WindowPlacement.Save(store, (1400, 900), fullscreen: true);

        Assert.True(WindowPlacement.OpensFullscreen(store));
        Assert.Equal((1400, 900), WindowPlacement.Opening(store, 1920, 1080));
        WindowPlacement.Save(store, (1400, 900), fullscreen: false);
        Assert.False(WindowPlacement.OpensFullscreen(store));
    }
}
