/*
 * Builds and fills the panel that reports the last match. Create registers the two row templates
 * and builds the widgets; Fill then reads the rank and reward held by MatchRewardHandler and makes
 * one row per currency and item. Filling runs when the object is enabled, or from Show when the
 * panel is already up. Fill hands a row only its data: in a currency row, two components write the
 * texts and picture from it on each Update.
 */
using System.Globalization;
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Rendering;
using Crossblast.Engine.Ui;
using Crossblast.Game.Arena;
using Crossblast.Game.Rewards;

namespace Crossblast.Game.Ui;

/// <summary>The last death match's rank and the reward it paid, shown in the menu when a pending reward is paid.</summary>
public sealed class UILastMatchResult : UIBase
{
    public const string CurrencyTemplate = "UILastMatchResultCurrency";
    public const string ProductTemplate = "UILastMatchResultProduct";

    public string uiCurrencyTemplate = CurrencyTemplate;
    public string uiProductTemplate = ProductTemplate;
    public Widget? container;
    public Label? textRank;
    /// <summary>Space between stacked reward rows, in canvas units.</summary>
    public float rowSpacing = 6f;

    /// <summary>Builds the hidden panel under <paramref name="parent"/> and registers its row templates when the host has none.</summary>
    public static UILastMatchResult Create(Component parent)
    {
        var host = parent.Host;
        // A template already registered under this name is kept, so a second Create on the same
        // host registers nothing and a host can supply its own rows.
        if (!host.Templates.Has(CurrencyTemplate)) host.Templates.Register(CurrencyTemplate, BuildCurrencyRow);
        if (!host.Templates.Has(ProductTemplate)) host.Templates.Register(ProductTemplate, BuildProductRow);
        var backdrop = MenuWidgets.Backdrop(parent, "LastMatchResult");
        var box = MenuWidgets.CentredPanel(backdrop, "Box", new Vector2(460f, 420f));
        MenuWidgets.Text(box, "Title", "Last match", new Vector2(20f, 14f), new Vector2(420f, 40f), 32f, TextAlign.Center);
        MenuWidgets.Text(box, "RankCaption", "Rank", new Vector2(40f, 70f), new Vector2(200f, 40f), 26f);
        var rank = MenuWidgets.Text(box, "Rank", "", new Vector2(240f, 70f), new Vector2(180f, 40f), 32f, TextAlign.Left);
        rank.Color = MenuWidgets.Accent;
        var list = MenuWidgets.Group(box, "Rewards", new Vector2(40f, 130f), new Vector2(380f, 200f));
        // The fields are set before the component is added, so they are in place when its
        // lifecycle methods run.
        var screen = backdrop.GameObject.AddComponent(new UILastMatchResult { hideOnAwake = true, container = list, textRank = rank });
        backdrop.DefaultButton = MenuWidgets.Button(box, "Close", "OK", new Vector2(140f, 350f), new Vector2(180f, 48f), screen.Hide);
        return screen;
    }

    // The match-reward handler shows the panel by activating its object, so the rows are made when it becomes visible.
    protected override void OnEnable() => Fill();

    public override void Show()
    {
        // Read before base.Show, which can change it. A hidden panel is filled by OnEnable when
        // its object is activated; one that is already visible gets no OnEnable and must be
        // refilled here.
        var wasVisible = IsVisible() && GameObject.ActiveInHierarchy;
        base.Show();
        if (wasVisible) Fill();
    }

    private void Fill()
    {
        // Loops over a copy of the children, because destroying rows may change the list being
        // walked.
        if (container is not null)
            foreach (var child in container.Transform.Children.ToArray()) child.GameObject.Destroy();
        // Written before the container check, so a panel without a reward list still shows its
        // rank.
        if (textRank is not null) textRank.Text = MatchRewardHandler.lastMatchRank.ToString("N0", CultureInfo.CurrentCulture);
        if (container is null) return;
        var rows = new List<Widget>();
        var reward = MatchRewardHandler.lastMatchReward;
        foreach (var currency in reward.currencies ?? [])
        {
            if (currency is null) continue;
            var go = Row(uiCurrencyTemplate);
            // The row gets its own InGameCurrency, so changing it later does not touch the stored
            // reward.
            if (go.GetComponent<UIInGameCurrency>() is { } ui) ui.currency = new InGameCurrency { id = currency.id, amount = currency.amount };
            if (go.GetComponent<Widget>() is { } w) rows.Add(w);
        }
        foreach (var item in reward.items ?? [])
        {
            if (item is null) continue;
            var go = Row(uiProductTemplate);
            if (go.GetComponent<UIProductData>() is { } ui) ui.productData = item;
            if (go.GetComponent<Widget>() is { } w) rows.Add(w);
        }
        // Stacks just the rows collected in this call, so old rows destroyed above take no space
        // even if they are still attached.
        MenuWidgets.Stack(rows, rowSpacing);
    }

    /// <summary>
    /// Needs a container: Fill returns on a null one before it gets here.
    /// </summary>
    private GameObject Row(string template)
    {
        var go = Host.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        go.Transform.SetParent(container!.Transform, keepWorldPlacement: false);
        go.Transform.LocalScale = Vector3.One;
        return go;
    }

    /// <summary>
    /// The id and amount labels start empty, because the two components added below write them from
    /// the row's currency.
    /// </summary>
    private static GameObject BuildCurrencyRow(GameHost host)
    {
        var go = host.CreateObject("Currency");
        var panel = MenuWidgets.At(go.AddComponent<Panel>(), Vector2.Zero, new Vector2(380f, 40f));
        var icon = MenuWidgets.Picture(panel, "Icon", null, new Vector2(8f, 5f), new Vector2(30f, 30f));
        var id = MenuWidgets.Text(panel, "Id", "", new Vector2(46f, 6f), new Vector2(134f, 28f), 22f);
        var amount = MenuWidgets.Text(panel, "Amount", "", new Vector2(180f, 6f), new Vector2(190f, 28f), 22f);
        go.AddComponent(new UIInGameCurrency { textCurrencyAmount = amount });
        go.AddComponent(new CurrencyName { label = id, icon = icon });
        return go;
    }

    private static GameObject BuildProductRow(GameHost host)
    {
        var go = host.CreateObject("Product");
        var panel = MenuWidgets.At(go.AddComponent<Panel>(), Vector2.Zero, new Vector2(380f, 40f));
        var title = MenuWidgets.Text(panel, "Title", "", new Vector2(10f, 6f), new Vector2(360f, 28f), 22f);
        go.AddComponent(new UIProductData { textTitle = title });
        return go;
    }

    /// <summary>Shows the id and the picture of the sibling currency widget's currency.</summary>
    private sealed class CurrencyName : Component
    {
        public Label? label;
        public Image? icon;

        protected override void Update()
        {
            // Read again on each Update, since Fill replaces the currency object after the row has
            // been instantiated.
            if (GetComponent<UIInGameCurrency>() is not { } ui) return;
            if (label is not null) label.Text = ui.currency.id;
            if (icon is null) return;
            icon.Texture = ui.currency.id switch
            {
                "GOLD" => MenuScene.GoldPicture,
                "DIAMOND" => MenuScene.DiamondPicture,
                _ => null,
            };
            // A currency without a picture shows none rather than a blank square.
            icon.Color = icon.Texture is null ? Color.Clear : Color.White;
        }
    }
}
