using Crossblast.Engine.Ui;

namespace Crossblast.Game.Audio;

/// <summary>Sets its channel's level from the slider widget on its object (range 0 to 1), and shows the level whenever it is shown.</summary>
public sealed class AudioSlider : AudioComponent
{
    public Slider? slider;

    protected override void Awake()
    {
        slider = GetComponent<Slider>();
        if (slider is null) return;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.ValueChanged -= OnValueChanged;
        slider.ValueChanged += OnValueChanged;
    }

    protected override void OnEnable() => slider?.SetValueWithoutNotify(VolumeLevel);

    protected override void OnDestroy()
    {
        if (slider is not null) slider.ValueChanged -= OnValueChanged;
    }

    public void OnValueChanged(float level) => AudioManager.Singleton?.SetVolumeLevel(SettingId, level);
}
