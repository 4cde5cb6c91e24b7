/*
 * Awake readies a source on the object when the mode needs one, and Play sends a clip to that
 * source or to the host's one-shot player. Update re-reads the channel level for the source alone;
 * a one-shot gets its level once, as it starts.
 */
using Crossblast.Engine;
using Crossblast.Engine.Audio;

namespace Crossblast.Game.Audio;

/// <summary>Plays clips at the level of its volume channel, following channel changes while it plays.</summary>
public sealed class AudioSourceSetter : AudioComponent
{
    public enum PlayMode
    {
        PlayClipAtAudioSource = 0,
        PlayClipAtPoint = 1,
    }

    public PlayMode playMode = PlayMode.PlayClipAtAudioSource;
    public bool playOnAwake = true;
    public AudioClip?[] randomClips = [];
    public AudioSource? cacheAudioSource;

    protected override void Awake()
    {
        if (playMode == PlayMode.PlayClipAtAudioSource)
        {
            // A source already on the object keeps its clip and loop flag, which BackgroundMusic
            // relies on.
            cacheAudioSource = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
            cacheAudioSource.Stop();
        }
        if (playOnAwake) Play();
    }

    public void Play()
    {
        var clip = randomClips.Length > 0 ? randomClips[Host.Random.Next(randomClips.Length)] : null;
        var source = playMode == PlayMode.PlayClipAtAudioSource ? cacheAudioSource : null;
        // An empty array or a null entry falls back to the source's own clip; at a point there is
        // no source, so nothing plays.
        clip ??= source?.Clip;
        if (clip is null) return;
        var volume = VolumeLevel;
        if (source is not null)
        {
            source.Clip = clip;
            source.Volume = volume;
            source.Play();
        }
        else
        {
            Host.Audio.PlayOneShot(clip, volume, Transform.Position);
        }
    }

    protected override void Update()
    {
        if (playMode == PlayMode.PlayClipAtAudioSource && cacheAudioSource is not null)
            cacheAudioSource.Volume = VolumeLevel;
    }
}
