/*
 * Checks that the graphics quality of a device is kept in the key-value store and shown again by
 * the menu. One test goes through the menu and a database file with two hosts in turn; the other
 * uses DeviceFacts directly on a store in memory. OpenMenu prepares what the menu needs on an
 * entered host.
 */
using Crossblast.Engine;
using Crossblast.Engine.Storage;
using Crossblast.Engine.Ui;
using Crossblast.Game.Economy;
using Crossblast.Game.Platform;
using Crossblast.Game.Tests.Economy;
using Crossblast.Game.Ui;

namespace Crossblast.Game.Tests.Platform;

public sealed class DeviceFactsTests
{
    /// <summary>
    /// The dropdown entry is not the level itself: entry 1 stands for level 2 and entry 3 for level
    /// 5. The test therefore checks both directions, entry to level when picking and level to entry
    /// after the restart.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 5)]
    public void Quality_picked_in_the_menu_is_there_after_a_restart(int entry, int level)
    {
        var path = Path.Combine(Path.GetTempPath(), $"crossblast-device-{Guid.NewGuid():N}.db");
        try
        {
            // A second host on the same file is the next run.
            using (var first = new GameHost(new GameHostOptions { Store = new SqliteKeyValueStore(path), Seed = 1 }))
            using (first.Enter())
            {
                var menu = OpenMenu(first);
                menu.dropdownGraphicsSetting!.Value = entry;
                Assert.Equal(level, DeviceFacts.For(first).QualityLevel);
            }

            // The first host is disposed by now, so the level can only come from the file. This
            // host is disposed in turn before the finally block deletes that file.
            using var second = new GameHost(new GameHostOptions { Store = new SqliteKeyValueStore(path), Seed = 1 });
            using var _ = second.Enter();
            Assert.Equal(level, DeviceFacts.For(second).QualityLevel);
            Assert.Equal(entry, OpenMenu(second).dropdownGraphicsSetting!.Value);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_device_without_a_choice_starts_at_the_default_level_and_stores_nothing()
    {
        using var store = new MemoryKeyValueStore();
        var facts = new DeviceFacts(store);

        // Reading the default must not write it, or the device would seem to have made a choice.
        // Setting a level stores and flushes it once, at once.
        Assert.Equal(DeviceFacts.DefaultQualityLevel, facts.QualityLevel);
        Assert.False(store.HasKey(DeviceFacts.KeyQualityLevel));
        facts.QualityLevel = 5;
        Assert.Equal(5, store.GetInt(DeviceFacts.KeyQualityLevel));
        Assert.Equal(1, store.FlushCount);
        Assert.Equal(5, new DeviceFacts(store).QualityLevel);
    }

    /// <summary>
    /// The caller must have entered the host. The economy is created and the first-time key set
    /// before the menu is made, and one short step lets the menu start before its dropdown is used.
    /// </summary>
    private static UIMainMenu OpenMenu(GameHost host)
    {
        MonetizationManager.Create(host, EconomyHost.Settings(MonetizationSettings.PlainStore));
        host.Store.SetInt(UIMainMenu.KeyPlayTheFirstTime, 1);
        var menu = UIMainMenu.Create(Canvas.Create(host, "menu"), null);
        host.Step(0.05f);
        return menu;
    }
}
