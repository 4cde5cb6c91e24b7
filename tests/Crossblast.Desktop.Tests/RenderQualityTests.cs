namespace Crossblast.Desktop.Tests;

public sealed class RenderQualityTests
{
    // The menu's four entries store the device levels 0, 2, 3 and 5.
    [Theory]
    [InlineData(-1, false, false, 4, false, 0.5f)]
    [InlineData(0, false, false, 4, false, 0.5f)]
    [InlineData(2, true, false, 2, true, 1f)]
    [InlineData(3, true, false, 1, true, 1f)]
    [InlineData(5, true, true, 1, true, 1f)]
    [InlineData(9, true, true, 1, true, 1f)]
    public void Each_level_sets_shadows_particles_text_shadows_and_render_scale(int level, bool shadows, bool soft, int stride, bool textShadows, float scale)
    {
        Assert.Equal(new RenderQuality(shadows, soft, stride, textShadows, scale), RenderQuality.ForLevel(level));
    }

    [Fact]
    public void The_four_menu_entries_draw_four_different_ways()
    {
        Assert.Equal(4, new[] { 0, 2, 3, 5 }.Select(RenderQuality.ForLevel).Distinct().Count());
    }
}
