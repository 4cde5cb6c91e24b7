/*
 * Pins down what the plain and the enciphered currency stores must do alike, and the exact records
 * each leaves in the key-value store beneath. The shared rules run as theories over both stores
 * and two backings, memory and SQLite. The later tests write through the save, alter the raw
 * record underneath, and then read through the save again. A record that cannot be read back must
 * be copied to a numbered "_damaged_" key, reported once and replaced by a usable one. EconomyHost
 * supplies the host, the manager, the backing store and the start amounts, 100 GOLD and 5 DIAMOND.
 */
using Crossblast.Engine;
using Crossblast.Engine.Storage;
using Crossblast.Game.Economy;

namespace Crossblast.Game.Tests.Economy;

public sealed class MonetizationSaveTests
{
    /// <summary>
    /// Crosses both stores with both backings, so a rule tested with this data holds in all four
    /// combinations.
    /// </summary>
    public static TheoryData<string, string> Stores => new()
    {
        { MonetizationSettings.PlainStore, "memory" },
        { MonetizationSettings.AesStore, "memory" },
        { MonetizationSettings.PlainStore, "sqlite" },
        { MonetizationSettings.AesStore, "sqlite" },
    };

    [Theory]
    [MemberData(nameof(Stores))]
    public void Balances_start_at_the_start_amount_and_unknown_currencies_do_not_exist(string kind, string backing)
    {
        using var economy = new EconomyHost(kind, backing);
        var save = economy.Save;
        Assert.Equal(100, save.GetCurrency("GOLD"));
        Assert.Equal(5, save.GetCurrency("DIAMOND"));
        // Reading a start amount must not write it: a balance gets a record only once it is set.
        // Both key forms are checked because the theory runs for both stores.
        Assert.False(economy.Store.HasKey("SaveCurrency_GOLD") || economy.Store.HasKey("AesSaveCurrency_GOLD"));

        // A stored 0 has to differ from a missing record, or a player who spent everything would
        // be given the 100 start amount again.
        save.SetCurrency("GOLD", 0);
        Assert.Equal(0, save.GetCurrency("GOLD"));

        // RUBY is not a registered currency, so the write is dropped without an error, the read
        // gives 0 and the add reports false.
        save.SetCurrency("RUBY", 50);
        Assert.Equal(0, save.GetCurrency("RUBY"));
        Assert.False(save.AddCurrency("RUBY", 1));
        Assert.False(economy.Store.HasKey("SaveCurrency_RUBY") || economy.Store.HasKey("AesSaveCurrency_RUBY"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Deductions_down_to_zero_succeed_and_below_zero_change_nothing(string kind, string backing)
    {
        using var economy = new EconomyHost(kind, backing);
        var save = economy.Save;
        // Exactly the whole balance may be spent: 100 - 100 = 0 is allowed, and only a result
        // below zero is refused.
        Assert.True(save.AddCurrency("GOLD", -100));
        Assert.Equal(0, save.GetCurrency("GOLD"));

        save.SetCurrency("DIAMOND", 4);
        // 4 - 5 would be -1, so the add returns false and the balance stays 4 instead of being
        // clamped to 0.
        Assert.False(save.AddCurrency("DIAMOND", -5));
        Assert.Equal(4, save.GetCurrency("DIAMOND"));
        Assert.True(save.AddCurrency("DIAMOND", 0));
        Assert.True(save.AddCurrency("DIAMOND", 996));
        Assert.Equal(1000, save.GetCurrency("DIAMOND"));

        // One more than int.MaxValue would wrap to a negative number; the add must refuse it and
        // leave the balance as it was.
        save.SetCurrency("GOLD", int.MaxValue);
        Assert.False(save.AddCurrency("GOLD", 1));
        Assert.Equal(int.MaxValue, save.GetCurrency("GOLD"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Owned_items_keep_their_order_and_a_second_add_leaves_one_entry(string kind, string backing)
    {
        using var economy = new EconomyHost(kind, backing);
        var save = economy.Save;
        Assert.Empty(save.GetPurchasedItems().itemNames);
        save.AddPurchasedItem("Knight");
        // The quotes in the name check that it survives the trip through JSON escaping.
        save.AddPurchasedItem("Ninja \"Z\"");
        save.AddPurchasedItem("Knight");
        Assert.Equal(new[] { "Knight", "Ninja \"Z\"" }, save.GetPurchasedItems().itemNames);
        Assert.True(save.GetPurchasedItems().Contains("Knight"));
        // Item names are compared with case, so "knight" is not the owned "Knight".
        Assert.False(save.GetPurchasedItems().Contains("knight"));
    }

    [Fact]
    public void The_plain_store_writes_the_exact_keys_and_json_and_flushes_each_write()
    {
        using var economy = new EconomyHost();
        // The cast gives access to FlushCount, which the test needs to see that a write was
        // flushed and not just held.
        var store = (MemoryKeyValueStore)economy.Store;
        economy.Save.SetCurrency("GOLD", 1234);
        Assert.Equal(1234, store.GetInt("SaveCurrency_GOLD"));
        Assert.Equal(1, store.FlushCount);

        // An empty list is still written out as JSON, not as a missing key.
        economy.Save.SetPurchasedItems(new BaseMonetizationSave.PurchasedItems());
        Assert.Equal("{\"itemNames\":[]}", store.GetString("SavePurchasedItems"));
        economy.Save.AddPurchasedItem("a");
        economy.Save.AddPurchasedItem("b");
        // Adding an owned item again leaves the JSON unchanged yet still writes and flushes once,
        // hence the count of flushes + 1 below.
        var flushes = store.FlushCount;
        economy.Save.AddPurchasedItem("b");
        Assert.Equal("{\"itemNames\":[\"a\",\"b\"]}", store.GetString("SavePurchasedItems"));
        Assert.Equal(flushes + 1, store.FlushCount);
    }

    [Fact]
    public void The_enciphered_store_writes_base64_under_a_fresh_iv_each_time()
    {
        using var economy = new EconomyHost(MonetizationSettings.AesStore);
        var store = economy.Store;
        economy.Save.SetCurrency("GOLD", 777);
        var cipher1 = store.GetString("AesSaveCurrency_GOLD");
        var iv1 = store.GetString("AesSaveCurrencyIV_GOLD");
        // The same amount is written twice on purpose: only a new IV can make the two ciphers
        // differ.
        economy.Save.SetCurrency("GOLD", 777);
        var cipher2 = store.GetString("AesSaveCurrency_GOLD");
        var iv2 = store.GetString("AesSaveCurrencyIV_GOLD");

        Assert.NotEqual(iv1, iv2);
        Assert.NotEqual(cipher1, cipher2);
        // The IV is kept as text of 8 + 1 + 4 + 1 + 2 = 16 characters, which is one AES block when
        // each character is one byte.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{2}$", iv2);
        Assert.Equal(16, Convert.FromBase64String(cipher2).Length);
        // "777" is 3 bytes, filled up with 13 zero bytes to one 16-byte block. AESDecrypt hands
        // the filling back, so a reader has to strip it before parsing the number.
        Assert.Equal("777" + new string('\0', 13), EncryptionUtility.AESDecrypt(cipher2, EconomyHost.Salt, iv2));
        Assert.Equal(777, economy.Save.GetCurrency("GOLD"));
        Assert.False(store.HasKey("SaveCurrency_GOLD"));

        economy.Save.SetPurchasedItems(new BaseMonetizationSave.PurchasedItems());
        var itemsIV = store.GetString("AesSavePurchasedItemsIV");
        // {"itemNames":[]} is exactly one block, so no padding is added.
        Assert.Equal("{\"itemNames\":[]}", EncryptionUtility.AESDecrypt(store.GetString("AesSavePurchasedItems"), EconomyHost.Salt, itemsIV));
        // Each list write takes a new IV as well, and the second add of "x" must decipher the list
        // to see that the item is already there.
        economy.Save.AddPurchasedItem("x");
        economy.Save.AddPurchasedItem("x");
        Assert.NotEqual(itemsIV, store.GetString("AesSavePurchasedItemsIV"));
        Assert.Equal(new[] { "x" }, economy.Save.GetPurchasedItems().itemNames);
    }

    [Fact]
    public void The_two_stores_do_not_see_each_others_data()
    {
        using var economy = new EconomyHost();
        var plain = economy.Save;
        plain.SetCurrency("GOLD", 1);
        plain.AddPurchasedItem("owned");
        // Both stores now sit on one object over the same backing and differ only in their key
        // names, so the new one sees no GOLD record and gives the start amount.
        var aes = economy.Manager.GameObject.AddComponent(new AesPrefsMonetizationSave { salt = EconomyHost.Salt });
        Assert.Equal(100, aes.GetCurrency("GOLD"));
        Assert.Empty(aes.GetPurchasedItems().itemNames);
        aes.SetCurrency("GOLD", 2);
        Assert.Equal(1, plain.GetCurrency("GOLD"));
    }

    /// <summary>
    /// Ways to spoil a stored cipher, each as a label and a function from the old text to the new.
    /// "truncated" and "iv as cipher" leave byte counts that are not whole blocks: 16 base64
    /// characters, for example, decode to 12 bytes. "not base64" fails at decoding. "bit flipped"
    /// and "two blocks added" stay valid base64 of whole blocks, so only the deciphered content can
    /// give them away.
    /// </summary>
    public static TheoryData<string, Func<string, string>> Tamperings => new()
    {
        { "truncated", c => c[..^4] },
        { "not base64", _ => "%%%%" },
        { "bit flipped", c => { var b = Convert.FromBase64String(c); b[0] ^= 0x55; return Convert.ToBase64String(b); } },
        { "two blocks added", c => Convert.ToBase64String([.. Convert.FromBase64String(c), .. new byte[32]]) },
        { "iv as cipher", c => "0123456789abcdef" },
    };

    /// <summary>
    /// Adds a case that needs more than one block. The list in the test is 45 characters of JSON,
    /// so 48 bytes of cipher, and dropping 16 leaves JSON without its end; a balance is only one
    /// block long.
    /// </summary>
    public static TheoryData<string, Func<string, string>> ListTamperings
    {
        get
        {
            // Tamperings builds a new set on each read, so the case added here does not reach the
            // balance theory.
            var cases = Tamperings;
            cases.Add("a block short", c => Convert.ToBase64String(Convert.FromBase64String(c)[..^16]));
            return cases;
        }
    }

    /// <summary>
    /// Collects the warnings logged from this call on, in a list that keeps growing. Call it after
    /// the setup and before the read under test, so that the counts cover just that read and what
    /// follows.
    /// </summary>
    private static List<string> Warnings(EconomyHost economy)
    {
        var warnings = new List<string>();
        economy.Host.Log.AddSink((level, line) => { if (level == LogLevel.Warning) warnings.Add(line); });
        return warnings;
    }

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void An_altered_balance_is_set_aside_and_reads_as_zero_with_one_warning(string what, Func<string, string> alter)
    {
        // SQLite is used so that the kept copy can be looked up in the file itself at the end.
        using var economy = new EconomyHost(MonetizationSettings.AesStore, "sqlite");
        var store = economy.Store;
        economy.Save.SetCurrency("GOLD", 500);
        var altered = alter(store.GetString("AesSaveCurrency_GOLD"));
        store.SetString("AesSaveCurrency_GOLD", altered);
        var iv = store.GetString("AesSaveCurrencyIV_GOLD");
        var warnings = Warnings(economy);

        // A damaged balance reads as 0 and not as the start amount of 100, so damaging a record
        // does not refill it.
        Assert.Equal(0, economy.Save.GetCurrency("GOLD"));
        // The altered text is kept unchanged, together with its IV, as both are needed to study or
        // recover the record. The label is passed as the message to name the failing case.
        Assert.True(altered == store.GetString("AesSaveCurrency_GOLD_damaged_1"), what);
        Assert.Equal(iv, store.GetString("AesSaveCurrencyIV_GOLD_damaged_1"));
        Assert.Contains("'AesSaveCurrency_GOLD' cannot be read back", Assert.Single(warnings));
        // The record is sound again: later reads are quiet and the balance works from 0.
        Assert.True(economy.Save.AddCurrency("GOLD", 10));
        Assert.Equal(10, economy.Save.GetCurrency("GOLD"));
        Assert.Equal(5, economy.Save.GetCurrency("DIAMOND"));
        Assert.Single(warnings);

        // A second connection on the same file sees only what has reached the database, so this
        // proves that the copy was stored and is not just held by the first store.
        using var reopened = new SqliteKeyValueStore(economy.StoreFile!);
        Assert.Equal(altered, reopened.GetString("AesSaveCurrency_GOLD_damaged_1"));
    }

    [Fact]
    public void A_balance_written_under_another_salt_is_set_aside_and_a_later_damage_never_overwrites_the_first_copy()
    {
        using var economy = new EconomyHost(MonetizationSettings.AesStore, "sqlite");
        var store = economy.Store;
        economy.Save.SetCurrency("GOLD", 500);
        var first = store.GetString("AesSaveCurrency_GOLD");
        // A second enciphered store on the same records but with another 16-character salt, so it
        // cannot read what the first one wrote.
        var resalted = economy.Manager.GameObject.AddComponent(new AesPrefsMonetizationSave { salt = "fedcba9876543210" });
        var warnings = Warnings(economy);

        // The first read sets the record aside as copy 1 and replaces it with one under the other
        // salt. That makes it unreadable for the first store, whose read then sets it aside as
        // copy 2.
        Assert.Equal(0, resalted.GetCurrency("GOLD"));
        Assert.Equal(0, economy.Save.GetCurrency("GOLD"));

        Assert.Equal(first, store.GetString("AesSaveCurrency_GOLD_damaged_1"));
        Assert.Equal(2, warnings.Count);
        Assert.Contains("kept as 'AesSaveCurrency_GOLD_damaged_2'", warnings[1]);
        // The second copy is the replacement record, so it differs from the first cipher, which
        // still holds the 500.
        Assert.NotEqual(first, store.GetString("AesSaveCurrency_GOLD_damaged_2"));
    }

    [Theory]
    [MemberData(nameof(ListTamperings))]
    public void An_altered_item_list_is_set_aside_and_reads_as_empty_with_one_warning(string what, Func<string, string> alter)
    {
        using var economy = new EconomyHost(MonetizationSettings.AesStore);
        var store = economy.Store;
        economy.Save.AddPurchasedItem("a somewhat longer item name");
        var altered = alter(store.GetString("AesSavePurchasedItems"));
        store.SetString("AesSavePurchasedItems", altered);
        var warnings = Warnings(economy);

        // Adding reads the list first, so the damage is found and set aside here. The new item
        // then starts an empty list, and the read below must log nothing more.
        economy.Save.AddPurchasedItem("b");

        Assert.Equal(new[] { "b" }, economy.Save.GetPurchasedItems().itemNames);
        Assert.True(altered == store.GetString("AesSavePurchasedItems_damaged_1"), what);
        Assert.Single(warnings);
    }

    /// <summary>
    /// Valid JSON without a usable list counts as an empty list and not as damage: a missing
    /// property, a null document and a null list all give no items. An unknown property is ignored.
    /// </summary>
    [Theory]
    [InlineData("{}", new string[0])]
    [InlineData("null", new string[0])]
    [InlineData("{\"itemNames\":null}", new string[0])]
    [InlineData("{\"itemNames\":[\"a\"],\"other\":1}", new[] { "a" })]
    public void A_plain_item_list_that_parses_to_nothing_reads_as_empty(string json, string[] expected)
    {
        using var economy = new EconomyHost();
        economy.Store.SetString("SavePurchasedItems", json);
        Assert.Equal(expected, economy.Save.GetPurchasedItems().itemNames);
    }

    [Fact]
    public void A_plain_item_list_the_reader_rejects_is_set_aside_and_reads_as_empty()
    {
        using var economy = new EconomyHost();
        // The closing brackets are missing, so the reader rejects the text; unlike the cases
        // above, it must be kept as a damaged copy.
        economy.Store.SetString("SavePurchasedItems", "{\"itemNames\":[\"a\"");
        economy.Save.AddPurchasedItem("b");
        Assert.Equal(new[] { "b" }, economy.Save.GetPurchasedItems().itemNames);
        Assert.Equal("{\"itemNames\":[\"a\"", economy.Store.GetString("SavePurchasedItems_damaged_1"));
    }

    [Fact]
    public void A_key_of_the_wrong_length_fails_the_write_and_stores_nothing()
    {
        using var economy = new EconomyHost();
        // The salt serves as the AES key, which must be 16, 24 or 32 bytes long; this one has 15.
        var aes = economy.Manager.GameObject.AddComponent(new AesPrefsMonetizationSave { salt = "fifteen bytes!!" });
        Assert.Throws<ArgumentException>(() => aes.SetCurrency("GOLD", 5));
        // Neither half of the record may exist after the failure, since a cipher without its IV,
        // or the reverse, could not be read back.
        Assert.False(economy.Store.HasKey("AesSaveCurrency_GOLD"));
        Assert.False(economy.Store.HasKey("AesSaveCurrencyIV_GOLD"));
    }
}
