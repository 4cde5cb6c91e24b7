/*
 * Tests AudioSource against a counting output that records voices and one-shots instead of making
 * sound. Make builds a host, a silent clip and a source on one object; the tests then play, step
 * the host and read either the source's state or what the output recorded. Each test disposes the
 * host it receives.
 */
using Crossblast.Engine.Audio;

namespace Crossblast.Engine.Tests;

public sealed class AudioSourceTests
{
    private static (GameHost Host, CountingAudioOutput Output, AudioSource Source) Make(float clipSeconds, bool loop)
    {
        var output = new CountingAudioOutput();
        var host = new GameHost(new GameHostOptions { Audio = output });
        using var _ = host.Enter();
        // At 1000 samples a second, 0.2 s is an array of 200 samples.
        var clip = new AudioClip("tone", new float[(int)(clipSeconds * 1000)], 1000);
        var source = host.CreateObject("speaker").AddComponent(new AudioSource { Clip = clip, Loop = loop });
        return (host, output, source);
    }

    [Theory]
    [InlineData(false, 6, true)]
    [InlineData(false, 12, false)]
    [InlineData(true, 100, true)]
    public void Clip_plays_for_its_length_unless_it_loops(bool loop, int frames, bool playing)
    {
        var (host, _, source) = Make(0.2f, loop);
        using var __ = host;
        source.Play();
        // Six frames are 0.12 s, inside the 0.2 s clip; twelve are 0.24 s, past its end.
        host.Run(frames, 0.02f);

        Assert.Equal(playing, source.IsPlaying);
    }

    [Fact]
    public void Volume_reaches_the_playing_voice_and_play_again_replaces_it()
    {
        var (host, output, source) = Make(1f, loop: true);
        using var _ = host;
        source.Play();
        var first = output.Voices.Keys.Single();

        source.Volume = 0.25f;
        Assert.Equal(0.25f, output.Voices[first].Volume);
        // Volumes above 1 reach the voice as 1.
        source.Volume = 3f;
        Assert.Equal(1f, output.Voices[first].Volume);

        source.Play();
        Assert.True(output.Voices[first].Stopped);
        Assert.Equal(2, output.Voices.Count);
    }

    [Fact]
    public void Disabling_or_destroying_stops_the_clip_but_one_shots_were_played_apart()
    {
        var (host, output, source) = Make(1f, loop: true);
        using var _ = host;
        source.Volume = 0.5f;
        source.Play();
        source.PlayOneShot(source.Clip!, 0.5f);

        source.Enabled = false;
        Assert.False(source.IsPlaying);
        Assert.True(output.Voices.Values.Single().Stopped);
        // The one-shot's 0.5 is multiplied by the source's 0.5. It is recorded apart from the
        // voices, with no position.
        Assert.Equal([("tone", 0.25f, (System.Numerics.Vector3?)null)], output.Played);

        source.Enabled = true;
        source.Play();
        source.GameObject.Destroy();
        // A step runs after Destroy, before the voices are checked.
        host.Step(0.02f);
        Assert.All(output.Voices.Values, v => Assert.True(v.Stopped));
    }
}
