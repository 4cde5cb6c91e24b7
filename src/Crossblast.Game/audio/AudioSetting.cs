using Crossblast.Engine;

namespace Crossblast.Game.Audio;

/// <summary>The stored on/off flag and level of one volume channel, read from and written to the host's store.</summary>
public sealed class AudioSetting
{
    public const string KeyVolumeOnPrefix = "SETTING_VOLUME_ON_";
    public const string KeyVolumeLevelPrefix = "SETTING_VOLUME_LEVEL_";

    public string id = "";

    public AudioSetting() { }

    public AudioSetting(string id) => this.id = id;

    public bool IsOn
    {
        get => GameHost.Current.Store.GetInt(KeyVolumeOnPrefix + id, 1) != 0;
        set
        {
            var store = GameHost.Current.Store;
            store.SetInt(KeyVolumeOnPrefix + id, value ? 1 : 0);
            store.Flush();
        }
    }

    /// <summary>0 while the channel is off; a stored level outside 0 to 1 (an edited file) reads clamped.</summary>
    public float Level
    {
        get
        {
            if (!IsOn) return 0f;
            var level = GameHost.Current.Store.GetFloat(KeyVolumeLevelPrefix + id, 1f);
            return float.IsNaN(level) ? 1f : Math.Clamp(level, 0f, 1f);
        }
        set
        {
            var store = GameHost.Current.Store;
            store.SetFloat(KeyVolumeLevelPrefix + id, value);
            store.Flush();
        }
    }
}
