using System.Numerics;
using Crossblast.Engine.Audio;
using Raylib_cs;

namespace Crossblast.Desktop;

/// <summary>
/// Plays engine clips through the window's audio device. Each clip is loaded once; one-shots take one of a few
/// aliases so overlapping plays do not cut each other off, and every voice gets an alias of its own. Without a
/// device every call is accepted and nothing is heard.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int ShotsPerClip = 4;
    private readonly Dictionary<AudioClip, Shots> clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> finished = new();
    private int nextVoice = 1;
    private bool paused;

    /// <summary>Opens the default audio device; <see cref="IsReady"/> tells whether one was found.</summary>
    public RaylibAudioOutput()
    {
        AlsaQuiet.Install();
        // A missing device is reported once by the game, in its own words.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        IsReady = Raylib.IsAudioDeviceReady();
    }

    /// <summary>True when a device is open and sounds are heard.</summary>
    public bool IsReady { get; }

    /// <inheritdoc />
    public bool Paused
    {
        get => paused;
        set
        {
            if (paused == value) return;
            paused = value;
            if (!IsReady) return;
            foreach (var shots in clips.Values)
                foreach (var s in shots.All)
                    if (value) Raylib.PauseSound(s); else Raylib.ResumeSound(s);
            foreach (var v in voices.Values)
                if (value) Raylib.PauseSound(v.Sound); else Raylib.ResumeSound(v.Sound);
        }
    }

    /// <inheritdoc />
    public void PlayOneShot(AudioClip clip, float volume, Vector3? position)
    {
        if (!IsReady || paused || !Playable(clip)) return;
        var sound = ShotsOf(clip).Next();
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
    }

    /// <inheritdoc />
    public int StartVoice(AudioClip clip, float volume, bool loop)
    {
        var id = nextVoice++;
        if (!IsReady || !Playable(clip)) return id;
        var sound = Raylib.LoadSoundAlias(ShotsOf(clip).All[0]);
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
        if (paused) Raylib.PauseSound(sound);
        voices[id] = new Voice(sound, loop);
        return id;
    }

    /// <inheritdoc />
    public void SetVoiceVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v)) Raylib.SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f));
    }

    /// <inheritdoc />
    public void StopVoice(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
    }

    /// <summary>Restarts looping voices that reached their end and lets finished ones go; called once per frame.</summary>
    public void Pump()
    {
        if (!IsReady || paused) return;
        finished.Clear();
        foreach (var (id, v) in voices)
        {
            if (Raylib.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) Raylib.PlaySound(v.Sound);
            else finished.Add(id);
        }
        foreach (var id in finished) StopVoice(id);
    }

    private static bool Playable(AudioClip clip) => clip.Samples.Length > 0 && clip.SampleRate > 0;

    private Shots ShotsOf(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var shots)) return shots;
        var pcm = new short[clip.Samples.Length];
        for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
        Sound main;
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            // The device copies the samples, so the managed buffer may go afterwards.
            main = Raylib.LoadSoundFromWave(wave);
        }
        var all = new Sound[ShotsPerClip];
        all[0] = main;
        for (var i = 1; i < all.Length; i++) all[i] = Raylib.LoadSoundAlias(main);
        shots = new Shots(all);
        clips[clip] = shots;
        return shots;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var id in voices.Keys.ToArray()) StopVoice(id);
        foreach (var s in clips.Values)
        {
            for (var i = s.All.Length - 1; i >= 1; i--) Raylib.UnloadSoundAlias(s.All[i]);
            Raylib.UnloadSound(s.All[0]);
        }
        clips.Clear();
        if (IsReady) Raylib.CloseAudioDevice();
    }

    private readonly record struct Voice(Sound Sound, bool Loop);

    private sealed class Shots(Sound[] all)
    {
        private int next;

        public Sound[] All { get; } = all;

        public Sound Next()
        {
            // Prefer a finished alias; when all are busy the oldest is restarted.
            for (var i = 0; i < All.Length; i++)
            {
                var index = (next + i) % All.Length;
                if (Raylib.IsSoundPlaying(All[index])) continue;
                next = (index + 1) % All.Length;
                return All[index];
            }
            var oldest = All[next];
            next = (next + 1) % All.Length;
            return oldest;
        }
    }
}
