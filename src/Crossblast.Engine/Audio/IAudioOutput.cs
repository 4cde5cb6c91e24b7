using System.Numerics;

namespace Crossblast.Engine.Audio;

/// <summary>Where sounds go: the desktop plays them, headless runs count them.</summary>
public interface IAudioOutput
{
    /// <summary>Plays a clip once at the given volume (0 to 1), optionally at a world position.</summary>
    void PlayOneShot(AudioClip clip, float volume, Vector3? position);

    /// <summary>Starts a clip on a voice of its own whose volume can change while it plays; returns the voice's id.</summary>
    int StartVoice(AudioClip clip, float volume, bool loop);

    /// <summary>Changes the volume of a playing voice; an ended or unknown voice is ignored.</summary>
    void SetVoiceVolume(int voice, float volume);

    /// <summary>Stops a voice; an ended or unknown voice is ignored.</summary>
    void StopVoice(int voice);

    /// <summary>While true every sound is held silent, playing ones and new ones alike.</summary>
    bool Paused { get; set; }
}
