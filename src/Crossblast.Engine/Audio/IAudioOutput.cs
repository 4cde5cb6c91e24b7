using System.Numerics;

namespace Crossblast.Engine.Audio;

/// <summary>Where sounds go: the desktop plays them, headless runs count them.</summary>
public interface IAudioOutput
{
    /// <summary>Plays a clip once at the given volume (0 to 1), optionally at a world position.</summary>
    void PlayOneShot(AudioClip clip, float volume, Vector3? position);
}
