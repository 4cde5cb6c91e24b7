using System.Numerics;
using Raylib_cs;

namespace Crossblast.Desktop;

/// <summary>Draws and measures text with the system's TTF font, or Raylib's own font when none is found.</summary>
internal sealed class TextPainter : IDisposable
{
    private const int AtlasSize = 72;
    private readonly Font font;
    private readonly bool owned;

    /// <summary>Loads the font at <paramref name="path"/> (Latin letters and accents), or takes Raylib's font when null or unreadable.</summary>
    public TextPainter(string? path)
    {
        if (path is not null)
        {
            // Basic Latin through Latin Extended-A: enough for typed names in most European languages.
            var codepoints = Enumerable.Range(32, 383 - 32 + 1).ToArray();
            var loaded = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(loaded) && loaded.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
                font = loaded;
                owned = true;
                FontPath = path;
                return;
            }
        }
        font = Raylib.GetFontDefault();
    }

    /// <summary>The TTF file in use, or null for Raylib's font.</summary>
    public string? FontPath { get; }

    /// <summary>The size of <paramref name="text"/> at height <paramref name="size"/> pixels.</summary>
    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(font, text, size, Spacing(size));

    /// <summary>Draws <paramref name="text"/> with its top left at <paramref name="position"/>.</summary>
    public void Draw(string text, Vector2 position, float size, Color color) =>
        Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(position.X), MathF.Round(position.Y)), size, Spacing(size), color);

    private float Spacing(float size) => owned ? size * 0.02f : size / 10f;

    /// <inheritdoc />
    public void Dispose()
    {
        if (owned) Raylib.UnloadFont(font);
    }
}
