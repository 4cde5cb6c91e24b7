/*
 * Stores each balance as an integer under its own key and the owned items as one JSON string.
 * Nothing is cached here, so every read goes to the host's store.
 */
namespace Crossblast.Game.Economy;

/// <summary>Balances and owned items in plain form in the key-value store; every write is flushed at once.</summary>
public sealed class PrefsMonetizationSave : BaseMonetizationSave
{
    public const string Tag = nameof(PrefsMonetizationSave);
    public const string KeyCurrencyName = "SaveCurrency";
    public const string KeyPurchasedItemsName = "SavePurchasedItems";

    public static string GetCurrencyKey(string name) => KeyCurrencyName + "_" + name;

    public override int GetCurrency(string name)
    {
        if (!IsRegistered(name)) return 0;
        var key = GetCurrencyKey(name);
        // HasKey tells a balance spent down to 0 from one never stored; only the latter gives the
        // start amount.
        return Host.Store.HasKey(key) ? Host.Store.GetInt(key) : StartAmount(name);
    }

    public override void SetCurrency(string name, int amount)
    {
        // An unregistered currency is ignored silently, with nothing written.
        if (!IsRegistered(name)) return;
        Host.Store.SetInt(GetCurrencyKey(name), amount);
        Host.Store.Flush();
    }

    public override PurchasedItems GetPurchasedItems()
    {
        var json = Host.Store.GetString(KeyPurchasedItemsName, "{}");
        LogLoading(json);
        if (FromJson(json) is { } items) return items;
        // SetAside has to come before SetPurchasedItems, which overwrites the same key with an
        // empty record.
        SetAside("no items", KeyPurchasedItemsName);
        SetPurchasedItems(new PurchasedItems());
        return new PurchasedItems();
    }

    public override void SetPurchasedItems(PurchasedItems purchasedItems)
    {
        var json = ToJson(purchasedItems);
        LogSaving(json);
        Host.Store.SetString(KeyPurchasedItemsName, json);
        Host.Store.Flush();
    }
}
