namespace Crossblast.Engine.Audio;

/// <summary>
/// A sound player on an object: one clip on its own voice whose volume follows <see cref="Volume"/> while it
/// plays, and any number of overlapping one-shot clips. Stops its voice when disabled or destroyed.
/// </summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;
    private int voice;
    private float startedAt;

    /// <summary>The clip <see cref="Play"/> starts.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Repeat the clip until stopped.</summary>
    public bool Loop { get; set; }

    /// <summary>Volume from 0 to 1; a change reaches the playing clip at once.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            var clamped = Math.Clamp(value, 0f, 1f);
            if (clamped == volume) return;
            volume = clamped;
            if (voice != 0) Host.Audio.SetVoiceVolume(voice, volume);
        }
    }

    /// <summary>True from <see cref="Play"/> until the clip ends (never, when looping) or <see cref="Stop"/>.</summary>
    public bool IsPlaying => voice != 0 && Clip is not null && (Loop || Host.Time.UnscaledTime - startedAt < Clip.Length);

    /// <summary>Starts <see cref="Clip"/> from its beginning, replacing the clip already playing; nothing without a clip.</summary>
    public void Play()
    {
        Stop();
        if (Clip is null) return;
        voice = Host.Audio.StartVoice(Clip, volume, Loop);
        startedAt = Host.Time.UnscaledTime;
    }

    /// <summary>Stops the playing clip; one-shot clips play on.</summary>
    public void Stop()
    {
        if (voice == 0) return;
        Host.Audio.StopVoice(voice);
        voice = 0;
    }

    /// <summary>Plays <paramref name="clip"/> once at <see cref="Volume"/> times <paramref name="volumeScale"/>, over whatever plays.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f) =>
        Host.Audio.PlayOneShot(clip, volume * Math.Clamp(volumeScale, 0f, 1f), null);

    /// <inheritdoc />
    protected internal override void OnDisable() => Stop();
}
