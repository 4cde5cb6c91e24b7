/*
 * Checks where widgets end up and in what order they are drawn. Place and Stretch set a widget's
 * layout relative to its parent, Rect gives the result in canvas units and ScreenRect in pixels.
 * The canvas is 720 units tall at the tested window sizes and its width follows the window's
 * shape. Draw order comes from the host's UiRouter, which gathers widgets from all the canvases.
 */
using System.Numerics;
using Crossblast.Engine.Ui;

namespace Crossblast.Engine.Tests.Ui;

public sealed class WidgetLayoutTests
{
    /// <summary>
    /// The anchor picks a point in the parent and the same point in the box, and the position is
    /// the offset between them. For anchor 1, position -10 and a 100 x 50 box, x is 1280 - 100 - 10
    /// = 1170 and y is 720 - 50 - 10 = 660. With anchor 0.5, x is 640 - 100 = 540.
    /// </summary>
    [Theory]
    // screen, anchor, position, size -> expected rectangle in canvas units
    [InlineData(1280, 720, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    [InlineData(1280, 720, 1f, 1f, -10f, -10f, 100f, 50f, 1170f, 660f, 100f, 50f)]
    [InlineData(1280, 720, 0.5f, 0f, 0f, 30f, 200f, 40f, 540f, 30f, 200f, 40f)]
    // A wider window keeps the canvas 720 units tall and widens it: a right-anchored box follows the edge.
    [InlineData(2560, 720, 1f, 0f, 0f, 0f, 100f, 50f, 2460f, 0f, 100f, 50f)]
    // Twice the height doubles the scale, so the canvas stays 1280 x 720 units.
    [InlineData(2560, 1440, 1f, 1f, 0f, 0f, 100f, 50f, 1180f, 670f, 100f, 50f)]
    public void Placed_box_sits_at_its_anchor(int sw, int sh, float ax, float ay, float px, float py, float w, float h,
        float ex, float ey, float ew, float eh)
    {
        using var host = new GameHost();
        host.Input.ScreenWidth = sw;
        host.Input.ScreenHeight = sh;
        var canvas = Canvas.Create(host, "canvas");
        var panel = Canvas.Add<Panel>(canvas, "panel");
        panel.Place(new Vector2(ax, ay), new Vector2(px, py), new Vector2(w, h));
        Assert.Equal(new UiRect(ex, ey, ew, eh), panel.Rect);
        // The scale is the window height over 720, so at 1440 pixels each canvas unit covers 2
        // pixels.
        Assert.Equal(new UiRect(ex, ey, ew, eh).Scaled(sh / 720f), panel.ScreenRect);
    }

    [Fact]
    public void Child_is_laid_out_inside_its_parent_widget()
    {
        using var host = new GameHost();
        var canvas = Canvas.Create(host, "canvas");
        var parent = Canvas.Add<Panel>(canvas, "parent");
        parent.Place(Vector2.Zero, new Vector2(100f, 100f), new Vector2(400f, 200f));
        var fill = Canvas.Add<Panel>(parent, "fill");
        // The insets are left, top, right and bottom: x is 100 + 10, y is 100 + 20, the width is
        // 400 - 10 - 30 = 360 and the height is 200 - 20 - 40 = 140.
        fill.Stretch(10f, 20f, 30f, 40f);
        var corner = Canvas.Add<Label>(parent, "corner");
        // Anchor (1, 1) pins the box to the parent's far corner at (500, 300), so it starts at
        // (450, 290).
        corner.Place(Vector2.One, Vector2.Zero, new Vector2(50f, 10f));

        Assert.Equal(new UiRect(110f, 120f, 360f, 140f), fill.Rect);
        Assert.Equal(new UiRect(450f, 290f, 50f, 10f), corner.Rect);
    }

    [Fact]
    public void Draw_order_is_by_canvas_sort_order_then_depth_first_and_skips_hidden_branches_and_nested_canvases()
    {
        using var host = new GameHost();
        // Created before "bottom" though it sorts after it, so creation order alone would give the
        // wrong result.
        var top = Canvas.Create(host, "top", sortOrder: 5);
        var bottom = Canvas.Create(host, "bottom", sortOrder: 0);
        var a = Canvas.Add<Panel>(top, "a");
        var a1 = Canvas.Add<Label>(a, "a1");
        var b = Canvas.Add<Panel>(bottom, "b");
        var hidden = Canvas.Add<Panel>(bottom, "hidden");
        Canvas.Add<Label>(hidden, "hiddenChild");
        var c = Canvas.Add<Button>(bottom, "c");
        hidden.GameObject.SetActive(false);
        // A canvas nested under another draws in its own turn, once.
        var nested = Canvas.Create(host, "nested", sortOrder: 1);
        nested.Transform.SetParent(top.Transform, keepWorldPlacement: false);
        Canvas.Add<Label>(nested, "n");

        var order = UiRouter.For(host).CollectDrawOrder().Select(w => w.GameObject.Name);

        // The canvases come in sort order 0, 1, 5, and a parent precedes its child, as in "a" then
        // "a1". "n" appears between the two others because its canvas sorts as 1, although it
        // hangs under "top".
        Assert.Equal(new[] { "b", "c", "n", "a", "a1" }, order);
    }
}
