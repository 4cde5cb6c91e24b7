/*
 * Checks the toggle and slider that show and change an audio channel. The helpers build a widget
 * on a canvas and then add the audio component to the same object. From there the tests go both
 * ways: a click or a new value must reach the manager, and a widget that is shown again must pick
 * up what changed while it was hidden. The store's flush count reveals writes that showing a
 * widget should not cause.
 */
using Crossblast.Engine.Ui;
using Crossblast.Game.Audio;

namespace Crossblast.Game.Tests.Audio;

public sealed class AudioWidgetTests
{
    private static (Toggle Widget, AudioToggle Audio) MakeToggle(AudioFixture f, AudioComponentSettingType type, string other = "")
    {
        var canvas = Canvas.Create(f.Host, "menu");
        var toggle = Canvas.Add<Toggle>(canvas, "sound");
        return (toggle, toggle.GameObject.AddComponent(new AudioToggle { type = type, otherSettingId = other }));
    }

    private static (Slider Widget, AudioSlider Audio) MakeSlider(AudioFixture f, AudioComponentSettingType type)
    {
        var canvas = Canvas.Create(f.Host, "menu");
        var slider = Canvas.Add<Slider>(canvas, "level");
        // A maximum of 10 is set on purpose, so the test can see the audio component bring the
        // range back to 1.
        slider.MaxValue = 10f;
        return (slider, slider.GameObject.AddComponent(new AudioSlider { type = type }));
    }

    [Theory]
    [InlineData(AudioComponentSettingType.BGM, "", true)]
    [InlineData(AudioComponentSettingType.OTHER, "VOICE", true)]
    [InlineData(AudioComponentSettingType.OTHER, "UNKNOWN", false)]
    public void Toggle_shows_the_channel_state_when_made(AudioComponentSettingType type, string other, bool shown)
    {
        using var f = new AudioFixture(true, new AudioSetting("VOICE"));

        var (toggle, _) = MakeToggle(f, type, other);

        Assert.Equal(shown, toggle.IsOn);
        // Setting the toggle to the channel's state must not be taken for a click and written
        // back.
        Assert.Equal(0, f.Store.FlushCount);
    }

    [Fact]
    public void Toggle_click_switches_its_channel_and_showing_it_again_reads_the_store()
    {
        using var f = new AudioFixture();
        var (toggle, _) = MakeToggle(f, AudioComponentSettingType.SFX);

        toggle.Click();
        Assert.False(f.Manager.GetVolumeIsOn("SFX"));
        Assert.Equal(1, f.Store.FlushCount);

        toggle.GameObject.SetActive(false);
        // The channel changes while the toggle is hidden, so it can only learn of it on being
        // activated again.
        f.Manager.SetVolumeIsOn("SFX", true);
        toggle.GameObject.SetActive(true);
        Assert.True(toggle.IsOn);

        toggle.Click();
        // The three flushes are the first click, the direct write and this click; showing the
        // toggle again added none.
        Assert.Equal(3, f.Store.FlushCount);
        Assert.False(f.Manager.GetVolumeIsOn("SFX"));
    }

    [Fact]
    public void Slider_spans_zero_to_one_shows_the_level_and_sets_it()
    {
        using var f = new AudioFixture();
        f.Manager.SetVolumeLevel("BGM", 0.3f);
        var (slider, _) = MakeSlider(f, AudioComponentSettingType.BGM);

        Assert.Equal((0f, 1f, 0.3f), (slider.MinValue, slider.MaxValue, slider.Value));

        slider.Value = 0.8f;
        Assert.Equal(0.8f, f.Manager.GetVolumeLevel("BGM"));

        slider.GameObject.SetActive(false);
        f.Manager.SetVolumeIsOn("BGM", false);
        slider.GameObject.SetActive(true);
        // A channel that is off reads level 0, so the slider shows 0 although 0.8 was set last.
        Assert.Equal(0f, slider.Value);
    }
}
