using Crossblast.Engine.Audio;

namespace Crossblast.Game.Audio;

/// <summary>The game's sound effects, made in code from envelopes, sine sweeps and noise, so no sound files ship.</summary>
public static class SynthesizedClips
{
    public const int SampleRate = 22050;

    /// <summary>A short bright tick: 1.8 kHz, 40 ms.</summary>
    public static AudioClip Click() =>
        Make("click", 0.04f, (t, _) => MathF.Sin(Tau * 1800f * t) * Decay(t, 0.008f) * 0.6f);

    /// <summary>A dull thump falling from 220 Hz to 90 Hz over 180 ms.</summary>
    public static AudioClip PlantBomb() =>
        Make("plant", 0.18f, Sweep(220f, 90f, 0.18f, amplitude: 0.8f, decay: 0.06f));

    /// <summary>A rumble: noise darkening as it fades, over a 70 Hz to 30 Hz drop, 0.9 s.</summary>
    public static AudioClip Explosion(int seed = 1)
    {
        var noise = new Noise(seed);
        var low = 0f;
        var rumble = Sweep(70f, 30f, 0.9f, amplitude: 0.5f, decay: 0.3f);
        return Make("explosion", 0.9f, (t, i) =>
        {
            // One-pole low-pass whose cut-off falls with time: the blast dulls as it dies away.
            var k = 0.5f * MathF.Exp(-t * 4f) + 0.03f;
            low += (noise.Next() - low) * k;
            return low * Decay(t, 0.25f) * 0.9f + rumble(t, i);
        });
    }

    /// <summary>A rising three-note chime (660, 880, 1320 Hz), 270 ms.</summary>
    public static AudioClip PickUp() =>
        Make("pickup", 0.27f, (t, _) =>
        {
            var note = Math.Min((int)(t / 0.09f), 2);
            var frequency = note switch { 0 => 660f, 1 => 880f, _ => 1320f };
            var local = t - note * 0.09f;
            var tone = MathF.Sin(Tau * frequency * t) + 0.3f * MathF.Sin(Tau * 2f * frequency * t);
            return tone * Decay(local, 0.05f) * 0.45f;
        });

    private const float Tau = MathF.PI * 2f;

    private static Func<float, int, float> Sweep(float from, float to, float seconds, float amplitude, float decay)
    {
        var phase = 0.0;
        return (t, _) =>
        {
            var frequency = from + (to - from) * Math.Clamp(t / seconds, 0f, 1f);
            phase += frequency / SampleRate;
            return MathF.Sin((float)(phase * Tau)) * Decay(t, decay) * amplitude;
        };
    }

    private static float Decay(float t, float timeConstant) => MathF.Exp(-t / timeConstant);

    // Every clip gets a 2 ms fade in and a 10 ms fade out, so none starts or stops with a click.
    private static AudioClip Make(string name, float seconds, Func<float, int, float> sample)
    {
        var count = (int)(seconds * SampleRate);
        var samples = new float[count];
        var fadeIn = 0.002f * SampleRate;
        var fadeOut = 0.01f * SampleRate;
        for (var i = 0; i < count; i++)
        {
            var gain = Math.Min(1f, Math.Min(i / fadeIn, (count - 1 - i) / fadeOut));
            samples[i] = Math.Clamp(sample((float)i / SampleRate, i) * gain, -1f, 1f);
        }
        return new AudioClip(name, samples, SampleRate);
    }

    private sealed class Noise(int seed)
    {
        private uint state = (uint)seed * 2654435761u | 1u;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
