namespace Crossblast.Game.Audio;

/// <summary>The volume channel a sound component belongs to.</summary>
public enum AudioComponentSettingType
{
    MASTER = 0,
    BGM = 1,
    SFX = 2,
    AMBIENT = 3,
    OTHER = 4,
}
