namespace Crossblast.Desktop;

/// <summary>What the window draws at a graphics quality level (the device's level, 0 to 5); each level draws a subset of the next.</summary>
/// <param name="Shadows">Round shadows under the shapes that cast them.</param>
/// <param name="SoftShadowEdges">A faint wider ring around each shadow.</param>
/// <param name="ParticleStride">Every how many particles of a burst one is drawn.</param>
/// <param name="TextShadows">Drop shadows behind the names over the heads.</param>
/// <param name="Glow">The shapes marked as glows: the halos of flames and icons.</param>
internal sealed record RenderQuality(bool Shadows, bool SoftShadowEdges, int ParticleStride, bool TextShadows, bool Glow)
{
    /// <summary>The settings of a device quality level; levels below 0 count as the lowest, above 5 as the highest.</summary>
    public static RenderQuality ForLevel(int level) => level switch
    {
        <= 1 => new RenderQuality(Shadows: false, SoftShadowEdges: false, ParticleStride: 4, TextShadows: false, Glow: false),
        2 => new RenderQuality(Shadows: true, SoftShadowEdges: false, ParticleStride: 2, TextShadows: true, Glow: true),
        <= 4 => new RenderQuality(Shadows: true, SoftShadowEdges: false, ParticleStride: 1, TextShadows: true, Glow: true),
        _ => new RenderQuality(Shadows: true, SoftShadowEdges: true, ParticleStride: 1, TextShadows: true, Glow: true),
    };
}
