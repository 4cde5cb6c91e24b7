/*
 * Covers the shop's product rows, the currency read-out and the rewarded video button, on the
 * hosts that EconomyHost and AdsHost provide. The row tests register a "Row" template, let a
 * UIProductList fill its container during a step, and look rows up in UIs by product title. A
 * purchase runs from the row's button through the product to the save, and its effects are checked
 * without another step. The read-outs and the video button follow outside state, so those tests
 * step the host before looking.
 */
using Crossblast.Engine;
using Crossblast.Engine.Ui;
using Crossblast.Game.Arena;
using Crossblast.Game.Economy;
using Crossblast.Game.Tests.Economy;
using Crossblast.Game.Ui;

namespace Crossblast.Game.Tests.Ui.Menus;

public sealed class ShopWidgetTests
{
    private const float Frame = 0.1f;

    /// <summary>
    /// Each product can be bought with either currency: price holds the gold cost and prices the
    /// diamond cost. The row template lists its buttons in the same order.
    /// </summary>
    private static InGameProductData Product(string title, int gold, int diamond) => new()
    {
        title = title,
        price = new InGameCurrency { id = "GOLD", amount = gold },
        prices = [new InGameCurrency { id = "DIAMOND", amount = diamond }],
    };

    /// <summary>
    /// The factory runs when a row is instantiated, not when it is registered. By then the host
    /// must hold a Canvas, since the result of Find is used without a null check; registering
    /// before the canvas exists is fine.
    /// </summary>
    private static void RegisterRow(GameHost host) => host.Templates.Register("Row", h =>
    {
        var canvas = h.Find<Canvas>()!;
        var panel = Canvas.Add<Panel>(canvas, "row");
        panel.Place(new(0.5f, 0f), new(0f, 0f), new(400f, 60f));
        var title = Canvas.Add<Label>(panel, "title");
        var gold = (Canvas.Add<Label>(panel, "goldPrice"), Canvas.Add<Button>(panel, "buyGold"));
        var diamond = (Canvas.Add<Label>(panel, "diamondPrice"), Canvas.Add<Button>(panel, "buyDiamond"));
        // Added last, because it needs the labels and buttons made above. Index 0 of priceUIs is
        // gold and index 1 is diamond, which the tests rely on.
        panel.GameObject.AddComponent(new UIInGameProductData
        {
            textTitle = title,
            priceUIs = [new PriceUI("GOLD", gold.Item1, gold.Item2), new PriceUI("DIAMOND", diamond.Item1, diamond.Item2)],
        });
        return panel.GameObject;
    });

    /// <summary>
    /// Wires up the list but does not step the host, so a caller can attach its purchase handlers
    /// first and then step once before reading UIs. Null products are allowed.
    /// </summary>
    private static (UIProductList List, Panel Container) MakeList(GameHost host, params BaseProductData?[] products)
    {
        RegisterRow(host);
        var canvas = Canvas.Create(host, "shop");
        var container = Canvas.Add<Panel>(canvas, "container");
        container.Stretch();
        var list = host.CreateObject("list").AddComponent(new UIProductList { products = products, productTemplate = "Row", container = container });
        return (list, container);
    }

    private static Button GoldButton(UIProductData row) => ((UIInGameProductData)row).priceUIs[0].buyButton!;

