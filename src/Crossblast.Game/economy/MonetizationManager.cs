using Crossblast.Engine;
using Crossblast.Game.Arena;
using Crossblast.Game.Platform;

namespace Crossblast.Game.Economy;

/// <summary>
/// The one persistent economy object: registers the currencies, hands out the active store, shows
/// secondary-network video ads and pays rewarded ads. It is the host's <see cref="ICurrencyWallet"/>, through the active store.
/// </summary>
public sealed class MonetizationManager : Component, ICurrencyWallet
{
    /// <summary>The result of showing an ad, as the game sees it.</summary>
    public enum RemakeShowResult
    {
        Finished = 0,
        Skipped = 1,
        Failed = 2,
        NotReady = 3,
    }

    private static readonly HostLocal<MonetizationManager?> singleton = new();
    private static readonly HostLocal<Dictionary<string, InGameCurrencySetting>> currencyTable = new(() => new(StringComparer.Ordinal));
    private static readonly HostLocal<Dictionary<AdsReward, int>> adsRewardTable = new(() => new());

    public string androidGameId = "";
    public bool testMode;
    public List<InGameCurrencySetting> currencies = new();
    public string rewardVideoPlacement = "rewardedVideo";
    public AdsReward[] adsRewards = [];
    public BaseMonetizationSave? save;

    public static MonetizationManager? Singleton => singleton.Value is { IsDestroyed: false } live ? live : null;

    /// <summary>Registered currencies by id, read by the stores.</summary>
    public static Dictionary<string, InGameCurrencySetting> Currencies => currencyTable.Value;

    /// <summary>The rewarded-ad reward table: reward to weight.</summary>
    public static Dictionary<AdsReward, int> AdsRewards => adsRewardTable.Value;

    /// <summary>The active store: the configured one, else a store on the manager's object, else a new plain store; null without a manager.</summary>
    public static BaseMonetizationSave? Save
    {
        get
        {
            var manager = Singleton;
            if (manager is null) return null;
            manager.save ??= manager.GetComponent<BaseMonetizationSave>() ?? manager.GameObject.AddComponent(new PrefsMonetizationSave());
            return manager.save;
        }
    }

    /// <summary>Builds the manager's object from <paramref name="settings"/>, with the store they name.</summary>
    public static MonetizationManager Create(GameHost host, MonetizationSettings settings)
    {
        using var _ = host.Enter();
        var go = host.CreateObject(nameof(MonetizationManager));
        var store = go.AddComponent(settings.MakeStore());
        return go.AddComponent(new MonetizationManager
        {
            androidGameId = settings.androidGameId,
            testMode = settings.testMode,
            currencies = settings.currencies.ToList(),
            rewardVideoPlacement = settings.rewardVideoPlacement,
            adsRewards = settings.adsRewards.ToArray(),
            save = store,
        });
    }

    protected override void Awake()
    {
        if (!LongLived.KeepFirst(singleton, this)) return;
        Host.SetService<ICurrencyWallet>(this);
        InitializeCurrencies();
        // Without this the configured table would stay empty and a finished rewarded ad would pay nothing.
        InitializeAdsRewards();
    }

    // The wallet reads the active store of its host, so a registration outlived by its manager still answers for the live one.
    int ICurrencyWallet.GetCurrency(string currencyId) => Save?.GetCurrency(currencyId) ?? 0;

    bool ICurrencyWallet.AddCurrency(string currencyId, int amount) => Save?.AddCurrency(currencyId, amount) ?? false;

    bool ICurrencyWallet.Owns(string itemId) => Save?.GetPurchasedItems().Contains(itemId) ?? false;

    void ICurrencyWallet.AddPurchasedItem(string itemId) => Save?.AddPurchasedItem(itemId);

    string? ICurrencyWallet.CurrencySymbol(string currencyId) => Currencies.TryGetValue(currencyId, out var currency) ? currency.symbol : null;

    public void InitializeCurrencies()
    {
        foreach (var currency in currencies) Currencies[currency.id] = currency;
    }

    public void InitializeAds() => VideoNetwork?.Initialize(androidGameId, testMode);

    public void InitializeAdsRewards()
    {
        foreach (var reward in adsRewards) AdsRewards[reward] = reward.randomWeight;
    }

    public static bool IsAdsReady(string placement) => VideoNetwork?.IsReady(placement) ?? false;

    /// <summary>Shows a secondary-network ad; <paramref name="showResultHandler"/> gets NotReady at once when none is ready.</summary>
    public static void ShowAd(string placement, Action<RemakeShowResult>? showResultHandler)
    {
        var network = VideoNetwork;
        if (network is null || !network.IsReady(placement))
        {
            showResultHandler?.Invoke(RemakeShowResult.NotReady);
            return;
        }
        network.Show(placement, result => showResultHandler?.Invoke(ConvertToRemakeShowResult((int)result)));
    }

    /// <summary>Shows the rewarded placement and, when it finished, pays one reward drawn from <see cref="AdsRewards"/>.</summary>
    public static void ShowRewardedAd(Action<RemakeShowResult>? showResultHandler)
    {
        var placement = Singleton?.rewardVideoPlacement ?? "rewardedVideo";
        ShowAd(placement, result =>
        {
            if (result == RemakeShowResult.Finished) WeightedRandomizer<AdsReward>.From(AdsRewards).TakeOne().Pay(Singleton);
            showResultHandler?.Invoke(result);
        });
    }

    /// <summary>Maps the network's Failed 0, Skipped 1, Finished 2; anything else is Failed.</summary>
    public static RemakeShowResult ConvertToRemakeShowResult(int result) => result switch
    {
        (int)AdShowResult.Skipped => RemakeShowResult.Skipped,
        (int)AdShowResult.Finished => RemakeShowResult.Finished,
        _ => RemakeShowResult.Failed,
    };

    private static IAdVideoNetwork? VideoNetwork => GameHost.Current.GetService<AdPlatform>()?.Secondary;
}
