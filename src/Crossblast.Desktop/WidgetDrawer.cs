/*
 * Paints a list of UI widgets with immediate Raylib calls, so later widgets cover earlier ones.
 * Draw picks a painter by widget type, and the painters share Fill, Outline and DrawText for
 * shapes and words. Open drop-down lists are set aside during that pass and painted after it.
 * Widget rectangles are used as screen pixels, while font sizes, paddings and option rectangles
 * are multiplied by the canvas scale first. Image files are loaded on first use and cached until
 * Dispose, which leaves the text painter to its owner.
 */
using System.Numerics;
using Crossblast.Engine.Ui;
using Crossblast.Game.Ui;
using Raylib_cs;
using Color = Crossblast.Engine.Rendering.Color;
using Image = Crossblast.Engine.Ui.Image;
using RlColor = Raylib_cs.Color;

namespace Crossblast.Desktop;

/// <summary>Draws the widgets of every canvas in order, dimming the screen behind each modal panel; open drop-down lists go over everything.</summary>
internal sealed class WidgetDrawer(TextPainter text) : IDisposable
{
    /// <summary>
    /// A null value records a path that gave no usable texture, so the disk isn't tried again on
    /// every frame; a file that appears later is not picked up while the entry stands.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    private readonly List<Dropdown> openLists = new();

