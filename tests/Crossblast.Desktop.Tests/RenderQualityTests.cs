/*
 * Pins down what RenderQuality.ForLevel returns for a device level. One test fixes the exact
 * values, one shows that the levels behind the menu differ from each other, and one walks
 * neighbouring levels to show that detail never drops as the level rises.
 */
namespace Crossblast.Desktop.Tests;

public sealed class RenderQualityTests
{
    // The menu's four entries store the device levels 0, 2, 3 and 5.
    [Theory]
    [InlineData(-1, false, false, 4, false, false)]
    [InlineData(0, false, false, 4, false, false)]
    [InlineData(2, true, false, 2, true, true)]
    [InlineData(3, true, false, 1, true, true)]
    [InlineData(5, true, true, 1, true, true)]
    [InlineData(9, true, true, 1, true, true)]
    public void Each_level_sets_shadows_particles_text_shadows_and_glow(int level, bool shadows, bool soft, int stride, bool textShadows, bool glow)
    {
        // Levels outside the range take the nearest end: -1 gives the values of 0, and 9 those of
        // 5.
        Assert.Equal(new RenderQuality(shadows, soft, stride, textShadows, glow), RenderQuality.ForLevel(level));
    }

    [Fact]
    public void The_four_menu_entries_draw_four_different_ways()
    {
        Assert.Equal(4, new[] { 0, 2, 3, 5 }.Select(RenderQuality.ForLevel).Distinct().Count());
    }

    // A lower level never draws anything the level above it leaves out, so it cannot cost more.
    [Fact]
    public void Each_level_draws_no_more_than_the_level_above_it()
    {
        // Levels 1 and 4 are covered here too, though no menu entry stores them.
        for (var level = 0; level < 5; level++)
        {
            var low = RenderQuality.ForLevel(level);
            var high = RenderQuality.ForLevel(level + 1);
            // Reads as "if the lower level has it, the higher one must"; the stride below is
            // compared the other way round, as it falls from 4 to 1.
            Assert.True(!low.Shadows || high.Shadows, $"shadows at {level}");
            Assert.True(!low.SoftShadowEdges || high.SoftShadowEdges, $"soft edges at {level}");
            Assert.True(!low.TextShadows || high.TextShadows, $"text shadows at {level}");
            Assert.True(!low.Glow || high.Glow, $"glow at {level}");
            Assert.True(low.ParticleStride >= high.ParticleStride, $"particles at {level}");
        }
    }
}
