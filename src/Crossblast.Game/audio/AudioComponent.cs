using Crossblast.Engine;

namespace Crossblast.Game.Audio;

/// <summary>A component tied to one volume channel of the <see cref="AudioManager"/>.</summary>
public abstract class AudioComponent : Component
{
    public AudioComponentSettingType type = AudioComponentSettingType.SFX;
    public string otherSettingId = "";

    /// <summary>The channel id: the manager's setting of <see cref="type"/>, or <see cref="otherSettingId"/> for OTHER.</summary>
    public string SettingId =>
        type == AudioComponentSettingType.OTHER
            ? otherSettingId
            : AudioManager.Singleton?.SettingOf(type)?.id ?? type.ToString();

    protected float VolumeLevel => AudioManager.Singleton?.GetVolumeLevel(SettingId) ?? 0f;

    protected bool VolumeIsOn => AudioManager.Singleton?.GetVolumeIsOn(SettingId) ?? false;
}
