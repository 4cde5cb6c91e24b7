using Crossblast.Engine;

namespace Crossblast.Game.Economy;

/// <summary>
/// The one persistent economy object: registers the currencies, hands out the active store, shows
/// secondary-network video ads and pays rewarded ads.
/// </summary>
public sealed class MonetizationManager : Component
{
    private static readonly HostLocal<MonetizationManager?> singleton = new();
    private static readonly HostLocal<Dictionary<string, InGameCurrencySetting>> currencyTable = new(() => new(StringComparer.Ordinal));

    public string androidGameId = "";
    public bool testMode;
    public List<InGameCurrencySetting> currencies = new();
    public string rewardVideoPlacement = "rewardedVideo";
    public BaseMonetizationSave? save;

    public static MonetizationManager? Singleton => singleton.Value is { IsDestroyed: false } live ? live : null;

    /// <summary>Registered currencies by id, read by the stores.</summary>
    public static Dictionary<string, InGameCurrencySetting> Currencies => currencyTable.Value;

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
            save = store,
        });
    }

    protected override void Awake()
    {
        if (Singleton is not null && Singleton != this)
        {
            GameObject.Destroy();
            return;
        }
        singleton.Value = this;
        GameObject.DontDestroyOnLoad();
        InitializeCurrencies();
    }

    public void InitializeCurrencies()
    {
        foreach (var currency in currencies) Currencies[currency.id] = currency;
    }
}
