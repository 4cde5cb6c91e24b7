namespace Crossblast.Engine.Audio;

/// <summary>A sound as mono samples from -1 to 1 at a sample rate.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate)
{
    /// <summary>The clip's name.</summary>
    public string Name { get; } = name;

    /// <summary>The samples.</summary>
    public float[] Samples { get; } = samples;

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; } = sampleRate;

    /// <summary>Length in seconds.</summary>
    public float Length => SampleRate == 0 ? 0f : (float)Samples.Length / SampleRate;
}
