using Crossblast.Engine;
using Crossblast.Engine.Json;

namespace Crossblast.Game.Economy;

/// <summary>The player's balances and owned items on the device; the monetization manager hands out the active one.</summary>
public abstract class BaseMonetizationSave : Component
{
    /// <summary>The owned-item record, stored as {"itemNames":[...]}.</summary>
    public sealed class PurchasedItems
    {
        public List<string> itemNames = new();

        public bool Contains(string itemName) => itemNames?.Contains(itemName, StringComparer.Ordinal) ?? false;

        /// <summary>Appends without a duplicate check; <see cref="AddPurchasedItem"/> does that.</summary>
        public void Add(string itemName) => (itemNames ??= new List<string>()).Add(itemName);

        public bool Remove(string itemName)
        {
            if (itemNames is null) return false;
            var at = itemNames.FindIndex(n => string.Equals(n, itemName, StringComparison.Ordinal));
            if (at < 0) return false;
            itemNames.RemoveAt(at);
            return true;
        }
    }

    public abstract int GetCurrency(string name);

    public abstract void SetCurrency(string name, int amount);

    /// <summary>Adds <paramref name="amount"/> (negative to deduct); false, changing nothing, for an unknown currency or a result below zero.</summary>
    public bool AddCurrency(string name, int amount)
    {
        if (!IsRegistered(name)) return false;
        // Out of 32-bit range either way is refused, as a wrapped sum below zero would be.
        var balance = (long)GetCurrency(name) + amount;
        if (balance is < 0 or > int.MaxValue) return false;
        SetCurrency(name, (int)balance);
        return true;
    }

    public abstract PurchasedItems GetPurchasedItems();

    public abstract void SetPurchasedItems(PurchasedItems purchasedItems);

    /// <summary>Adds the name once and always writes the record back.</summary>
    public void AddPurchasedItem(string itemName)
    {
        var items = GetPurchasedItems();
        if (!items.Contains(itemName)) items.Add(itemName);
        SetPurchasedItems(items);
    }

    protected static bool IsRegistered(string name) => name is not null && MonetizationManager.Currencies.ContainsKey(name);

    protected static int StartAmount(string name) => MonetizationManager.Currencies[name].startAmount;

    protected void LogLoading(string json) => Host.Log.Debug($"[{GetType().Name}] Loading Items From Json: {json}");

    protected void LogSaving(string json) => Host.Log.Debug($"[{GetType().Name}] Saving Items To Json: {json}");

    protected static string ToJson(PurchasedItems purchasedItems)
        => CompactJson.Serialize(new PurchasedItems { itemNames = purchasedItems?.itemNames ?? new List<string>() });

    /// <summary>Text that parses to nothing gives an empty record; text the reader rejects gives null.</summary>
    protected static PurchasedItems? FromJson(string json)
    {
        if (json.Trim() == "null") return new PurchasedItems();
        try
        {
            var items = CompactJson.Deserialize<PurchasedItems>(json);
            items.itemNames ??= new List<string>();
            return items;
        }
        catch (JsonFormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// Copies a record that cannot be read back (an altered value, another key) under "KEY_damaged_N" for each of
    /// <paramref name="keys"/>, N the first number no earlier copy uses, and warns once; the caller then writes a
    /// sound value over it, so the game goes on and the damaged one stays for whoever wants to look at it.
    /// </summary>
    protected void SetAside(string readsAs, params string[] keys)
    {
        var n = 1;
        while (keys.Any(k => Host.Store.HasKey(DamagedKey(k, n)))) n++;
        foreach (var key in keys) Host.Store.SetString(DamagedKey(key, n), Host.Store.GetString(key));
        Host.Log.Warning($"[{GetType().Name}] '{keys[0]}' cannot be read back (altered, or written under another key); " +
                         $"it is kept as '{DamagedKey(keys[0], n)}' and reads as {readsAs}.");
    }

    public static string DamagedKey(string key, int n) => $"{key}_damaged_{n}";
}
