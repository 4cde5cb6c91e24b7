/*
 * Checks how the audio manager keeps a switch and a level per channel, and how it reads them back.
 * Most tests write through the fixture's manager and compare what it returns with the keys and
 * flush count of the memory store. One test reopens a real database file instead, to show that a
 * change is on disk as soon as it is made. The last ones cover how many managers a host may have.
 */
using Crossblast.Engine;
using Crossblast.Engine.Storage;
using Crossblast.Game.Audio;

namespace Crossblast.Game.Tests.Audio;

public sealed class AudioManagerTests
{
    [Theory]
    [InlineData("MASTER")]
    [InlineData("BGM")]
    [InlineData("SFX")]
    [InlineData("AMBIENT")]
    [InlineData("VOICE")]
    public void Channel_never_set_reads_on_at_full_level(string id)
    {
        // VOICE has to be registered here; the other four channels exist in a manager without
        // further settings.
        using var f = new AudioFixture(true, new AudioSetting("VOICE"));

        Assert.True(f.Manager.GetVolumeIsOn(id));
        Assert.Equal(1f, f.Manager.GetVolumeLevel(id));
        // Reading must not write the defaults back, so both keys stay absent after the two reads
        // above.
        Assert.False(f.Store.HasKey("SETTING_VOLUME_ON_" + id));
        Assert.False(f.Store.HasKey("SETTING_VOLUME_LEVEL_" + id));
    }

    [Fact]
    public void Changes_are_stored_under_the_channel_keys_flushed_at_once_and_channels_stay_independent()
    {
        using var f = new AudioFixture();

        f.Manager.SetVolumeLevel("SFX", 0.4f);
        // A single write flushes once, without a step of the host in between; the switch below
        // brings the count to 2.
        Assert.Equal(1, f.Store.FlushCount);
        f.Manager.SetVolumeIsOn("MASTER", false);
        Assert.Equal(2, f.Store.FlushCount);

        Assert.Equal(0.4f, f.Store.GetFloat("SETTING_VOLUME_LEVEL_SFX"));
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, f.Store.GetInt("SETTING_VOLUME_ON_MASTER", -1));
        // A channel that is off reads level 0, and MASTER being off leaves SFX at its own 0.4.
        Assert.Equal(0f, f.Manager.GetVolumeLevel("MASTER"));
        Assert.Equal(0.4f, f.Manager.GetVolumeLevel("SFX"));

