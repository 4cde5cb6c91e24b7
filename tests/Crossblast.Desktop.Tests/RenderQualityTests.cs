namespace Crossblast.Desktop.Tests;

public sealed class RenderQualityTests
{
    // The menu's four entries store the device levels 0, 2, 3 and 5.
    [Theory]
    [InlineData(-1, false, false, 4, false)]
    [InlineData(0, false, false, 4, false)]
    [InlineData(2, true, false, 2, true)]
    [InlineData(3, true, false, 1, true)]
    [InlineData(5, true, true, 1, true)]
    [InlineData(9, true, true, 1, true)]
    public void Each_level_sets_shadows_particles_and_text_shadows(int level, bool shadows, bool soft, int stride, bool textShadows)
    {
        Assert.Equal(new RenderQuality(shadows, soft, stride, textShadows), RenderQuality.ForLevel(level));
    }

    [Fact]
    public void The_four_menu_entries_draw_four_different_ways()
    {
        Assert.Equal(4, new[] { 0, 2, 3, 5 }.Select(RenderQuality.ForLevel).Distinct().Count());
    }
}
