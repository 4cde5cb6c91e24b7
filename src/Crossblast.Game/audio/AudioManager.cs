using Crossblast.Engine;

namespace Crossblast.Game.Audio;

/// <summary>
/// The volume channels of the game, kept in the host's store. The first manager made on a host is kept
/// across scene loads; a later one destroys itself.
/// </summary>
public sealed class AudioManager : Component
{
    private static readonly HostLocal<AudioManager?> singleton = new();
    private static readonly HostLocal<bool> hasGraphicsDevice = new();

    public AudioSetting masterSetting = new("MASTER");
    public AudioSetting bgmSetting = new("BGM");
    public AudioSetting sfxSetting = new("SFX");
    public AudioSetting ambientSetting = new("AMBIENT");
    public List<AudioSetting> otherSettings = new();
    public readonly Dictionary<string, AudioSetting> Settings = new(StringComparer.Ordinal);

    /// <summary>The live manager of the current host, or null.</summary>
    public static AudioManager? Singleton
    {
        get
        {
            var s = singleton.Value;
            return s is null || s.IsDestroyed ? null : s;
        }
    }

    /// <summary>Whether this host draws to a screen; every level reads 0 without one. Set by the front-end.</summary>
    public static bool HasGraphicsDevice
    {
        get => hasGraphicsDevice.Value;
        set => hasGraphicsDevice.Value = value;
    }

    /// <summary>The host's manager, made (kept across scene loads) when there is none yet.</summary>
    public static AudioManager Create(GameHost host)
    {
        using var _ = host.Enter();
        return Singleton ?? host.CreateObject("AudioManager").AddComponent<AudioManager>();
    }

    protected override void Awake()
    {
        if (!LongLived.KeepFirst(singleton, this)) return;
        foreach (var setting in new[] { masterSetting, bgmSetting, sfxSetting, ambientSetting }.Concat(otherSettings))
            Settings[setting.id] = setting;
    }

    protected override void OnDestroy()
    {
        if (singleton.Value == this) singleton.Value = null;
    }

    /// <summary>The setting of a channel type; null for <see cref="AudioComponentSettingType.OTHER"/>.</summary>
    public AudioSetting? SettingOf(AudioComponentSettingType type) => type switch
    {
        AudioComponentSettingType.MASTER => masterSetting,
        AudioComponentSettingType.BGM => bgmSetting,
        AudioComponentSettingType.SFX => sfxSetting,
        AudioComponentSettingType.AMBIENT => ambientSetting,
        _ => null,
    };

    public float GetVolumeLevel(string id) =>
        HasGraphicsDevice && Settings.TryGetValue(id, out var setting) ? setting.Level : 0f;

    public bool GetVolumeIsOn(string id) => Settings.TryGetValue(id, out var setting) && setting.IsOn;

    public void SetVolumeIsOn(string id, bool isOn)
    {
        if (Settings.TryGetValue(id, out var setting)) setting.IsOn = isOn;
    }

    /// <summary>Stores a level clamped to 0 to 1; a level that is not a number is refused with a warning.</summary>
    public void SetVolumeLevel(string id, float level)
    {
        if (!Settings.TryGetValue(id, out var setting)) return;
        if (float.IsNaN(level))
        {
            Host.Log.Warning($"Volume level of '{id}' refused: not a number.");
            return;
        }
        setting.Level = Math.Clamp(level, 0f, 1f);
    }
}
