using System.Numerics;

namespace Crossblast.Engine.Audio;

/// <summary>A silent output that records what was played.</summary>
public sealed class CountingAudioOutput : IAudioOutput
{
    private readonly List<(string Clip, float Volume, Vector3? Position)> played = new();

    /// <summary>Every clip played, in order, with its volume and position.</summary>
    public IReadOnlyList<(string Clip, float Volume, Vector3? Position)> Played => played;

    /// <inheritdoc />
    public void PlayOneShot(AudioClip clip, float volume, Vector3? position) => played.Add((clip.Name, volume, position));
}
