/*
 * Checks how a MonetizationManager becomes the current one for its host, which save store it ends
 * up with, and how its settings are read from JSON. The static members of MonetizationManager
 * answer for the GameHost entered at the time, so the manager tests enter a host, directly or
 * through EconomyHost, before they read them. The settings tests at the end need no host, as they
 * work only on the loaded object or on the error.
 */
using Crossblast.Engine;
using Crossblast.Game.Economy;

namespace Crossblast.Game.Tests.Economy;

public sealed class MonetizationManagerTests
{
    [Fact]
    public void A_second_manager_removes_itself_and_registers_nothing()
    {
        using var economy = new EconomyHost();
        var settings = EconomyHost.Settings(MonetizationSettings.PlainStore);
        // RUBY is only in the second manager's settings, so finding it in Currencies would prove
        // that the second one registered something.
        settings.currencies.Add(new InGameCurrencySetting { id = "RUBY" });
        var second = MonetizationManager.Create(economy.Host, settings);
        economy.Host.Step(0.02f);

        Assert.True(second.IsDestroyed);
        Assert.Same(economy.Manager, MonetizationManager.Singleton);
        Assert.False(MonetizationManager.Currencies.ContainsKey("RUBY"));
    }

    [Fact]
    public void Save_falls_back_to_a_store_on_the_object_then_to_a_new_plain_store()
    {
        using var host = new GameHost();
        using var _ = host.Enter();
        // With no manager in the entered host, Save is null and no store is made on demand.
        Assert.Null(MonetizationManager.Save);

        var go = host.CreateObject("economy");
        var manager = go.AddComponent(new MonetizationManager());
        var made = MonetizationManager.Save;
        Assert.IsType<PrefsMonetizationSave>(made);
        // The fallback store is made once and kept; a new one per read would fail here.
        Assert.Same(made, MonetizationManager.Save);

        using var other = new GameHost();
        using (other.Enter())
        {
            // The store is attached before the manager, so the manager finds it on its own object
            // and makes no plain one.
            var aes = other.CreateObject("economy").AddComponent(new AesPrefsMonetizationSave { salt = EconomyHost.Salt });
            aes.GameObject.AddComponent(new MonetizationManager());
            Assert.Same(aes, MonetizationManager.Save);
        }
        // Leaving the inner scope brings back the first host's manager, which shows that the
        // singleton is kept per host.
        Assert.Same(manager, MonetizationManager.Singleton);
    }

    [Fact]
    public void A_later_currency_with_the_same_id_replaces_the_earlier()
    {
        using var host = new GameHost();
        using var _ = host.Enter();
        host.CreateObject("economy").AddComponent(new MonetizationManager
        {
            currencies = { new() { id = "GOLD", startAmount = 1 }, new() { id = "GOLD", startAmount = 2 } },
        });
        // Nothing was written for GOLD, so the read gives the start amount: 2 means the second
        // entry won, 1 the first.
        Assert.Equal(2, MonetizationManager.Save!.GetCurrency("GOLD"));
    }

    [Fact]
    public void The_shipped_settings_load_and_pick_the_enciphered_store()
    {
        var settings = MonetizationSettings.Load(Path.Combine(AppContext.BaseDirectory, "content", "economy", "monetization.json"));
        Assert.Equal(new[] { "GOLD", "DIAMOND" }, settings.currencies.Select(c => c.id));
        Assert.IsType<AesPrefsMonetizationSave>(settings.MakeStore());
    }

    [Theory]
    [InlineData("{\"store\":\"aes\",\"salt\":\"short\"}", "salt")]
    [InlineData("{\"store\":\"cloud\"}", "store")]
    [InlineData("{\"currencies\":[{\"startAmount\":1}]}", "id")]
    [InlineData("{\"currencies\":[", "Malformed")]
    public void A_bad_settings_file_is_an_error_naming_the_file_and_the_value(string json, string mentioned)
    {
        // A fresh directory per case keeps the file name fixed while the full path, looked for in
        // the message below, stays unique.
        var path = Path.Combine(Directory.CreateTempSubdirectory("crossblast-settings-").FullName, "monetization.json");
        File.WriteAllText(path, json);
        var error = Assert.Throws<InvalidDataException>(() => MonetizationSettings.Load(path));
        Assert.Contains(path, error.Message);
        Assert.Contains(mentioned, error.Message);
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }
}
