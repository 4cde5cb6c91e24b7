/*
 * Checks how products, catalogue characters and packages are priced, paid for and granted. Each
 * purchase reads and changes the balances of an EconomyHost, which must therefore exist before
 * CanBuy or Buy is called. Tests set the balances, buy through the callback and compare the
 * balances and purchased names afterwards. Alternative prices need one affordable currency, while
 * requisite prices need them all.
 */
using Crossblast.Game.Arena;
using Crossblast.Game.Economy;

namespace Crossblast.Game.Tests.Economy;

public sealed class InGameProductTests
{
    /// <summary>
    /// The first pair becomes the main price and the rest the extra prices, so at least one pair is
    /// required.
    /// </summary>
    private static InGameProductData Product(InGameProductData.PricesOption option, params (string Id, int Amount)[] prices) => new()
    {
        title = "Knight",
        name = "Knight",
        pricesOption = option,
        price = new InGameCurrency { id = prices[0].Id, amount = prices[0].Amount },
        prices = prices.Skip(1).Select(p => new InGameCurrency { id = p.Id, amount = p.Amount }).ToArray(),
    };

    /// <summary>
    /// Runs a purchase and returns what its callback reported, or null if the callback was not
    /// invoked, so a missing callback fails the comparison.
    /// </summary>
    private static (bool Success, string Message)? Bought(Action<Action<bool, string>> buy)
    {
        (bool, string)? result = null;
        buy((ok, message) => result = (ok, message));
        return result;
    }

    [Theory]
    // option, gold, diamond, can buy, gold after, diamond after
    [InlineData(InGameProductData.PricesOption.Alternative, 50, 10, true, 50, 5)]
    [InlineData(InGameProductData.PricesOption.Alternative, 150, 10, true, 50, 10)]
    [InlineData(InGameProductData.PricesOption.Alternative, 99, 4, false, 99, 4)]
    [InlineData(InGameProductData.PricesOption.Requisite, 50, 10, false, 50, 10)]
    [InlineData(InGameProductData.PricesOption.Requisite, 100, 5, true, 0, 0)]
    public void Buying_deducts_by_the_price_option_and_grants_only_when_paid(
        InGameProductData.PricesOption option, int gold, int diamond, bool canBuy, int goldAfter, int diamondAfter)
    {
        using var economy = new EconomyHost();
        economy.Save.SetCurrency("GOLD", gold);
        economy.Save.SetCurrency("DIAMOND", diamond);
        var product = Product(option, ("GOLD", 100), ("DIAMOND", 5));

        Assert.Equal(canBuy, product.CanBuy());
        Assert.Equal(canBuy ? (true, "") : (false, "Cannot buy item."), Bought(product.Buy));
        // With alternative prices the main one is tried first: 150 gold and 10 diamonds pay 100
        // gold and keep the diamonds, while 50 gold falls through to 5 diamonds. Requisite prices
        // take both or, when one is short, neither.
        Assert.Equal(goldAfter, economy.Save.GetCurrency("GOLD"));
        Assert.Equal(diamondAfter, economy.Save.GetCurrency("DIAMOND"));
        Assert.Equal(canBuy, product.IsBought());
    }

    [Theory]
    // currency, gold, diamond, can buy, gold after, diamond after
    [InlineData("GOLD", 100, 0, true, 0, 0)]
    [InlineData("GOLD", 99, 50, false, 99, 50)]
    [InlineData("DIAMOND", 0, 5, true, 0, 0)]
    [InlineData("RUBY", 500, 500, false, 500, 500)]
    public void Buying_with_one_currency_checks_and_deducts_only_that_one(string currency, int gold, int diamond, bool canBuy, int goldAfter, int diamondAfter)
    {
        using var economy = new EconomyHost();
        economy.Save.SetCurrency("GOLD", gold);
        economy.Save.SetCurrency("DIAMOND", diamond);
        var product = Product(InGameProductData.PricesOption.Alternative, ("GOLD", 100), ("DIAMOND", 5));

        Assert.Equal(canBuy, product.CanBuy(currency));
        // The named currency has no fallback: 99 gold is refused although 50 diamonds would cover
        // the other price. RUBY is refused because the product has no price in it.
        Assert.Equal(canBuy, Bought(cb => product.Buy(currency, cb))!.Value.Success);
        Assert.Equal((goldAfter, diamondAfter), (economy.Save.GetCurrency("GOLD"), economy.Save.GetCurrency("DIAMOND")));
    }

    [Fact]
    public void A_requisite_product_bought_with_one_currency_pays_every_price()
    {
        using var economy = new EconomyHost();
        var product = Product(InGameProductData.PricesOption.Requisite, ("GOLD", 60), ("DIAMOND", 5));
        // For requisite prices the named currency does not matter, so even one without a price
        // passes. Buying with GOLD then takes 60 gold and 5 diamonds, leaving 40 and 0.
        Assert.True(product.CanBuy("RUBY"));
        product.Buy("GOLD", null);
        Assert.Equal((40, 0), (economy.Save.GetCurrency("GOLD"), economy.Save.GetCurrency("DIAMOND")));
    }

