using System.Globalization;
using System.Security.Cryptography;

namespace Crossblast.Game.Economy;

/// <summary>
/// Balances and owned items enciphered with AES under <see cref="salt"/>, each value with a fresh IV stored beside it.
/// A stored value that does not decipher to what was written is an error, and the failed operation writes nothing.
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
        var cipher = Host.Store.GetString(key);
        var iv = Host.Store.GetString(GetCurrencyIVKey(name));
        if (cipher.Length == 0 || iv.Length == 0) return StartAmount(name);
        var text = Decipher(key, cipher, iv);
        // A value that deciphers to something other than a balance was not written by this store.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var amount))
            throw new MonetizationSaveException(key, "the deciphered text is not a balance (wrong key or altered value).");
        return amount;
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
        var json = cipher.Length == 0 || iv.Length == 0 ? "{}" : Decipher(KeyPurchasedItemsName, cipher, iv);
        LogLoading(json);
        return FromJson(KeyPurchasedItemsName, json);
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

    private string Decipher(string key, string cipher, string iv)
    {
        try
        {
            return EncryptionUtility.AESDecrypt(cipher, salt, iv).TrimEnd('\0');
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            throw new MonetizationSaveException(key, e.Message, e);
        }
    }
}
