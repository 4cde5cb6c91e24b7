/*
 * Checks the generated sound effects by their samples alone. Each clip must stay within range, be
 * loud enough and begin and end near zero, so that it does not click. Pitch is judged by counting
 * zero crossings, either between the two halves of a clip or against its length.
 */
using Crossblast.Engine.Audio;
using Crossblast.Game.Audio;

namespace Crossblast.Game.Tests.Audio;

public sealed class SynthesizedClipsTests
{
    public static TheoryData<string, float, float> Clips => new()
    {
        // name, length in seconds, pitch change: later half's zero crossings over the first half's (0 = not checked)
        { "click", 0.04f, 0f },
        { "plant", 0.18f, -1f },
        { "explosion", 0.9f, -1f },
        { "pickup", 0.27f, 1f },
    };

    /// <summary>
    /// Any other name falls through to the pick-up clip; the test's check of the clip's name would
    /// catch a misspelt one.
    /// </summary>
    private static AudioClip Make(string name) => name switch
    {
        "click" => SynthesizedClips.Click(),
        "plant" => SynthesizedClips.PlantBomb(),
        "explosion" => SynthesizedClips.Explosion(),
        _ => SynthesizedClips.PickUp(),
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_is_audible_within_range_starts_and_ends_at_rest_and_moves_in_pitch_as_meant(string name, float seconds, float pitch)
    {
        var clip = Make(name);
        var s = clip.Samples;

        Assert.Equal(name, clip.Name);
        Assert.Equal(seconds, clip.Length, 2);
        Assert.All(s, v => Assert.True(float.IsFinite(v) && v >= -1f && v <= 1f));
        Assert.True(s.Max(MathF.Abs) > 0.2f, "peak too quiet");
        Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, "starts or ends with a step");
        if (pitch == 0f) return;
        // Both halves last equally long, so more crossings in the later one mean a higher pitch.
        var half = s.Length / 2;
        var early = Crossings(s.AsSpan(0, half));
        var late = Crossings(s.AsSpan(half));
        if (pitch > 0) Assert.True(late > early, $"rising: {early} then {late}");
        else Assert.True(late < early, $"falling: {early} then {late}");
    }

    [Fact]
    public void Click_rings_at_its_pitch()
    {
        var clip = SynthesizedClips.Click();
        // Each cycle crosses zero twice: 144 crossings in 0.04 s are 72 cycles, or 1800 Hz.
        var frequency = Crossings(clip.Samples) / 2f / clip.Length;
        Assert.InRange(frequency, 1600f, 2000f);
    }

    /// <summary>
    /// Counts sign changes between neighbours, with zero taken as positive: -0.1, 0, 0.2 counts
    /// once, and 0.1, 0, 0.2 not at all.
    /// </summary>
    private static int Crossings(ReadOnlySpan<float> s)
    {
        var n = 0;
        for (var i = 1; i < s.Length; i++)
            if (s[i - 1] < 0f != s[i] < 0f) n++;
        return n;
    }
}