    [Fact]
    public void A_price_that_cannot_be_deducted_grants_nothing_and_refunds_what_was_paid()
    {
        using var economy = new EconomyHost();
        // A zero price in an unknown currency passes the balance check but cannot be deducted.
        var product = Product(InGameProductData.PricesOption.Requisite, ("GOLD", 30), ("RUBY", 0));
        Assert.True(product.CanBuy());
        Assert.Equal((false, "Cannot buy item."), Bought(product.Buy));
        // The full 100 rather than 70: the 30 gold must not stay spent when the RUBY price fails.
        Assert.Equal(100, economy.Save.GetCurrency("GOLD"));
        Assert.False(product.IsBought());
        Assert.Empty(economy.Save.GetPurchasedItems().itemNames);
    }

    [Fact]
    public void An_owned_once_only_product_cannot_be_bought_again_and_catalogue_items_are_once_only()
    {
        using var economy = new EconomyHost();
        var product = Product(InGameProductData.PricesOption.Alternative, ("GOLD", 10));
        product.canBuyOnlyOnce = true;
        // A null callback is accepted; the purchase still goes through and takes 10 gold.
        product.Buy(null);
        // There are 90 gold left, so ownership, not the balance, is the reason for the refusal.
        Assert.False(product.CanBuy());
        Assert.False(product.CanBuy("GOLD"));

        // The once-only flag is not set here, yet the second purchase must be refused. The two
        // purchases of 10 leave 80 gold.
        var character = new CharacterData { title = "Ninja", price = new InGameCurrency { id = "GOLD", amount = 10 } };
        Assert.True(character.CanBuy());
        character.Buy(null);
        Assert.False(character.CanBuy());
        Assert.Equal(80, economy.Save.GetCurrency("GOLD"));
    }

    [Fact]
    public void Prices_keep_the_first_place_of_a_repeated_currency_with_its_last_amount()
    {
        var product = Product(InGameProductData.PricesOption.Alternative, ("GOLD", 100), ("DIAMOND", 5), ("GOLD", 80), ("RUBY", 1));
        // Order matters because alternative prices are tried in turn. GOLD keeps its first place
        // but takes the later amount, 80 instead of 100.
        Assert.Equal(new[] { KeyValuePair.Create("GOLD", 80), KeyValuePair.Create("DIAMOND", 5), KeyValuePair.Create("RUBY", 1) }, product.Prices);
    }

    [Theory]
    [InlineData("GOLD", 1500, null, "1,500G")]
    [InlineData("GOLD", 0, null, "0G")]
    [InlineData("RUBY", 1500, null, "N/A")]
    [InlineData("GOLD", 1500, "DIAMOND", "5D")]
    [InlineData("GOLD", 1500, "PEARL", "N/A")]
    [InlineData("RUBY", 1500, "RUBY", "N/A")]
    public void Price_texts_group_digits_and_add_the_symbol_of_a_registered_currency(string mainId, int amount, string? asked, string text)
    {
        using var economy = new EconomyHost();
        var product = Product(InGameProductData.PricesOption.Alternative, (mainId, amount), ("DIAMOND", 5));
        // The symbol comes from the registered currencies, so RUBY gives N/A even where the
        // product has a price in it. With a currency named, its own price is shown: DIAMOND gives
        // 5D, not the main 1,500G.
        Assert.Equal(text, asked is null ? product.GetPriceText() : product.GetPriceText(asked));
    }

    [Fact]
    public void A_package_records_itself_then_adds_its_currencies_then_grants_its_products_in_turn()
    {
        using var economy = new EconomyHost();
        var inner = new InGamePackageData
        {
            title = "Inner", currencies = [new InGameCurrency { id = "DIAMOND", amount = 3 }],
            items = [new InGameProductData { title = "Hat" }],
        };
        var package = new InGamePackageData
        {
            title = "Starter", price = new InGameCurrency { id = "GOLD", amount = 40 },
            currencies = [new InGameCurrency { id = "GOLD", amount = 500 }],
            items = [new InGameProductData { title = "Knight" }, inner],
        };

        Assert.Equal((true, ""), Bought(package.Buy));
        // Depth first: a package is recorded before its contents, and the nested package is
        // finished in its place in the list.
        Assert.Equal(new[] { "Starter", "Knight", "Inner", "Hat" }, economy.Save.GetPurchasedItems().itemNames);
        // The price is taken from the starting 100 before the 500 is added, so the package cannot
        // pay for itself.
        Assert.Equal(100 - 40 + 500, economy.Save.GetCurrency("GOLD"));
        Assert.Equal(5 + 3, economy.Save.GetCurrency("DIAMOND"));
    }
}
