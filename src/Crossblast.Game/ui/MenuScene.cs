/*
 * Builds the menu each time its scene loads, on first launch as well as after leaving a room.
 * Build first makes sure the templates, rules and managers exist, then creates the screens on two
 * canvases, a base one and an overlay for dialogs and pop-ups. Screens that refer to each other
 * are joined through captured locals and late assignments, so the order of the steps matters. The
 * components for pending match rewards and remote settings are added near the end, when the panels
 * they hold are ready. The remaining methods each build one group of widgets and hand them to the
 * component that drives them.
 */
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Rendering;
using Crossblast.Engine.Ui;
using Crossblast.Game.Arena;
using Crossblast.Game.Audio;
using Crossblast.Game.Bots;
using Crossblast.Game.Economy;
using Crossblast.Game.Input;
using Crossblast.Game.Network;
using Crossblast.Game.Platform;
using Crossblast.Game.Remote;
using Crossblast.Game.Rewards;

namespace Crossblast.Game.Ui;

/// <summary>
/// The menu scene: the long-lived objects it creates once (catalogue, rules, arenas, network manager, economy, sound,
/// joining indicators, error reporter, rating prompt) and its screens (main menu, lobby, room creation, rewards,
/// currencies, last-match result, update and more-apps panels). Leaving a room comes back here.
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// Also given to the network manager as its offline scene and to the loading screen as its
    /// target, so those routes lead here.
    /// </summary>
    public const string Name = "Menu";
    public const string GoldPicture = "gold";
    public const string DiamondPicture = "diamond";

    private static readonly Color GoldColor = MenuWidgets.Accent;
    private static readonly Color DiamondColor = new(90, 200, 255);

    /// <summary>The seven days of the daily reward row.</summary>
    public static DailyReward.ValueReward[] DailyRewards =>
    [
        new() { ID = "GOLD", value = 50 }, new() { ID = "GOLD", value = 100 }, new() { ID = "GOLD", value = 150 },
        new() { ID = "DIAMOND", value = 1 }, new() { ID = "GOLD", value = 250 }, new() { ID = "GOLD", value = 300 },
        new() { ID = "DIAMOND", value = 3 },
    ];

    /// <summary>Registers the menu scene (and, through it, the arena scenes of content/maps) on <paramref name="host"/>.</summary>
    public static void Register(GameHost host) => host.Scenes.Register(Name, (h, _) => Build(h));

    /// <summary>
    /// Runs again on every return to the menu, so whatever must exist once per host has to be
    /// guarded here or in EnsureLongLivedObjects.
    /// </summary>
    private static void Build(GameHost host)
    {
        using var _ = host.Enter();
        // Comes first because the screens below rely on the managers, economy services and rules
        // it sets up.
        var maps = EnsureLongLivedObjects(host);
        var canvas = Canvas.Create(host, "Menu");
        // Sorted above the menu canvas, so dialogs and pop-ups placed on it cover the menu, lobby
        // and room creation screens.
        var overlay = Canvas.Create(host, "MenuOverlay", sortOrder: 50);
        var dialog = UIMessageDialog.Create(overlay);

        // Declared before the menu because the callbacks capture these variables, not their
        // present values. The menu needs a way to open the lobby, the lobby needs the menu and a
        // way to open room creation, and neither exists yet. A callback run before the assignment
        // does nothing, thanks to the null check.
        UIRoomGameCreate? create = null;
        UIRoomNetworking? lobby = null;
        var menu = UIMainMenu.Create(canvas, dialog, () => lobby?.Show());
        // After the menu: its first-launch reset erases the whole store, the rating prompt's first check included.
        if (Rater.Instance is null) CreateRater(host);
        AddCurrencies(menu.GameObject.GetComponent<Widget>()!);
        AddRewards(menu.GameObject.GetComponent<Widget>()!);
        var keys = UIKeyBindings.Create(overlay);
        MenuWidgets.Button(menu.GameObject.GetComponent<Widget>()!, "KeyBindings", "Keys", new Vector2(230f, 180f), new Vector2(90f, 40f), keys.Show);
        var (remote, quitButton) = AddRemotePanels(canvas, menu.GameObject.GetComponent<Widget>()!);
        menu.showItem = UIRewardPopup.Create(overlay, GoldPicture, DiamondPicture).GameObject;

        var settings = NetworkSession.For(host).Client.Settings;
        // The region list stays in the session's client settings, so it is read from content when
        // empty and reused on later visits to the menu.
        if (settings.Regions.Count == 0) settings.Regions = RegionSettings.Load();
        var regions = settings.Regions
            .Select(r => new SelectableRegionEntry { title = r.Code, regionCode = r.Code }).ToArray();
        // Must follow UIMainMenu.Create, since it takes the menu; from this assignment on, the
        // menu's lobby callback has something to show.
        lobby = UIRoomNetworking.Create(canvas, regions, menu, () => create?.Show());
        create = UIRoomGameCreate.Create(canvas, maps);
        menu.roomLobbyDialog = lobby.GameObject;
        menu.createGameDialog = create.GameObject;
        // The dialogs list uses a screen's root object where it has one, else the object of the
        // component itself. A new dialog that quitting should take into account belongs in this
        // list.
        var quitter = canvas.GameObject.AddComponent(new QuitOnEscapeOrBack
        {
            dialogs = [lobby.root ?? lobby.GameObject, create.root ?? create.GameObject, keys.GameObject],
        });
        // Assigned afterwards because the two need each other: the confirmation's Quit button
        // calls the quitter, and the quitter holds the confirmation.
        quitter.confirm = QuitConfirm(overlay, quitter);
        quitButton.Clicked += quitter.AskToQuit;

        var result = UILastMatchResult.Create(overlay);
        // Its Start pays a reward still pending from the last match and opens this result panel,
        // so the economy services and the panel must both exist by now.
        host.CreateObject(nameof(MatchRewardHandler)).AddComponent(new MatchRewardHandler { uiLastMatchResult = result.GameObject });
        // Attached this late because AddRemotePanels returns a plain object; by now its panels,
        // button and names are filled in before any of its component callbacks can run.
        host.CreateObject(nameof(RemoteSetting)).AddComponent(remote);
        UIBlackFade.Create(overlay, fadeOutOnStart: true);
    }

    /// <summary>
    /// Creates what is missing and returns the maps for the room creation screen. The checks let it
    /// follow MatchLauncher.Install, which sets up many of the same objects, and let it run again
    /// on later menu builds. Calls without a check here, such as EconomyServices.Install, are
    /// repeated on each build.
    /// </summary>
    private static MapSelection[] EnsureLongLivedObjects(GameHost host)
    {
        var arenas = ArenaSceneBuilder.RegisterContent(host);
        if (!host.Templates.Has(ArenaActorTemplates.CHARACTER)) ArenaActorTemplates.Register(host);
        if (!host.Templates.Has(BotEntity.TEMPLATE)) BotEntity.RegisterTemplate(host);
        if (!host.Templates.Has(UIGameplay.TEMPLATE)) UIGameplay.RegisterTemplates(host);
        if (MatchContent.GameRules.Count == 0) MatchContent.Load();
        // Fills in the match screen for rules that name none; a rule with its own template keeps
        // it.
        foreach (var rule in MatchContent.GameRules.Values.OfType<IONetworkGameRule>())
            if (string.IsNullOrEmpty(rule.uiGameplayTemplate)) rule.uiGameplayTemplate = UIGameplay.TEMPLATE;
        if (GameInstance.Singleton is null)
        {
            var catalogue = GameInstance.FromContent();
            // Set before the catalogue becomes a component, so it is in place when its callbacks
            // run.
            catalogue.botTemplate = BotEntity.TEMPLATE;
            host.CreateObject(nameof(GameInstance)).AddComponent(catalogue);
        }
        EconomyServices.Install(host);
        if (InputSettingManager.Singleton is null) InputSettingManager.Create(host);
        if (SoundManager.Instance is null) SoundManager.Create(host);
        if (AudioManager.Singleton is null) AudioManager.Create(host);
        // The pattern binds manager when one exists, so the else branch below can redirect it; a
        // new one gets the menu as its offline scene from the start.
        if (SimpleRoomNetworkManager.Singleton is not { } manager)
            host.CreateObject(nameof(GameNetworkManager)).AddComponent(new GameNetworkManager { offlineScene = Name, playerTemplate = ArenaActorTemplates.CHARACTER });
        // Leaving a room comes back to this menu, whoever made the manager.
        else manager.offlineScene = Name;
        UINetworkLoading.Create(host);
        UINetworkClientError.Create(host);
        // Sorting by rule name gives a fixed order on every run, whatever order the content was
        // loaded in. A map bound to a rule offers that rule alone, the others offer the full list.
        return MapSelection.ForMaps(arenas, MatchContent.GameRules.Values.OrderBy(r => r.name, StringComparer.Ordinal));
    }

    private static void AddCurrencies(Widget menu)
    {
        // Offset from the right edge. DIAMOND sits at -20 and GOLD at -220; with boxes 190 wide,
        // the step of 200 leaves a gap of 10.
        var x = -20f;
        foreach (var (id, picture) in new[] { ("DIAMOND", DiamondPicture), ("GOLD", GoldPicture) })
        {
            var box = Canvas.Add<Panel>(menu, id);
            box.Place(new Vector2(1f, 0f), new Vector2(x, 20f), new Vector2(190f, 44f), new Vector2(1f, 0f));
            box.Shape = ImageShape.Rounded;
            var icon = MenuWidgets.Picture(box, "Icon", picture, new Vector2(6f, 6f), new Vector2(32f, 32f));
            icon.Shape = ImageShape.Circle;
            icon.Color = id == "GOLD" ? GoldColor : DiamondColor;
            var amount = MenuWidgets.Text(box, "Amount", "", new Vector2(46f, 8f), new Vector2(136f, 30f), 24f, TextAlign.Right);
            // The label and the currency id go to two components on the same box, so they must
            // stay on one object.
            box.GameObject.AddComponent(new UIInGameCurrency { textCurrencyAmount = amount });
            box.GameObject.AddComponent(new UISavedInGameCurrency { currencyId = id });
            x -= 200f;
        }
    }

    private static void AddRewards(Widget menu)
    {
        var row = Canvas.Add<Panel>(menu, "DailyReward");
        row.Place(new Vector2(1f, 0f), new Vector2(-20f, 80f), new Vector2(390f, 150f), new Vector2(1f, 0f));
        row.Shape = ImageShape.Rounded;
        MenuWidgets.Text(row, "Caption", "Daily reward", new Vector2(10f, 6f), new Vector2(200f, 26f), 20f);
        var dailyTime = MenuWidgets.Text(row, "Time", "", new Vector2(200f, 6f), new Vector2(180f, 26f), 20f, TextAlign.Right);
        var days = new Button?[DailyReward.Days];
        for (var i = 0; i < days.Length; i++)
        {
            // Seven buttons 50 wide in steps of 54: the last starts at 10 + 6 * 54 = 334 and ends
            // at 384, inside the row's 390. More days or wider buttons need a wider row.
            var day = MenuWidgets.Button(row, "Day" + (i + 1), "", new Vector2(10f + i * 54f, 40f), new Vector2(50f, 100f));
            day.Color = new Color(44, 52, 70);
            // DailyReward finds a button's children by position: 0 background, 1 currency, 2
            // amount, 3 claimed mark, 4 ready mark. Keep this order of creation, and add anything
            // new after them, as the "Day" caption is.
            MenuWidgets.Picture(day, "Background", null, Vector2.Zero, new Vector2(50f, 100f)).Color = Color.Clear;
            var currency = MenuWidgets.Picture(day, "Currency", null, new Vector2(9f, 22f), new Vector2(32f, 32f));
            currency.Shape = ImageShape.Circle;
            // Tints indexes 3 and 6, days 4 and 7, as diamonds. DailyRewards builds a new array at
            // every read, so changing an element of one copy would not affect another.
            currency.Color = i < DailyRewards.Length && DailyRewards[i].ID == "DIAMOND" ? DiamondColor : GoldColor;
            MenuWidgets.Text(day, "Amount", "", new Vector2(0f, 60f), new Vector2(50f, 24f), 16f, TextAlign.Center);
            var claimed = MenuWidgets.Text(day, "Claimed", "ok", new Vector2(0f, 2f), new Vector2(50f, 18f), 14f, TextAlign.Center);
            claimed.Color = new Color(120, 220, 120);
            var ready = MenuWidgets.Picture(day, "Ready", null, new Vector2(38f, -6f), new Vector2(16f, 16f));
            ready.Shape = ImageShape.Circle;
            ready.Color = new Color(230, 60, 60);
            MenuWidgets.Text(day, "Day", "Day " + (i + 1), new Vector2(0f, 82f), new Vector2(50f, 16f), 13f, TextAlign.Center);
            days[i] = day;
        }
        // Added once the array is full, because its Start subscribes to the buttons and fills in
        // pictures and amounts.
        row.GameObject.AddComponent(new DailyReward
        {
            btnReward = days,
            txtTime = dailyTime,
            valueReward = DailyRewards,
            gold = GoldPicture,
            diamond = DiamondPicture,
        });

        var hourly = Canvas.Add<Panel>(menu, "TimeReward");
        hourly.Place(new Vector2(1f, 0f), new Vector2(-20f, 240f), new Vector2(390f, 56f), new Vector2(1f, 0f));
        hourly.Shape = ImageShape.Rounded;
        // The caption matches the default wait of 3600 seconds in TimeReward, which is not
        // overridden below; change the two together.
        var claim = MenuWidgets.Button(hourly, "Claim", "Hourly gift", new Vector2(8f, 8f), new Vector2(200f, 40f));
        // TimeReward toggles child 0 of this button as its ready mark, so no other child may be
        // added ahead of it.
        var mark = MenuWidgets.Picture(claim, "Ready", null, new Vector2(188f, -6f), new Vector2(16f, 16f));
        mark.Shape = ImageShape.Circle;
        mark.Color = new Color(230, 60, 60);
        var hourlyTime = MenuWidgets.Text(hourly, "Time", "", new Vector2(216f, 14f), new Vector2(166f, 28f), 20f, TextAlign.Right);
        hourly.GameObject.AddComponent(new TimeReward { btnTimeReward = claim, txtTime = hourlyTime, gold = GoldPicture, diamond = DiamondPicture });
    }

    /// <summary>
    /// Returns the remote component unattached and the Quit button without a click handler; Build
    /// finishes both once the objects they depend on exist.
    /// </summary>
    private static (RemoteSetting Remote, Button Quit) AddRemotePanels(Canvas canvas, Widget menu)
    {
        // Without a registered settings service the defaults apply, which leave the link addresses
        // empty.
        var settings = canvas.Host.GetService<RemoteSettings>() ?? new RemoteSettings();
        var remote = new RemoteSetting
        {
            AndroidVersionNameConfig = settings.AndroidVersionNameConfig,
            IOSVersionNameConfig = settings.IOSVersionNameConfig,
            Android_MoreApp_ID = settings.Android_MoreApp_ID,
            IOS_MoreApp_ID = settings.IOS_MoreApp_ID,
        };
        var links = canvas.Host.CreateObject(nameof(OpenLink)).AddComponent(new OpenLink
        {
            urlFacebook = settings.urlFacebook,
            facebookPageId = settings.facebookPageId,
            youtubeBaseUrl = settings.youtubeBaseUrl,
            urlYoutube = settings.urlYoutube,
        });
        var update = MenuWidgets.Backdrop(canvas, "UpdatePanel");
        var updateBox = MenuWidgets.CentredPanel(update, "Box", new Vector2(460f, 220f));
        MenuWidgets.Text(updateBox, "Message", "A new version is out.", new Vector2(20f, 30f), new Vector2(420f, 40f), 28f, TextAlign.Center);
        remote.btnUpdate = MenuWidgets.Button(updateBox, "Update", "Update", new Vector2(250f, 140f), new Vector2(180f, 50f));
        // Later just hides the panel, while the click on Update is left to the remote component,
        // which receives that button.
        update.DefaultButton = MenuWidgets.Button(updateBox, "Later", "Later", new Vector2(30f, 140f), new Vector2(180f, 50f), () => update.GameObject.SetActive(false));
        update.GameObject.SetActive(false);
        remote.UpdatePanel = update.GameObject;

        var more = MenuWidgets.Backdrop(canvas, "MoreAppPanel");
        var moreBox = MenuWidgets.CentredPanel(more, "Box", new Vector2(480f, 460f));
        MenuWidgets.Text(moreBox, "Title", "More games", new Vector2(20f, 14f), new Vector2(440f, 40f), 30f, TextAlign.Center);
        var list = MenuWidgets.Group(moreBox, "List", new Vector2(30f, 70f), new Vector2(420f, 300f));
        list.GameObject.AddComponent<UIStackLayout>();
        more.DefaultButton = MenuWidgets.Button(moreBox, "Close", "Close", new Vector2(150f, 390f), new Vector2(180f, 48f), () => more.GameObject.SetActive(false));
        more.GameObject.SetActive(false);
        remote.MoreAppPanel = more.GameObject;
        // The remote component gets the inner list, not the panel, as the parent for entries; the
        // layout component sits on that same list.
        remote.MoreAppContentContainer = list.GameObject;
        // Templates belong to the host and outlast this menu, so a rebuilt menu finds the entry
        // already registered and skips it.
        if (!canvas.Host.Templates.Has(nameof(MoreAppContent))) canvas.Host.Templates.Register(nameof(MoreAppContent), BuildMoreAppEntry);

        var buttons = MenuWidgets.Group(menu, "RemoteButtons", new Vector2(20f, 300f), new Vector2(200f, 200f));
        // The delegate is bound to this very object, so it stays valid when Build later attaches
        // the same instance to the scene.
        MenuWidgets.Button(buttons, "MoreApps", "More games", Vector2.Zero, new Vector2(200f, 40f), remote.MoreApp);
        MenuWidgets.Button(buttons, "Community", "Community", new Vector2(0f, 50f), new Vector2(200f, 40f), links.Facebook);
        MenuWidgets.Button(buttons, "Videos", "Videos", new Vector2(0f, 100f), new Vector2(200f, 40f), links.Youtube);
        var quit = MenuWidgets.Button(buttons, "Quit", "Quit", new Vector2(0f, 150f), new Vector2(200f, 40f));
        return (remote, quit);
    }

    private static GameObject QuitConfirm(Canvas overlay, QuitOnEscapeOrBack quitter)
    {
        var backdrop = MenuWidgets.Backdrop(overlay, "QuitConfirm");
        var box = MenuWidgets.CentredPanel(backdrop, "Box", new Vector2(420f, 190f));
        MenuWidgets.Text(box, "Question", "Quit Crossblast?", new Vector2(20f, 30f), new Vector2(380f, 40f), 30f, TextAlign.Center);
        MenuWidgets.Button(box, "Stay", "Stay", new Vector2(30f, 116f), new Vector2(170f, 50f), () => backdrop.GameObject.SetActive(false));
        // Calls Quit directly; the menu's own button goes through AskToQuit, which is where the
        // question belongs.
        var quit = MenuWidgets.Button(box, "Quit", "Quit", new Vector2(220f, 116f), new Vector2(170f, 50f), quitter.Quit);
        quit.Color = new Color(170, 60, 60);
        backdrop.DefaultButton = quit;
        // Starts hidden, and Stay hides it again without destroying it, so the same dialog serves
        // repeated requests.
        backdrop.GameObject.SetActive(false);
        return backdrop.GameObject;
    }

    private static GameObject BuildMoreAppEntry(GameHost host)
    {
        var go = host.CreateObject(nameof(MoreAppContent));
        // As wide as the 420 of the list it goes into; adjust both when resizing the panel.
        var button = MenuWidgets.At(go.AddComponent<Button>(), Vector2.Zero, new Vector2(420f, 56f));
        var icon = MenuWidgets.Picture(button, "Icon", null, new Vector2(8f, 4f), new Vector2(48f, 48f));
        var title = MenuWidgets.Text(button, "Title", "", new Vector2(68f, 14f), new Vector2(340f, 28f), 22f);
        // Hands over the widgets directly, so the entry component does not depend on the order or
        // names of its children.
        go.AddComponent(new MoreAppContent { icon = icon, txtTitle = title, button = button });
        return go;
    }

    private static void CreateRater(GameHost host)
    {
        var canvas = Canvas.Create(host, "RatingPrompt", sortOrder: 60);
        // The prompt survives scene changes, and Build skips this method while a Rater instance
        // exists, so returning to the menu does not stack up prompts.
        canvas.GameObject.DontDestroyOnLoad();
        var backdrop = MenuWidgets.Backdrop(canvas, "RaterPanel");
        var box = MenuWidgets.CentredPanel(backdrop, "Box", new Vector2(520f, 240f));
        MenuWidgets.Text(box, "Question", "Enjoying Crossblast? Rate it!", new Vector2(20f, 30f), new Vector2(480f, 40f), 28f, TextAlign.Center);
        backdrop.GameObject.SetActive(false);
        var store = host.GetService<RemoteSettings>()?.storeAndroid ?? StoreAndroid.CHPlayStore;
        // The panel is hidden before the component is added, leaving it to the rater when to show
        // it. The buttons follow, since their handlers are methods of this instance.
        var rater = canvas.GameObject.AddComponent(new Rater { raterPanel = backdrop.GameObject, storeAndroid = store });
        MenuWidgets.Button(box, "Rate", "Rate now", new Vector2(20f, 150f), new Vector2(150f, 50f), rater.btnRatingRateIt);
        backdrop.DefaultButton = MenuWidgets.Button(box, "Later", "Later", new Vector2(185f, 150f), new Vector2(150f, 50f), rater.btnRatingRemindMeLater);
        MenuWidgets.Button(box, "Never", "Never", new Vector2(350f, 150f), new Vector2(150f, 50f), rater.btnNeverRate);
    }
}
