using Crossblast.Engine;
using Crossblast.Engine.Audio;

namespace Crossblast.Game.Audio;

/// <summary>The looping background track, played on the "BGM" channel from the first screen on and kept across scene loads.</summary>
public sealed class BackgroundMusic : Component
{
    private static readonly HostLocal<BackgroundMusic?> instance = new();

    /// <summary>The live music of the current host, or null.</summary>
    public static BackgroundMusic? Instance => instance.Value is { IsDestroyed: false } m ? m : null;

    /// <summary>Starts the synthesised track on the host, once: a second call keeps the first music.</summary>
    public static BackgroundMusic Create(GameHost host)
    {
        using var _ = host.Enter();
        if (Instance is { } playing) return playing;
        var go = host.CreateObject("BackgroundMusic");
        go.DontDestroyOnLoad();
        // The source comes first so that the channel's player finds it looping when it starts it.
        go.AddComponent(new AudioSource { Clip = SynthesizedClips.BackgroundTrack(), Loop = true });
        go.AddComponent(new AudioSourceSetter { type = AudioComponentSettingType.BGM });
        return instance.Value = go.AddComponent<BackgroundMusic>();
    }
}
