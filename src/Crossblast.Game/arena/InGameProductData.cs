using System.Globalization;
using Crossblast.Engine;

namespace Crossblast.Game.Arena;

/// <summary>A product bought with in-game currency (prices, price texts, buying) and, once bought, kept in the owned-item list.</summary>
public class InGameProductData : BaseProductData
{
    /// <summary>How several prices combine.</summary>
    public enum PricesOption
    {
        /// <summary>Any one price suffices.</summary>
        Alternative = 0,

        /// <summary>All prices are paid.</summary>
        Requisite = 1,
    }

    /// <summary>The title, which is also the product's id.</summary>
    public string title = "";
    public string description = "";
    public PricesOption pricesOption;
    public InGameCurrency price = new();
    public InGameCurrency[] prices = [];
    public bool canBuyOnlyOnce;

    public override string GetId() => title;

    public override string GetTitle() => title;

    public override string GetDescription() => description;

    /// <summary>Whether the active store owns this product; false while no store is active.</summary>
    public virtual bool IsBought() => Wallet?.Owns(GetId()) ?? false;

    public const string CannotBuyMessage = "Cannot buy item.";

    private OrderedDictionary<string, int>? cachePrices;

    /// <summary>Main price first, then further prices in order; a repeated id replaces the amount in its first place.</summary>
    public OrderedDictionary<string, int> Prices
    {
        get
        {
            if (cachePrices is not null) return cachePrices;
            var made = new OrderedDictionary<string, int>(StringComparer.Ordinal);
            if (price is not null) made[price.id ?? ""] = price.amount;
            foreach (var p in prices ?? []) if (p is not null) made[p.id ?? ""] = p.amount;
            return cachePrices = made;
        }
    }

    public override string GetPriceText() => PriceText(price?.id ?? "", price?.amount ?? 0);

    public string GetPriceText(string currencyId)
        => Prices.TryGetValue(currencyId, out var amount) ? PriceText(currencyId, amount) : "N/A";

    public override bool CanBuy()
    {
        if (canBuyOnlyOnce && IsBought()) return false;
        return pricesOption switch
        {
            PricesOption.Requisite => Prices.All(p => Balance(p.Key) >= p.Value),
            PricesOption.Alternative => Prices.Any(p => Balance(p.Key) >= p.Value),
            _ => false,
        };
    }

    public bool CanBuy(string currencyId)
    {
        if (pricesOption == PricesOption.Requisite) return CanBuy();
        if (!Prices.TryGetValue(currencyId, out var amount)) return false;
        if (canBuyOnlyOnce && IsBought()) return false;
        return Balance(currencyId) >= amount;
    }

    /// <summary>Deducts the price first and grants the product only when every deduction succeeded.</summary>
    public override void Buy(Action<bool, string>? callback)
    {
        if (!CanBuy() || Wallet is not { } save)
        {
            callback?.Invoke(false, CannotBuyMessage);
            return;
        }
        var paid = new List<KeyValuePair<string, int>>();
        var charges = pricesOption == PricesOption.Requisite
            ? Prices.ToList()
            : Prices.Where(p => Balance(p.Key) >= p.Value).Take(1).ToList();
        foreach (var charge in charges)
        {
            if (!save.AddCurrency(charge.Key, -charge.Value))
            {
                foreach (var refund in paid) save.AddCurrency(refund.Key, refund.Value);
                callback?.Invoke(false, CannotBuyMessage);
                return;
            }
            paid.Add(charge);
        }
        AddPurchasedItem();
        callback?.Invoke(true, "");
    }

    public void Buy(string currencyId, Action<bool, string>? callback)
    {
        if (pricesOption == PricesOption.Requisite)
        {
            Buy(callback);
            return;
        }
        if (!CanBuy(currencyId) || Wallet is not { } save || !save.AddCurrency(currencyId, -Prices[currencyId]))
        {
            callback?.Invoke(false, CannotBuyMessage);
            return;
        }
        AddPurchasedItem();
        callback?.Invoke(true, "");
    }

    /// <summary>Records the product as owned under its id.</summary>
    public virtual void AddPurchasedItem() => Wallet?.AddPurchasedItem(GetId());

    /// <summary>The wallet of the host running this frame: a product record belongs to no host of its own.</summary>
    protected static ICurrencyWallet? Wallet => GameHost.Current.GetService<ICurrencyWallet>();

    private static int Balance(string currencyId) => Wallet?.GetCurrency(currencyId) ?? 0;

    private static string PriceText(string currencyId, int amount)
        => Wallet?.CurrencySymbol(currencyId) is { } symbol
            ? amount.ToString("N0", CultureInfo.CurrentCulture) + symbol
            : "N/A";
}