    /// <summary>Draws <paramref name="widgets"/> (in drawing order) at <paramref name="time"/> seconds (caret blink).</summary>
    public void Draw(IReadOnlyList<Widget> widgets, float time)
    {
        openLists.Clear();
        foreach (var w in widgets)
        {
            var scale = w.Canvas?.Scale ?? 1f;
            var r = w.ScreenRect;
            // A widget type without a case of its own, or of a base class listed here, falls to
            // the default and shows as a plain rectangle in its colour.
            switch (w)
            {
                case Panel p:
                    // The dimming covers the whole screen at the panel's place in the order:
                    // widgets drawn before it darken, those after it stay bright.
                    if (p.IsModal) Raylib.DrawRectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), SceneRenderer.ToRaylib(p.DimColor));
                    Fill(r, p.Shape, p.Color);
                    // Outline has no alpha test of its own, so an invisible border is skipped
                    // here.
                    if (p.BorderColor.A > 0) Outline(r, p.Shape, p.BorderColor, scale);
                    break;
                case Image i: DrawImage(i, r); break;
                case Label l: DrawText(l.Text, r, l.FontSize * scale, l.Color, l.Align, l.Wrap, l.Shadow); break;
                case Button b:
                    Fill(r, b.Shape, b.CurrentColor);
                    DrawText(b.Text, r, b.FontSize * scale, b.Interactable ? b.TextColor : b.TextColor.WithAlpha(0.5f), TextAlign.Center, false, false);
                    break;
                case Toggle t: DrawToggle(t, r, scale); break;
                case Slider s: DrawSlider(s, r); break;
                case Dropdown d:
                    DrawDropdownHead(d, r, scale);
                    if (d.IsExpanded) openLists.Add(d);
                    break;
                case InputField f: DrawField(f, r, scale, time); break;
                default: if (w.Color.A > 0) Fill(r, ImageShape.Rectangle, w.Color); break;
            }
        }
        foreach (var d in openLists) DrawDropdownList(d, d.Canvas?.Scale ?? 1f);
    }

    private void DrawImage(Image image, UiRect r)
    {
        if (image.Color.A == 0) return;
        // The fill amount cuts the image from the right: a 200 pixel wide image at 0.25 shows its
        // left 50 pixels.
        var shown = r with { Width = r.Width * image.FillAmount };
        if (shown.Width <= 0f) return;
        // A texture file wins if it loads; otherwise the name is tried as a built-in currency
        // icon, and failing that the shape is filled with the image's colour.
        var texture = image.Texture is null ? null : Texture(image.Texture);
        if (texture is { } tex)
        {
            // The source is cropped by the same fraction as the target, so a partly filled picture
            // is cut off and not squeezed.
            var source = new Rectangle(0f, 0f, tex.Width * image.FillAmount, tex.Height);
            Raylib.DrawTexturePro(tex, source, Rect(shown), Vector2.Zero, 0f, SceneRenderer.ToRaylib(image.Color));
        }
        else if (!DrawCurrencyIcon(image.Texture, shown)) Fill(shown, image.Shape, image.Color);
    }

    // The currency pictures the screens name are drawn here rather than read from files: a coin and a gem.
    private static bool DrawCurrencyIcon(string? name, UiRect r)
    {
        // Sizing by the shorter side keeps the icon undistorted and centred: a 40 by 24 rectangle
        // gives a coin of radius 12. The icon colours are fixed, so the image's own colour does
        // not tint them.
        var side = MathF.Min(r.Width, r.Height);
        var c = r.Center;
        switch (name)
        {
            case MenuScene.GoldPicture:
                Raylib.DrawCircleV(c, side * 0.5f, new RlColor(196, 132, 24, 255));
                Raylib.DrawCircleV(c, side * 0.42f, new RlColor(250, 192, 50, 255));
                Raylib.DrawCircleV(c, side * 0.3f, new RlColor(232, 166, 36, 255));
                Raylib.DrawRectangleRec(new Rectangle(c.X - side * 0.06f, c.Y - side * 0.2f, side * 0.12f, side * 0.4f), new RlColor(255, 226, 120, 255));
                return true;
            case MenuScene.DiamondPicture:
                // Crown and pavilion of a cut gem; Raylib wants each triangle counter-clockwise on screen.
                var (w, h) = (side * 0.9f, side * 0.8f);
                // With a side of 100, the gem is 90 wide and 80 tall: its top lies 40 above the
                // centre, the girdle 14.4 above it and the tip 40 below.
                var top = c.Y - h * 0.5f;
                var girdle = top + h * 0.32f;
                var (left, right) = (c.X - w * 0.5f, c.X + w * 0.5f);
                var tip = new Vector2(c.X, top + h);
                var (crownLeft, crownRight) = (new Vector2(c.X - w * 0.28f, top), new Vector2(c.X + w * 0.28f, top));
                var light = new RlColor(150, 230, 255, 255);
                var mid = new RlColor(90, 200, 255, 255);
                var dark = new RlColor(40, 140, 220, 255);
                // Two triangles form the crown; the two after them split the lower part down the
                // middle into a lighter and a darker facet.
                Raylib.DrawTriangle(new Vector2(left, girdle), new Vector2(right, girdle), crownRight, light);
                Raylib.DrawTriangle(new Vector2(left, girdle), crownRight, crownLeft, light);
                Raylib.DrawTriangle(new Vector2(left, girdle), tip, new Vector2(c.X, girdle), mid);
                Raylib.DrawTriangle(new Vector2(c.X, girdle), tip, new Vector2(right, girdle), dark);
                return true;
            default:
                return false;
        }
    }

    private void DrawToggle(Toggle t, UiRect r, float scale)
    {
        // A square of 80% of the row's height, centred vertically: a 40 pixel row gives a 32 pixel
        // box starting 4 pixels down. The label gets the width left over.
        var box = new UiRect(r.X, r.Y + (r.Height - r.Height * 0.8f) * 0.5f, r.Height * 0.8f, r.Height * 0.8f);
        Fill(box, ImageShape.Rounded, new Color(30, 34, 44, 230));
        Outline(box, ImageShape.Rounded, t.IsHovered ? Color.White : Color.Gray, scale);
        if (t.IsOn)
        {
            var inset = box.Width * 0.22f;
            Fill(new UiRect(box.X + inset, box.Y + inset, box.Width - inset * 2f, box.Height - inset * 2f), ImageShape.Rounded, t.Color);
        }
        var label = new UiRect(box.X + box.Width + 10f * scale, r.Y, r.Width - box.Width - 10f * scale, r.Height);
        DrawText(t.Text, label, t.FontSize * scale, Color.White, TextAlign.Left, false, false);
    }

    private static void DrawSlider(Slider s, UiRect r)
    {
        var track = new UiRect(r.X, r.Y + r.Height * 0.35f, r.Width, r.Height * 0.3f);
        Fill(track, ImageShape.Rounded, new Color(30, 34, 44, 230));
        Fill(track with { Width = track.Width * s.NormalizedValue }, ImageShape.Rounded, s.Color);
        // The knob's centre travels the full track, so at 0 and 1 half of the knob reaches past
        // the widget's rectangle.
        var knob = new Vector2(r.X + r.Width * s.NormalizedValue, r.Y + r.Height * 0.5f);
        Raylib.DrawCircleV(knob, r.Height * 0.45f, SceneRenderer.ToRaylib(s.IsPressed ? Color.Yellow : Color.White));
    }

    private void DrawDropdownHead(Dropdown d, UiRect r, float scale)
    {
        Fill(r, ImageShape.Rounded, d.IsHovered ? d.Color.Scaled(1.15f) : d.Color);
        // Dark text on a light head, light text on a dark one.
        var ink = d.Color.R * 0.3f + d.Color.G * 0.59f + d.Color.B * 0.11f > 140f ? Color.Black : Color.White;
        // Text starts 10 units in, and the width leaves 30 units at the right for the arrow.
        // Left-aligned, unwrapped text uses only the left edge, so a long choice is not cut at
        // that width.
        DrawText(d.SelectedText, r with { X = r.X + 10f * scale, Width = r.Width - 40f * scale }, d.FontSize * scale, ink, TextAlign.Left, false, false);
        var c = new Vector2(r.X + r.Width - 18f * scale, r.Y + r.Height * 0.5f);
        var s = 6f * scale;
        // 1 points the arrow down while the list is closed, -1 points it up while it is open.
        var up = d.IsExpanded ? -1f : 1f;
        var arrow = SceneRenderer.ToRaylib(ink.WithAlpha(0.7f));
        // Flipping the arrow also reverses its corner order, and Raylib shows only
        // counter-clockwise triangles. Both orders are therefore issued: the first is visible when
        // closed, the second when open.
        Raylib.DrawTriangle(c + new Vector2(-s, -s * 0.5f * up), c + new Vector2(0f, s * 0.5f * up), c + new Vector2(s, -s * 0.5f * up), arrow);
        Raylib.DrawTriangle(c + new Vector2(-s, -s * 0.5f * up), c + new Vector2(s, -s * 0.5f * up), c + new Vector2(0f, s * 0.5f * up), arrow);
    }

    private void DrawDropdownList(Dropdown d, float scale)
    {
        for (var i = 0; i < d.Options.Count; i++)
        {
            // Option rectangles are in canvas units, so they are scaled before being drawn or
            // compared with the mouse, which is in screen pixels.
            var row = d.OptionRect(i).Scaled(scale);
            var hovered = row.Contains(Raylib.GetMousePosition());
            // The chosen row keeps its blue even under the mouse, because selection is tested
            // before hovering.
            Fill(row, ImageShape.Rectangle, i == d.Value ? new Color(200, 220, 255) : hovered ? new Color(235, 235, 235) : Color.White);
            DrawText(d.Options[i], row with { X = row.X + 10f * scale }, d.FontSize * scale, Color.Black, TextAlign.Left, false, false);
        }
    }

    /// <summary>
    /// The caret position must lie between 0 and the text's length, since the text is sliced there
    /// to measure what precedes it. An empty field shows its placeholder with the caret at the
    /// start.
    /// </summary>
    private void DrawField(InputField f, UiRect r, float scale, float time)
    {
        Fill(r, ImageShape.Rounded, f.Color);
        Outline(r, ImageShape.Rounded, f.IsFocused ? Color.Yellow : Color.Gray, scale);
        var size = f.FontSize * scale;
        var pad = 8f * scale;
        var inner = new UiRect(r.X + pad, r.Y, r.Width - pad * 2f, r.Height);
        var empty = f.Text.Length == 0;
        var shown = empty ? f.Placeholder : f.Text;
        // Keep the caret (where typing happens) in view when the text is wider than the field.
        var beforeCaret = empty ? 0f : text.Measure(f.Text[..f.CaretPosition], size).X;
        // With 250 pixels before the caret and a 200 pixel field starting at 100, the text starts
        // at 50, which puts the caret at 300, the right edge.
        var x = beforeCaret > inner.Width ? inner.X + inner.Width - beforeCaret : inner.X;
        // Clipping hides the text shifted out on the left. The 2 extra pixels leave room for a
        // caret at the right edge, and the lower bound of 0 covers a field narrower than its
        // padding.
        Raylib.BeginScissorMode((int)inner.X, (int)r.Y, (int)Math.Max(inner.Width, 0f) + 2, (int)r.Height);
        text.Draw(shown, new Vector2(x, r.Y + (r.Height - size) * 0.5f), size, SceneRenderer.ToRaylib(empty ? Color.Gray : f.TextColor));
        // Blinks once a second: at 3.2 seconds the caret shows, at 3.7 it is hidden.
        if (f.IsFocused && time % 1f < 0.55f)
        {
            var caretX = x + beforeCaret + (f.CaretPosition > 0 ? 1f : 0f);
            Raylib.DrawRectangleRec(new Rectangle(caretX, r.Y + r.Height * 0.2f, Math.Max(2f * scale, 1f), r.Height * 0.6f), SceneRenderer.ToRaylib(f.TextColor));
        }
        // Without this, everything drawn afterwards would stay clipped to this field.
        Raylib.EndScissorMode();
    }

    private void DrawText(string s, UiRect r, float size, Color color, TextAlign align, bool wrap, bool shadow)
    {
        if (s.Length == 0 || color.A == 0) return;
        IReadOnlyList<string> lines = wrap ? Wrap(s, size, r.Width) : s.Split('\n');
        var lineHeight = size * 1.15f;
        // Centres the whole block, then each line within its line height. Two lines of size 20 in
        // a height of 100 take 46, so the first starts at 27 + 1.5 = 28.5 and the second at 51.5.
        // Text too tall spills equally above and below.
        var y = r.Y + (r.Height - lineHeight * lines.Count) * 0.5f + (lineHeight - size) * 0.5f;
        foreach (var line in lines)
        {
            var w = text.Measure(line, size).X;
            var x = align switch
            {
                TextAlign.Center => r.X + (r.Width - w) * 0.5f,
                TextAlign.Right => r.X + r.Width - w,
                _ => r.X,
            };
            // The shadow goes first so that the text covers it; its offset grows with the font
            // size and its opacity follows the text's.
            if (shadow) text.Draw(line, new Vector2(x + size * 0.06f, y + size * 0.06f), size, new RlColor(0, 0, 0, (int)(color.A * 0.75f)));
            text.Draw(line, new Vector2(x, y), size, SceneRenderer.ToRaylib(color));
            y += lineHeight;
        }
    }

    /// <summary>
    /// Breaks greedily at spaces, measuring the line with each further word. Words are never split,
    /// so one wider than the limit stands alone and overflows. An empty paragraph still gives an
    /// empty line, which keeps blank lines in the text.
    /// </summary>
    private List<string> Wrap(string s, float size, float width)
    {
        var lines = new List<string>();
        foreach (var paragraph in s.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                // Requiring a non-empty line stops an overlong first word from leaving a blank
                // line above it.
                if (line.Length > 0 && text.Measure(candidate, size).X > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            lines.Add(line);
        }
        return lines;
    }

    private static void Fill(UiRect r, ImageShape shape, Color color)
    {
        // Callers rely on this guard: a slider at 0 passes a zero-width bar, for example.
        if (color.A == 0 || r.Width <= 0f || r.Height <= 0f) return;
        var c = SceneRenderer.ToRaylib(color);
        switch (shape)
        {
            case ImageShape.Circle: Raylib.DrawCircleV(r.Center, MathF.Min(r.Width, r.Height) * 0.5f, c); break;
            // Raylib takes roundness as a share of the shorter side, so a 56 pixel side gets 16 /
            // 56, a radius of 8. Sides under 16 clamp to 1 and become fully round ends.
            case ImageShape.Rounded: Raylib.DrawRectangleRounded(Rect(r), Roundness(r), 6, c); break;
            default: Raylib.DrawRectangleRec(Rect(r), c); break;
        }
    }

    private static void Outline(UiRect r, ImageShape shape, Color color, float scale)
    {
        var c = SceneRenderer.ToRaylib(color);
        // Two units thick at the canvas scale, but at least one pixel, so the line survives on a
        // small canvas: a scale of 0.4 would give 0.8.
        var thick = Math.Max(1f, 2f * scale);
        switch (shape)
        {
            case ImageShape.Circle: Raylib.DrawRing(r.Center, MathF.Min(r.Width, r.Height) * 0.5f - thick, MathF.Min(r.Width, r.Height) * 0.5f, 0f, 360f, 36, c); break;
            case ImageShape.Rounded: Raylib.DrawRectangleRoundedLinesEx(Rect(r), Roundness(r), 6, thick, c); break;
            default: Raylib.DrawRectangleLinesEx(Rect(r), thick, c); break;
        }
    }

    // A corner radius of about 8 pixels whatever the size.
    private static float Roundness(UiRect r) => Math.Clamp(16f / MathF.Max(MathF.Min(r.Width, r.Height), 1f), 0f, 1f);

    private static Rectangle Rect(UiRect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// Loading happens at the first draw that names the path, when Raylib's graphics context is
    /// needed; later draws take the cached result.
    /// </summary>
    private Texture2D? Texture(string path)
    {
        if (textures.TryGetValue(path, out var cached)) return cached;
        Texture2D? loaded = null;
        if (File.Exists(path))
        {
            var t = Raylib.LoadTexture(path);
            if (Raylib.IsTextureValid(t))
            {
                Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                loaded = t;
            }
        }
        textures[path] = loaded;
        return loaded;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        // Textures must be released while the Raylib window is still open. Clearing the cache
        // afterwards keeps a second call from unloading them twice.
        foreach (var t in textures.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        textures.Clear();
    }
}
