using System.Drawing;

namespace Crossblast.Engine.Rendering;

/// <summary>
/// Places screen labels so that none overlaps another: each label in turn keeps its wanted place or moves up just
/// above the labels placed before it that it would cover. A label that then touches an obstacle (a panel of the
/// screen) or leaves the top of the screen is hidden rather than drawn under or over it.
/// </summary>
public static class LabelLayout
{
    /// <summary>The placed rectangle and whether it shows, for each of <paramref name="wanted"/>, earlier ones keeping their place first.</summary>
    public static (RectangleF Rect, bool Shown)[] Place(IReadOnlyList<RectangleF> wanted, IReadOnlyList<RectangleF> obstacles, RectangleF screen, float gap)
    {
        var placed = new (RectangleF Rect, bool Shown)[wanted.Count];
        for (var i = 0; i < wanted.Count; i++)
        {
            var rect = wanted[i];
            // Each pass lifts the label over one earlier label, so it settles after at most i passes.
            for (var pass = 0; pass <= i; pass++)
            {
                var blocker = -1;
                for (var j = 0; j < i; j++)
                    if (placed[j].Shown && Overlap(placed[j].Rect, rect, gap) && (blocker < 0 || placed[j].Rect.Top < placed[blocker].Rect.Top))
                        blocker = j;
                if (blocker < 0) break;
                rect.Y = placed[blocker].Rect.Top - gap - rect.Height;
            }
            var shown = screen.Contains(rect) && !obstacles.Any(o => o.IntersectsWith(rect)) && !Enumerable.Range(0, i).Any(j => placed[j].Shown && Overlap(placed[j].Rect, rect, gap));
            placed[i] = (rect, shown);
        }
        return placed;
    }

    private static bool Overlap(RectangleF a, RectangleF b, float gap) =>
        a.Left < b.Right && b.Left < a.Right && a.Top < b.Bottom + gap && b.Top < a.Bottom + gap;
}
