using System.Globalization;
using System.Security.Cryptography;

namespace Crossblast.Game.Economy;

/// <summary>
/// Balances and owned items enciphered with AES under <see cref="salt"/>, each value with a fresh IV stored beside it.
/// A stored value that does not decipher to a balance or an item list is set aside and reads as 0 or no items.
/// </summary>
public sealed class AesPrefsMonetizationSave : BaseMonetizationSave
{
    public const string Tag = nameof(AesPrefsMonetizationSave);
    public const string KeyCurrencyName = "AesSaveCurrency";
    public const string KeyPurchasedItemsName = "AesSavePurchasedItems";
    public const string KeyCurrencyIVName = "AesSaveCurrencyIV";
    public const string KeyPurchasedItemsIVName = "AesSavePurchasedItemsIV";

    /// <summary>The AES key as text (16, 24 or 32 UTF-8 bytes); configuration, never built into the code.</summary>
    public string salt = "";

    public static string GetCurrencyKey(string name) => KeyCurrencyName + "_" + name;

    public static string GetCurrencyIVKey(string name) => KeyCurrencyIVName + "_" + name;

    public override int GetCurrency(string name)
    {
        if (!IsRegistered(name)) return 0;
        var key = GetCurrencyKey(name);
        var ivKey = GetCurrencyIVKey(name);
        var cipher = Host.Store.GetString(key);
        var iv = Host.Store.GetString(ivKey);
        if (cipher.Length == 0 || iv.Length == 0) return StartAmount(name);
        if (Decipher(cipher, iv) is { } text && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var amount))
            return amount;
        SetAside("0", key, ivKey);
        SetCurrency(name, 0);
        return 0;
    }

    public override void SetCurrency(string name, int amount)
    {
        if (!IsRegistered(name)) return;
        var iv = EncryptionUtility.GenerateIV();
        var cipher = EncryptionUtility.AESEncrypt(amount.ToString(CultureInfo.InvariantCulture), salt, iv);
        Host.Store.SetString(GetCurrencyKey(name), cipher);
        Host.Store.SetString(GetCurrencyIVKey(name), iv);
        Host.Store.Flush();
    }

    public override PurchasedItems GetPurchasedItems()
    {
        var cipher = Host.Store.GetString(KeyPurchasedItemsName);
        var iv = Host.Store.GetString(KeyPurchasedItemsIVName);
        var json = cipher.Length == 0 || iv.Length == 0 ? "{}" : Decipher(cipher, iv);
        if (json is not null)
        {
            LogLoading(json);
            if (FromJson(json) is { } items) return items;
        }
        SetAside("no items", KeyPurchasedItemsName, KeyPurchasedItemsIVName);
        SetPurchasedItems(new PurchasedItems());
        return new PurchasedItems();
    }

    public override void SetPurchasedItems(PurchasedItems purchasedItems)
    {
        var json = ToJson(purchasedItems);
        LogSaving(json);
        var iv = EncryptionUtility.GenerateIV();
        var cipher = EncryptionUtility.AESEncrypt(json, salt, iv);
        Host.Store.SetString(KeyPurchasedItemsName, cipher);
        Host.Store.SetString(KeyPurchasedItemsIVName, iv);
        Host.Store.Flush();
    }

    /// <summary>The deciphered text, or null when the stored value or IV is not what this store writes; a bad <see cref="salt"/> still throws.</summary>
    private string? Decipher(string cipher, string iv)
    {
        if (System.Text.Encoding.UTF8.GetByteCount(iv) != 16) return null;
        try
        {
            return EncryptionUtility.AESDecrypt(cipher, salt, iv).TrimEnd('\0');
        }
        catch (CryptographicException)
        {
            return null;
        }
    }
}
