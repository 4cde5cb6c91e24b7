/*
 * Checks the component that plays a clip at the level of an audio channel. Make puts the setter on
 * a new object, and with play on awake the sound starts right there, before any step. In source
 * mode the sound shows up in the output's Voices, whose volume follows the channel frame by frame.
 * In point mode it shows up in Played as a one-shot with a position.
 */
using System.Numerics;
using Crossblast.Engine.Audio;
using Crossblast.Game.Audio;

namespace Crossblast.Game.Tests.Audio;

public sealed class AudioSourceSetterTests
{
    /// <summary>
    /// The source with its own clip goes on before the setter, because the setter may start playing
    /// as soon as it is added and needs that clip as its fallback.
    /// </summary>
    private static AudioSourceSetter Make(AudioFixture f, AudioSourceSetter setter, AudioClip? ownClip = null, Vector3 at = default)
    {
        var go = f.Host.CreateObject("sound", at);
        if (ownClip is not null) go.AddComponent(new AudioSource { Clip = ownClip });
        return go.AddComponent(setter);
    }

    [Fact]
    public void Channel_switched_off_silences_a_playing_source_within_one_frame_and_back_on_restores_its_level()
    {
        using var f = new AudioFixture();
        f.Manager.SetVolumeLevel("SFX", 0.6f);
        var setter = Make(f, new AudioSourceSetter { type = AudioComponentSettingType.SFX, randomClips = [AudioFixture.Clip("loop")] });
        // Make was given no clip and so added no source; the one cached here came with the setter.
        setter.cacheAudioSource!.Loop = true;
        var voice = f.Output.Voices.Single(v => !v.Value.Stopped).Key;
        Assert.Equal(0.6f, f.Output.Voices[voice].Volume);

        f.Manager.SetVolumeIsOn("SFX", false);
        // The voice is not touched by the channel write itself; the next step carries the new
        // level to it. The same voice key is read throughout, so the sound is silenced and
        // restored rather than restarted.
        f.Host.Step(0.02f);
        Assert.Equal(0f, f.Output.Voices[voice].Volume);

        f.Manager.SetVolumeIsOn("SFX", true);
        f.Host.Step(0.02f);
        Assert.Equal(0.6f, f.Output.Voices[voice].Volume);
    }

    /// <summary>
    /// OTHER looks its channel up by otherSettingId, while BGM ignores that id. An unknown id still
    /// plays the clip, at volume 0, instead of skipping it.
    /// </summary>
    [Theory]
    [InlineData(AudioComponentSettingType.OTHER, "UNKNOWN", 0f)]
    [InlineData(AudioComponentSettingType.OTHER, "VOICE", 0.5f)]
    [InlineData(AudioComponentSettingType.BGM, "ignored", 0.2f)]
    public void Point_mode_plays_once_at_the_object_at_its_channel_level(AudioComponentSettingType type, string other, float volume)
    {
        using var f = new AudioFixture(true, new AudioSetting("VOICE"));
        f.Manager.SetVolumeLevel("VOICE", 0.5f);
        f.Manager.SetVolumeLevel("BGM", 0.2f);

        Make(f, new AudioSourceSetter
        {
            type = type,
            otherSettingId = other,
            playMode = AudioSourceSetter.PlayMode.PlayClipAtPoint,
            randomClips = [AudioFixture.Clip("boom")],
        }, at: new Vector3(3, 0, 4));

        // One entry in the list means one play, and its position is that of the object, not the
        // origin.
        Assert.Equal([("boom", volume, (Vector3?)new Vector3(3, 0, 4))], f.Output.Played);
        Assert.Empty(f.Output.Voices);
    }

    [Fact]
    public void Source_mode_without_random_clips_plays_the_source_own_clip_and_point_mode_plays_nothing()
    {
        using var f = new AudioFixture();
        // Three setups in turn: no random clips in source mode plays the source's clip, point mode
        // does not fall back to it, and a list holding only null counts as having no clip.
        Make(f, new AudioSourceSetter(), ownClip: AudioFixture.Clip("own"));
        Make(f, new AudioSourceSetter { playMode = AudioSourceSetter.PlayMode.PlayClipAtPoint }, ownClip: AudioFixture.Clip("own"));
        Make(f, new AudioSourceSetter { randomClips = [null] }, ownClip: AudioFixture.Clip("fallback"));

        Assert.Equal(["own", "fallback"], f.Output.Voices.Values.Select(v => v.Clip));
        Assert.Empty(f.Output.Played);
    }

    [Fact]
    public void Play_on_awake_off_waits_for_play()
    {
        using var f = new AudioFixture();
        var setter = Make(f, new AudioSourceSetter { playOnAwake = false, randomClips = [AudioFixture.Clip("a")] });
        // Adding the setter must not open a voice when playOnAwake is off; only the call to Play
        // does.
        Assert.Empty(f.Output.Voices);

        setter.Play();
        Assert.True(setter.cacheAudioSource!.IsPlaying);
    }

    [Fact]
    public void Random_clip_is_drawn_from_every_entry()
    {
        using var f = new AudioFixture();
        var setter = Make(f, new AudioSourceSetter
        {
            playOnAwake = false,
            playMode = AudioSourceSetter.PlayMode.PlayClipAtPoint,
            randomClips = [AudioFixture.Clip("a"), AudioFixture.Clip("b"), AudioFixture.Clip("c")],
        });
        for (var i = 0; i < 300; i++) setter.Play();

        var counts = f.Output.Played.GroupBy(p => p.Clip).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(["a", "b", "c"], counts.Keys.Order());
        // 300 draws over three clips average 100 each. The band from 60 to 140 leaves room for
        // chance but fails if one entry is clearly favoured, such as a last one that is rarely
        // reached.
        Assert.All(counts.Values, c => Assert.InRange(c, 60, 140));
    }
}
