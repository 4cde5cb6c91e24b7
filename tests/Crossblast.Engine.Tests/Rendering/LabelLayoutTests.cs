using System.Drawing;
using Crossblast.Engine.Rendering;

namespace Crossblast.Engine.Tests.Rendering;

public sealed class LabelLayoutTests
{
    private static readonly RectangleF Screen = new(0f, 0f, 1280f, 720f);

    private static RectangleF Box(float x, float y) => new(x, y, 100f, 20f);

    private static bool Overlap(RectangleF a, RectangleF b) => a.IntersectsWith(b);

    public static TheoryData<RectangleF[], RectangleF[], float[], bool[]> Crowds => new()
    {
        // wanted boxes, obstacles, expected tops, expected shown
        { [Box(0, 300), Box(400, 300)], [], [300, 300], [true, true] },
        // Two names on one spot: the second goes just above the first.
        { [Box(0, 300), Box(10, 300)], [], [300, 278], [true, true] },
        // Three on one spot stack three high.
        { [Box(0, 300), Box(5, 300), Box(10, 300)], [], [300, 278, 256], [true, true, true] },
        // Lifted over the first, the third must also clear the second one it now meets.
        { [Box(0, 300), Box(150, 285), Box(60, 300)], [], [300, 285, 263], [true, true, true] },
        // A name under a panel of the screen is hidden; a lifted one that reaches a panel too.
        { [Box(0, 300), Box(0, 40)], [new RectangleF(0, 0, 300, 60)], [300, 40], [true, false] },
        { [Box(0, 70), Box(0, 70)], [new RectangleF(0, 0, 300, 60)], [70, 48], [true, false] },
        // Pushed off the top of the screen, or out past its bottom: hidden.
        { [Box(0, 10), Box(0, 10)], [], [10, -12], [true, false] },
        { [Box(0, 710)], [], [710], [false] },
    };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void Crowded_names_stack_without_overlap_and_hide_at_panels_and_the_screen_edge(RectangleF[] wanted, RectangleF[] obstacles, float[] tops, bool[] shown)
    {
        var placed = LabelLayout.Place(wanted, obstacles, Screen, 2f);

        Assert.Equal(tops, placed.Select(p => p.Rect.Top));
        Assert.Equal(shown, placed.Select(p => p.Shown));
        Assert.Equal(wanted.Select(w => w.X), placed.Select(p => p.Rect.X));
        var visible = placed.Where(p => p.Shown).Select(p => p.Rect).ToList();
        for (var i = 0; i < visible.Count; i++)
            for (var j = i + 1; j < visible.Count; j++)
                Assert.False(Overlap(visible[i], visible[j]), $"{visible[i]} overlaps {visible[j]}");
        Assert.All(visible, v => Assert.DoesNotContain(obstacles, o => o.IntersectsWith(v)));
    }

    [Fact]
    public void Many_names_on_one_spot_all_show_apart_while_there_is_room()
    {
        var wanted = Enumerable.Range(0, 12).Select(i => Box(i * 3f, 600f)).ToArray();

        var placed = LabelLayout.Place(wanted, [], Screen, 2f);

        Assert.All(placed, p => Assert.True(p.Shown));
        Assert.Equal(12, placed.Select(p => p.Rect.Top).Distinct().Count());
    }
}