        // The switch only masks the level: SFX reads 0 while off, and 0.4 returns when it is on
        // again without being set anew.
        f.Manager.SetVolumeIsOn("SFX", false);
        Assert.Equal(0f, f.Manager.GetVolumeLevel("SFX"));
        f.Manager.SetVolumeIsOn("SFX", true);
        Assert.Equal(1, f.Store.GetInt("SETTING_VOLUME_ON_SFX"));
        Assert.Equal(0.4f, f.Manager.GetVolumeLevel("SFX"));
    }

    [Fact]
    public void Unregistered_channel_reads_off_and_silent_and_ignores_writes()
    {
        using var f = new AudioFixture();

        f.Manager.SetVolumeIsOn("NOPE", true);
        f.Manager.SetVolumeLevel("NOPE", 0.5f);

        Assert.False(f.Manager.GetVolumeIsOn("NOPE"));
        Assert.Equal(0f, f.Manager.GetVolumeLevel("NOPE"));
        Assert.False(f.Store.HasKey("SETTING_VOLUME_ON_NOPE"));
        Assert.False(f.Store.HasKey("SETTING_VOLUME_LEVEL_NOPE"));
        // An ignored write must not reach the disk either, so the flush count stays at zero.
        Assert.Equal(0, f.Store.FlushCount);
    }

    [Fact]
    public void Without_a_graphics_device_every_level_is_zero()
    {
        using var f = new AudioFixture(graphics: false);
        f.Manager.SetVolumeLevel("SFX", 0.7f);

        Assert.All(new[] { "MASTER", "BGM", "SFX", "AMBIENT" }, id => Assert.Equal(0f, f.Manager.GetVolumeLevel(id)));
        // Only the levels are forced to zero; the switch still reads on without a device.
        Assert.True(f.Manager.GetVolumeIsOn("SFX"));
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void Level_is_kept_within_zero_and_one(float written, float read)
    {
        using var f = new AudioFixture();
        // A level outside the range is clamped, not refused: 1.5 reads back as 1 and -0.2 as 0.
        f.Manager.SetVolumeLevel("BGM", written);

        Assert.Equal(read, f.Manager.GetVolumeLevel("BGM"));
    }

    [Fact]
    public void Level_that_is_not_a_number_is_refused_and_the_stored_level_kept()
    {
        using var f = new AudioFixture();
        var warnings = new List<string>();
        // The sink goes in before the writes, so a warning from the valid 0.3 would be collected
        // too and break the count of one below.
        f.Host.Log.AddSink((level, line) => { if (level == LogLevel.Warning) warnings.Add(line); });
        f.Manager.SetVolumeLevel("BGM", 0.3f);

        // NaN has no nearest bound to clamp to, so it is refused with a warning that names the
        // channel, and 0.3 stays.
        f.Manager.SetVolumeLevel("BGM", float.NaN);

        Assert.Equal(0.3f, f.Manager.GetVolumeLevel("BGM"));
        Assert.Single(warnings, w => w.Contains("BGM"));
    }

    [Fact]
    public void Later_manager_destroys_itself_and_a_later_further_setting_replaces_an_earlier_one()
    {
        var first = new AudioSetting("VOICE");
        var second = new AudioSetting("VOICE");
        using var f = new AudioFixture(true, first, second);
        // The fixture's manager already holds the singleton place, so this one has to give way;
        // the step lets its destruction take effect.
        var copy = f.Host.CreateObject("audio 2").AddComponent(new AudioManager());
        f.Host.Step(0.02f);

        Assert.True(copy.IsDestroyed);
        Assert.Same(f.Manager, AudioManager.Singleton);
        // Settings are keyed by id, so of two VOICE entries the one later in the list is kept.
        Assert.Same(second, f.Manager.Settings["VOICE"]);
        // The manager's object belongs to no scene.
        Assert.Null(f.Manager.GameObject.Scene);
    }

    [Fact]
    public void Channel_changes_survive_closing_the_real_store()
    {
        // A fresh name for each run keeps it from finding levels left by another.
        var path = Path.Combine(Path.GetTempPath(), $"crossblast-audio-{Guid.NewGuid():N}.db");
        try
        {
            // Closing the real store drops whatever was not flushed, as a crash would.
            using (var first = new GameHost(new GameHostOptions { Store = new SqliteKeyValueStore(path) }))
            using (first.Enter())
            {
                AudioManager.HasGraphicsDevice = true;
                var manager = first.CreateObject("audio").AddComponent(new AudioManager());
                manager.SetVolumeLevel("BGM", 0.35f);
                manager.SetVolumeIsOn("SFX", false);
            }

            using var second = new GameHost(new GameHostOptions { Store = new SqliteKeyValueStore(path) });
            // Here the underscore is a real variable, so the scope is held to the end of the try
            // block. It is then left before the second host is disposed, and both are gone before
            // the file is deleted.
            using var _ = second.Enter();
            // Without the flag the level would read 0 and hide whether 0.35 was stored.
            AudioManager.HasGraphicsDevice = true;
            var reopened = second.CreateObject("audio").AddComponent(new AudioManager());
            Assert.Equal(0.35f, reopened.GetVolumeLevel("BGM"));
            Assert.False(reopened.GetVolumeIsOn("SFX"));
            Assert.True(reopened.GetVolumeIsOn("MASTER"));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Create_gives_the_one_manager_of_the_host()
    {
        using var f = new AudioFixture();

        // Create returns the manager a host already has. The second host has none, so it gets its
        // own, even while the fixture's scope is the one entered.
        Assert.Same(f.Manager, AudioManager.Create(f.Host));
        using var other = new Crossblast.Engine.GameHost();
        var made = AudioManager.Create(other);
        Assert.NotSame(f.Manager, made);
        Assert.Null(made.GameObject.Scene);
    }
}
