using System.Text;
using Crossblast.Engine.Json;
using Crossblast.Game.Arena;

namespace Crossblast.Game.Economy;

/// <summary>The economy's configuration (content/economy/monetization.json): currencies, the active store and its key, ad ids.</summary>
public sealed class MonetizationSettings
{
    public const string PlainStore = "plain";
    public const string AesStore = "aes";

    public List<InGameCurrencySetting> currencies = new();
    /// <summary>Which store is active: "plain" or "aes".</summary>
    public string store = PlainStore;
    /// <summary>Key of the enciphered store (16, 24 or 32 UTF-8 bytes).</summary>
    public string salt = "";
    public string androidGameId = "";
    public bool testMode;
    public string rewardVideoPlacement = "rewardedVideo";
    public List<AdsReward> adsRewards = new();

    /// <summary>Reads and checks a settings file; a bad file is an <see cref="InvalidDataException"/> naming it.</summary>
    public static MonetizationSettings Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: cannot be read ({e.Message}).", e);
        }
        try
        {
            var settings = CompactJson.Deserialize<MonetizationSettings>(text);
            settings.Check();
            return settings;
        }
        catch (Exception e) when (e is JsonFormatException or ArgumentException)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    /// <summary>Throws <see cref="ArgumentException"/> for a value the economy cannot run with.</summary>
    public void Check()
    {
        if (currencies is null) throw new ArgumentException("\"currencies\" is missing.");
        foreach (var c in currencies)
            if (c is null || string.IsNullOrEmpty(c.id)) throw new ArgumentException("a currency has no \"id\".");
        switch (store)
        {
            case PlainStore: break;
            case AesStore:
                var bytes = Encoding.UTF8.GetByteCount(salt ?? "");
                if (bytes is not (16 or 24 or 32))
                    throw new ArgumentException($"\"salt\" must be 16, 24 or 32 UTF-8 bytes for the \"aes\" store, not {bytes}.");
                break;
            default: throw new ArgumentException($"\"store\" must be \"{PlainStore}\" or \"{AesStore}\", not \"{store}\".");
        }
    }

    /// <summary>A new store of the configured kind.</summary>
    public BaseMonetizationSave MakeStore()
        => store == AesStore ? new AesPrefsMonetizationSave { salt = salt } : new PrefsMonetizationSave();
}