    /// <summary>
    /// Buying the sword for 100 takes the gold to 0, so the shield at 30 can no longer be paid for
    /// and its gold button must go dead too, though its own row was not touched.
    /// </summary>
    [Fact]
    public void Spending_the_last_gold_disables_the_gold_button_of_every_row_at_once()
    {
        using var economy = new EconomyHost();
        var host = economy.Host;
        var sword = Product("Sword", 100, 5);
        var shield = Product("Shield", 30, 50);
        var (list, container) = MakeList(host, sword, null, Product("Sword", 1, 1), shield);
        var bought = 0;
        var failures = new List<string>();
        list.onPurchaseSuccess += () => bought++;
        list.onPurchaseFail += failures.Add;
        host.Step(Frame);

        // Four entries give two rows: the null is skipped, and of the two products titled Sword
        // the first wins, as the price of 100G rather than 1G shows.
        Assert.Equal(["Sword", "Shield"], list.UIs.Keys);
        Assert.Equal(2, container.Transform.Children.Count);
        var swordRow = list.UIs["Sword"];
        Assert.Equal("Sword", swordRow.textTitle!.Text);
        Assert.Equal("100G", ((UIInGameProductData)swordRow).priceUIs[0].textPrice!.Text);
        Assert.Equal("5D", ((UIInGameProductData)swordRow).priceUIs[1].textPrice!.Text);
        Assert.True(GoldButton(list.UIs["Shield"]).Interactable);

        // No step follows before the checks, so the buttons must react to the purchase itself and
        // not to the next frame.
        GoldButton(swordRow).Click();

        Assert.Equal(1, bought);
        Assert.Equal(0, economy.Save.GetCurrency("GOLD"));
        Assert.Contains("Sword", economy.Save.GetPurchasedItems().itemNames);
        Assert.False(GoldButton(swordRow).Interactable);
        Assert.False(GoldButton(list.UIs["Shield"]).Interactable);
        // Diamonds were not spent, so the diamond button stays usable even on the row just bought.
        Assert.True(((UIInGameProductData)swordRow).priceUIs[1].buyButton!.Interactable);

        ((UIInGameProductData)list.UIs["Shield"]).OnClickBuy("GOLD");
        // The call above goes round the disabled button. The purchase must still be refused, with
        // one failure message and the balance unchanged.
        Assert.Equal([InGameProductData.CannotBuyMessage], failures);
        Assert.Equal(0, economy.Save.GetCurrency("GOLD"));
    }

    /// <summary>
    /// The list handles two kinds of row: those it makes from products and those placed beforehand
    /// through uiProducts. Removing a product may destroy only the first kind, and a placed row
    /// without product data is left out of UIs with a warning.
    /// </summary>
    [Fact]
    public void Removing_rows_destroys_only_made_rows_and_a_placed_row_without_product_is_not_adopted()
    {
        using var economy = new EconomyHost();
        var host = economy.Host;
        var warnings = new List<string>();
        host.Log.AddSink((level, line) => { if (level == LogLevel.Warning) warnings.Add(line); });
        RegisterRow(host);
        var canvas = Canvas.Create(host, "shop");
        var container = Canvas.Add<Panel>(canvas, "container");
        var placed = host.Instantiate("Row", default, System.Numerics.Quaternion.Identity).GetComponent<UIProductData>()!;
        placed.productData = Product("Placed", 1, 1);
        placed.Transform.SetParent(container.Transform, keepWorldPlacement: false);
        var empty = host.Instantiate("Row", default, System.Numerics.Quaternion.Identity).GetComponent<UIProductData>()!;
        empty.Transform.SetParent(container.Transform, keepWorldPlacement: false);
        var list = host.CreateObject("list").AddComponent(new UIProductList
        {
            products = [Product("Made", 1, 1)],
            productTemplate = "Row",
            container = container,
            uiProducts = [placed, empty],
        });
        host.Step(Frame);

        // Sorted first, so the test does not depend on the order in which made and placed rows are
        // added.
        Assert.Equal(["Made", "Placed"], list.UIs.Keys.Order());
        Assert.Contains(warnings, w => w.EndsWith("[UI Product List] Some ui's product data is empty", StringComparison.Ordinal));
        Assert.False(list.RemoveProduct("Nothing"));
        Assert.False(list.RemoveProduct(""));
        Assert.True(list.RemoveProduct("Made"));
        // Gives the destruction of the removed row a frame to take effect before children are
        // counted. The two left are the placed row and the empty one, which stays in the container
        // although it has no entry in UIs.
        host.Step(Frame);
        Assert.Equal(["Placed"], list.UIs.Keys);
        Assert.Equal(2, container.Transform.Children.Count);
        Assert.False(placed.IsDestroyed);
    }

