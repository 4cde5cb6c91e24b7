using Crossblast.Engine.Ui;

namespace Crossblast.Game.Audio;

/// <summary>Switches its channel on and off from the toggle widget on its object, and shows the stored state whenever it is shown.</summary>
public sealed class AudioToggle : AudioComponent
{
    public Toggle? toggle;

    protected override void Awake()
    {
        toggle = GetComponent<Toggle>();
        if (toggle is null) return;
        toggle.ValueChanged -= OnValueChanged;
        toggle.ValueChanged += OnValueChanged;
    }

    protected override void OnEnable() => toggle?.SetIsOnWithoutNotify(VolumeIsOn);

    protected override void OnDestroy()
    {
        if (toggle is not null) toggle.ValueChanged -= OnValueChanged;
    }

    public void OnValueChanged(bool isOn) => AudioManager.Singleton?.SetVolumeIsOn(SettingId, isOn);
}
