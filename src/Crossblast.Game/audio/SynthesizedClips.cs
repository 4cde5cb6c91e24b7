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

    /// <summary>A falling, wobbling groan from 520 Hz to 130 Hz, 0.7 s: a character is out.</summary>
    public static AudioClip Death()
    {
        var phase = 0.0;
        return Make("death", 0.7f, (t, _) =>
        {
            var frequency = 520f * MathF.Pow(0.25f, t / 0.7f) * (1f + 0.06f * MathF.Sin(Tau * 9f * t));
            phase += frequency / SampleRate;
            var p = (float)(phase * Tau);
            return (MathF.Sin(p) + 0.35f * MathF.Sin(2f * p)) * Decay(t, 0.35f) * 0.5f;
        });
    }

    /// <summary>A bright rising sweep from 300 Hz to 1200 Hz with a shimmer, 0.45 s: a character is back.</summary>
    public static AudioClip Respawn()
    {
        var phase = 0.0;
        return Make("respawn", 0.45f, (t, _) =>
        {
            var frequency = 300f * MathF.Pow(4f, t / 0.45f);
            phase += frequency / SampleRate;
            var p = (float)(phase * Tau);
            return (MathF.Sin(p) + 0.25f * MathF.Sin(3f * p)) * MathF.Min(1f, t / 0.05f) * Decay(t, 0.2f) * 0.45f;
        });
    }

    /// <summary>A short clock beep at <paramref name="frequency"/> Hz, 120 ms: one of the match's last seconds.</summary>
    public static AudioClip Beep(float frequency) =>
        Make("beep", 0.12f, (t, _) => (MathF.Sin(Tau * frequency * t) + 0.2f * MathF.Sin(Tau * 2f * frequency * t)) * Decay(t, 0.05f) * 0.5f);

    /// <summary>Beats per minute of <see cref="BackgroundTrack"/>.</summary>
    public const float TrackTempo = 120f;

    /// <summary>
    /// The background music: eight bars at <see cref="TrackTempo"/> over A minor, F, C and G (two bars each) with a
    /// bass line, a bell arpeggio, a kick on the strong beats and a hat on the off-beats; it ends where it began, so
    /// it loops without a seam.
    /// </summary>
    public static AudioClip BackgroundTrack()
    {
        float[][] chords =
        [
            [110f, 440f, 523.25f, 659.25f],
            [87.31f, 349.23f, 440f, 523.25f],
            [130.81f, 523.25f, 659.25f, 783.99f],
            [98f, 392f, 493.88f, 587.33f],
        ];
        var beat = 60f / TrackTempo;
        var noise = new Noise(7);
        var hiss = 0f;
        return Make("bgm", beat * 32f, (t, _) =>
        {
            var beats = t / beat;
            var chord = chords[(int)(beats / 8f) % chords.Length];
            var eighth = beats * 2f;
            var inEighth = (eighth - MathF.Floor(eighth)) * beat / 2f;
            var bassNote = (int)eighth % 4 == 3 ? chord[0] * 2f : chord[0];
            var bass = (MathF.Sin(Tau * bassNote * t) + 0.3f * MathF.Sin(Tau * 3f * bassNote * t)) * Decay(inEighth, 0.12f) * 0.22f;
            var sixteenth = beats * 4f;
            var inSixteenth = (sixteenth - MathF.Floor(sixteenth)) * beat / 4f;
            var arpNote = chord[1 + (int)sixteenth % 3];
            var arp = MathF.Sin(Tau * arpNote * t) * Decay(inSixteenth, 0.06f) * 0.09f;
            var inBeat = (beats - MathF.Floor(beats)) * beat;
            var kick = (int)beats % 2 == 0 ? MathF.Sin(Tau * (45f + 90f * Decay(inBeat, 0.03f)) * inBeat) * Decay(inBeat, 0.09f) * 0.32f : 0f;
            // The hat is noise less its low part, on the second half of every beat.
            var n = noise.Next();
            hiss += (n - hiss) * 0.2f;
            var offBeat = beats - MathF.Floor(beats) >= 0.5f ? (beats - MathF.Floor(beats) - 0.5f) * beat : 1f;
            var hat = (n - hiss) * Decay(offBeat, 0.015f) * 0.08f;
            return bass + arp + kick + hat;
        });
    }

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