    [Theory]
    [InlineData("GOLD", 1234567, "1,234,567")]
    [InlineData("DIAMOND", 0, "0")]
    [InlineData("RUBY", 50, "N/A")]
    public void A_currency_read_out_shows_a_registered_balance_grouped_and_na_otherwise(string id, int amount, string expected)
    {
        using var economy = new EconomyHost();
        var host = economy.Host;
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        // Digit grouping depends on the culture; the invariant one gives the commas in 1,234,567.
        // The previous culture is put back in the finally block so that other tests on this thread
        // are not affected.
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try
        {
            if (id == "GOLD") economy.Save.SetCurrency("GOLD", amount);
            if (id == "DIAMOND") economy.Save.SetCurrency("DIAMOND", amount);
            var canvas = Canvas.Create(host, "hud");
            var label = Canvas.Add<Label>(canvas, "amount");
            // Starts at 7, a value no case expects, so a feeder that failed to replace it would be
            // noticed.
            label.GameObject.AddComponent(new UIInGameCurrency { textCurrencyAmount = label, currency = { id = "GOLD", amount = 7 } });
            label.GameObject.AddComponent(new UISavedInGameCurrency { currencyId = id });
            host.Step(Frame);
            host.Step(Frame);
            Assert.Equal(expected, label.Text);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void A_saved_balance_read_out_shows_the_balance_from_its_first_frame()
    {
        using var economy = new EconomyHost();
        var host = economy.Host;
        economy.Save.SetCurrency("GOLD", 40);
        var label = Canvas.Add<Label>(Canvas.Create(host, "hud"), "amount");
        // As the menu builds it: the read-out first, then what feeds it.
        label.GameObject.AddComponent(new UIInGameCurrency { textCurrencyAmount = label });
        label.GameObject.AddComponent(new UISavedInGameCurrency { currencyId = "GOLD" });

        // Just one step: a balance that reached the label a frame late would still show the
        // starting amount here.
        host.Step(Frame);

        Assert.Equal("40", label.Text);
    }

    /// <summary>
    /// The button is dead until a video is loaded and again while one plays. Each attempt reports
    /// one result: NotReady for the early click, Finished once the video ends.
    /// </summary>
    [Fact]
    public void A_reward_button_follows_the_rewarded_placement_and_reports_not_ready_then_finished()
    {
        using var ads = new AdsHost();
        var host = ads.Host;
        var canvas = Canvas.Create(host, "menu");
        var button = Canvas.Add<Button>(canvas, "video");
        // With RewardCurrency the placement comes from the manager, so the one given here must be
        // overridden.
        var watch = button.GameObject.AddComponent(new UIWatchAdsButton { buttonType = UIWatchAdsButton.WatchAdsButtonType.RewardCurrency, adsPlacement = "ignored" });
        var results = new List<MonetizationManager.RemakeShowResult>();
        watch.onShowAdResult += results.Add;
        host.Step(AdsHost.Frame);

        Assert.Equal(ads.Economy.Manager.rewardVideoPlacement, watch.AdsPlacement);
        Assert.False(button.Interactable);
        // Called directly because the button is not interactable yet; the attempt must still be
        // answered.
        watch.OnClick();
        Assert.Equal([MonetizationManager.RemakeShowResult.NotReady], results);

        // One second is enough here for the video to load, and the three seconds further down for
        // it to play to its end.
        ads.Run(1f);
        Assert.True(button.Interactable);
        button.Click();
        host.Step(AdsHost.Frame);
        Assert.False(button.Interactable);
        ads.Run(3f);
        Assert.Equal(MonetizationManager.RemakeShowResult.Finished, results[^1]);
        Assert.Equal(2, results.Count);
    }
}
