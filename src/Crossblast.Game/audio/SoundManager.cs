using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Audio;

namespace Crossblast.Game.Audio;

/// <summary>
/// Plays the game's one-shot effects at a given volume, through its own source or at a point in the world.
/// These sounds ignore the volume channels.
/// </summary>
public sealed class SoundManager : Component
{
    private static readonly HostLocal<SoundManager?> instance = new();

    public AudioSource? source;
    public AudioClip? soundClick;
    public AudioClip? soundPlantBomb;
    public AudioClip? soundExplosion;
    public AudioClip? soundPickUp;
    public AudioClip? soundDeath;
    public AudioClip? soundRespawn;
    public AudioClip? soundCountdown;
    public AudioClip? soundCountdownLast;

    /// <summary>The first live sound manager that was enabled on the current host, or null.</summary>
    public static SoundManager? Instance
    {
        get
        {
            var s = instance.Value;
            return s is null || s.IsDestroyed ? null : s;
        }
    }

    /// <summary>Makes a sound manager kept across scene loads, holding the synthesised clips (a later one stays a spare).</summary>
    public static SoundManager Create(GameHost host)
    {
        using var _ = host.Enter();
        var go = host.CreateObject("SoundManager");
        go.DontDestroyOnLoad();
        return go.AddComponent(new SoundManager
        {
            soundClick = SynthesizedClips.Click(),
            soundPlantBomb = SynthesizedClips.PlantBomb(),
            soundExplosion = SynthesizedClips.Explosion(),
            soundPickUp = SynthesizedClips.PickUp(),
            soundDeath = SynthesizedClips.Death(),
            soundRespawn = SynthesizedClips.Respawn(),
            soundCountdown = SynthesizedClips.Beep(880f),
            soundCountdownLast = SynthesizedClips.Beep(1320f),
        });
    }

    protected override void Awake() => source ??= GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();

    protected override void OnEnable()
    {
        if (Instance is null) instance.Value = this;
    }

    /// <summary>Plays <paramref name="clip"/> once on the manager's source; a missing clip is skipped.</summary>
    public void PlaySound(AudioClip? clip, float volume)
    {
        if (clip is null || source is null) return;
        source.Volume = volume;
        source.PlayOneShot(clip);
    }

    /// <summary>Plays <paramref name="clip"/> once as a positional sound at <paramref name="pos"/>; a missing clip is skipped.</summary>
    public void PlaySoundAtPoint(AudioClip? clip, Vector3 pos, float volume)
    {
        if (clip is null) return;
        Host.Audio.PlayOneShot(clip, Math.Clamp(volume, 0f, 1f), pos);
    }
}
