using System.Numerics;
using Crossblast.Engine.Ui;
using Crossblast.Game.Platform;
using Raylib_cs;

namespace Crossblast.Desktop;

/// <summary>
/// The advert on screen, drawn over everything with its countdown and a close control. While it shows it takes
/// the pointer and Escape: a click on the close control (or Escape) closes it, which before its end is a skip.
/// </summary>
internal sealed class AdvertOverlay(TextPainter text)
{
    /// <summary>The close control's place on a screen of the given size (top right, 64 points square at 720 lines).</summary>
    public static UiRect CloseRect(float width, float height)
    {
        var side = 64f * height / 720f;
        return new UiRect(width - side * 1.25f, side * 0.25f, side, side);
    }

    /// <summary>
    /// Closes <paramref name="advert"/> when a click at <paramref name="pointer"/> hits the close control of a
    /// <paramref name="width"/> x <paramref name="height"/> screen or Escape went down; true when it closed.
    /// </summary>
    public static bool Handle(AdScreen advert, Vector2 pointer, bool clicked, bool escape, float width, float height)
    {
        if (!escape && !(clicked && CloseRect(width, height).Contains(pointer))) return false;
        advert.Close();
        return true;
    }

    /// <summary>Draws <paramref name="advert"/> over the whole window.</summary>
    public void Draw(AdScreen advert)
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var unit = h / 720f;
        Raylib.DrawRectangle(0, 0, w, h, new Color(12, 14, 20, 255));
        // A slowly turning band of colour stands in for the advert's picture.
        var hue = (float)(Raylib.GetTime() * 40.0 % 360.0);
        Raylib.DrawRectangleGradientH(0, (int)(h * 0.25f), w, (int)(h * 0.4f), Raylib.ColorFromHSV(hue, 0.6f, 0.8f), Raylib.ColorFromHSV((hue + 120f) % 360f, 0.6f, 0.8f));
        Centred(advert.Kind == "rewarded" ? "Rewarded video" : advert.Kind == "interstitial" ? "Advert" : advert.Kind, h * 0.38f, 56f * unit, Color.White);
        Centred("Your game carries on after this message", h * 0.48f, 26f * unit, new Color(240, 240, 240, 220));
        var left = MathF.Max(0f, advert.SecondsLeft);
        Centred(left > 0f ? $"Ends in {MathF.Ceiling(left):0} s - close now to skip" : "Finished", h * 0.72f, 28f * unit, new Color(255, 190, 60, 255));
        var close = CloseRect(w, h);
        var hovered = close.Contains(Raylib.GetMousePosition());
        Raylib.DrawCircleV(close.Center, close.Width * 0.5f, hovered ? new Color(230, 70, 60, 255) : new Color(60, 64, 76, 255));
        var arm = close.Width * 0.22f;
        var c = close.Center;
        Raylib.DrawLineEx(c - new Vector2(arm, arm), c + new Vector2(arm, arm), 5f * unit, Color.White);
        Raylib.DrawLineEx(c + new Vector2(-arm, arm), c + new Vector2(arm, -arm), 5f * unit, Color.White);
    }

    private void Centred(string s, float y, float size, Color color)
    {
        var extent = text.Measure(s, size);
        text.Draw(s, new Vector2((Raylib.GetScreenWidth() - extent.X) * 0.5f, y - extent.Y * 0.5f), size, color);
    }
}
