using System.Numerics;

namespace Crossblast.Engine.Audio;

/// <summary>A silent output that records what was played.</summary>
public sealed class CountingAudioOutput : IAudioOutput
{
    private readonly List<(string Clip, float Volume, Vector3? Position)> played = new();
    private readonly Dictionary<int, Voice> voices = new();
    private int nextVoice = 1;

    /// <summary>Every one-shot clip played, in order, with its volume and position.</summary>
    public IReadOnlyList<(string Clip, float Volume, Vector3? Position)> Played => played;

    /// <summary>Every voice started, by id, with its current volume and whether it was stopped.</summary>
    public IReadOnlyDictionary<int, Voice> Voices => voices;

    /// <inheritdoc />
    public bool Paused { get; set; }

    /// <inheritdoc />
    public void PlayOneShot(AudioClip clip, float volume, Vector3? position) => played.Add((clip.Name, volume, position));

    /// <inheritdoc />
    public int StartVoice(AudioClip clip, float volume, bool loop)
    {
        var id = nextVoice++;
        voices[id] = new Voice(clip.Name, volume, loop, Stopped: false);
        return id;
    }

    /// <inheritdoc />
    public void SetVoiceVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v) && !v.Stopped) voices[voice] = v with { Volume = volume };
    }

    /// <inheritdoc />
    public void StopVoice(int voice)
    {
        if (voices.TryGetValue(voice, out var v)) voices[voice] = v with { Stopped = true };
    }

    /// <summary>One recorded voice.</summary>
    public readonly record struct Voice(string Clip, float Volume, bool Loop, bool Stopped);
}
