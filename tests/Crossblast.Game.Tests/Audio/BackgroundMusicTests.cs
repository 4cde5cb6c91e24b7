/*
 * Checks the background music, its synthesized track and the beeps of the last seconds. The music
 * tests step the host once after each channel change, then read the single voice in the output.
 * The track and beep tests need no host: they examine the samples and call the cue's function
 * directly.
 */
using Crossblast.Game.Arena;
using Crossblast.Game.Audio;

namespace Crossblast.Game.Tests.Audio;

public sealed class BackgroundMusicTests
{
    [Fact]
    public void The_track_loops_on_the_bgm_channel_following_its_level_and_switch_and_no_other_channel()
    {
        using var f = new AudioFixture();
        var music = BackgroundMusic.Create(f.Host);
        f.Host.Run(1, 0.02f);
        var voice = Assert.Single(f.Output.Voices.Values);
        Assert.Equal(("bgm", true, 1f), (voice.Clip, voice.Loop, voice.Volume));

        f.Manager.SetVolumeLevel("BGM", 0.3f);
        f.Manager.SetVolumeLevel("SFX", 0.9f);
        f.Manager.SetVolumeLevel("MASTER", 0.1f);
        f.Host.Run(1, 0.02f);
        // MASTER does not scale the music: multiplied in, its 0.1 would give 0.03 instead of 0.3.
        Assert.Equal(0.3f, Assert.Single(f.Output.Voices.Values).Volume, 4);

        f.Manager.SetVolumeIsOn("BGM", false);
        f.Host.Run(1, 0.02f);
        Assert.Equal(0f, Assert.Single(f.Output.Voices.Values).Volume);

        // A second Create returns the running music and must not start a second voice over it.
        Assert.Same(music, BackgroundMusic.Create(f.Host));
        Assert.Single(f.Output.Voices);
    }

    [Fact]
    public void The_track_is_a_whole_number_of_bars_and_ends_where_it_begins()
    {
        var clip = SynthesizedClips.BackgroundTrack();
        // A bar is four beats of 60 / tempo seconds; at a tempo of 120 that would be 2 seconds.
        var bar = 4 * 60f / SynthesizedClips.TrackTempo;
        var bars = clip.Length / bar;

        Assert.Equal(MathF.Round(bars), bars, 2);
        Assert.True(bars >= 4f);
        Assert.All(clip.Samples, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));
        Assert.True(clip.Samples.Max(MathF.Abs) > 0.2f, "audible");
        // When looping, the last sample is followed by the first, so both must lie near zero.
        Assert.True(MathF.Abs(clip.Samples[0]) < 0.01f && MathF.Abs(clip.Samples[^1]) < 0.01f, "no click at the loop point");
    }

    /// <summary>
    /// A beep belongs to the seconds left, rounded up, reaching a new value from ten down to one.
    /// From 10.3 to 9.98 the reading goes from 11 to 10 and beeps; from 11 to 10.5 it stays at 11.
    /// </summary>
    [Theory]
    [InlineData(12f, 11.2f, null)]
    [InlineData(10.3f, 9.98f, 10)]
    [InlineData(10.01f, 10f, 10)]      // 10.01 s left still reads 11; at 10 s the first beep
    [InlineData(11f, 10.5f, null)]
    [InlineData(3.2f, 2.9f, 3)]
    [InlineData(12f, 8.5f, 9)]         // a clock that jumps (a late status) beeps once, for where it landed
    [InlineData(0.4f, 0f, null)]       // the end itself is not a beep
    [InlineData(0f, 180f, null)]       // the clock set at the start
    [InlineData(5f, 5f, null)]
    public void The_last_ten_seconds_beep_once_each(float before, float now, int? second)
    {
        Assert.Equal(second, LastSecondsCue.SecondPassed(before, now));
    }
}
