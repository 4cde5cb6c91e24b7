/*
 * Exercises the main menu as a whole: each test builds a GameHost, enters it, registers and loads
 * MenuScene, then presses buttons by name and steps frames by hand. Find gets a button out of the
 * object tree and StepUntil waits for a condition within a frame budget, so a menu that stalls
 * fails instead of hanging. The tests follow control from the menu through the lobby and the
 * create screen into an arena and back, and also check stored state, button layout, outgoing links
 * and the rating prompt. Screen size, stores, log sinks and link launchers are set before the
 * scene loads, since loading already uses them.
 */
using Crossblast.Engine;
using Crossblast.Engine.Ui;
using Crossblast.Game.Arena;
using Crossblast.Game.Economy;
using Crossblast.Game.Network;
using Crossblast.Game.Platform;
using Crossblast.Game.Remote;
using Crossblast.Game.Rewards;
using Crossblast.Game.Ui;

namespace Crossblast.Game.Tests.Ui.Menus;

public sealed class MenuSceneTests
{
    /// <summary>
    /// At 30 frames a second, StepUntil's default 300 frames allow ten simulated seconds, and the
    /// 90 frames of the interstitial test cover three.
    /// </summary>
    private const float Frame = 1f / 30f;

    /// <summary>
    /// Walks the tree depth first and returns the first match, so with duplicate names the earlier
    /// child wins. Active state is not looked at, so a button inside a hidden panel is found too;
    /// tests that care check IsVisible themselves. A missing button throws with its name rather
    /// than failing later on a null.
    /// </summary>
    private static Button Find(GameObject root, string name)
    {
        GameObject? Search(GameObject go)
        {
            // Name and Button must sit on the same object, so a label or panel that shares the
            // name does not end the search.
            if (go.Name == name && go.GetComponent<Button>() is not null) return go;
            foreach (var child in go.Transform.Children)
                if (Search(child.GameObject) is { } found) return found;
            return null;
        }
        return Search(root)?.GetComponent<Button>() ?? throw new InvalidOperationException($"no button '{name}'");
    }

    /// <summary>
    /// Tests the condition before each step, so no frame runs if it already holds. It is evaluated
    /// once more after the loop, so it must have no side effects and must still be true at that
    /// point.
    /// </summary>
    private static void StepUntil(GameHost host, Func<bool> done, int frames = 300)
    {
        for (var i = 0; i < frames && !done(); i++) host.Step(Frame);
        Assert.True(done());
    }

    /// <summary>
    /// The values seeded under the two GOLD keys cannot be read back as a balance. The menu must
    /// still open, show zero gold, and keep the unreadable text under a new key instead of losing
    /// it.
    /// </summary>
    [Fact]
    public void A_damaged_saved_balance_opens_the_menu_with_zero_gold_one_warning_and_the_damaged_record_kept()
    {
        var folder = Directory.CreateTempSubdirectory("crossblast-menu-store-").FullName;
        try
        {
            var file = Path.Combine(folder, "store.db");
            // This store is disposed at the end of its block, before the host opens the same file,
            // so the host reads what really reached the disk.
            using (var seeded = new Crossblast.Engine.Storage.SqliteKeyValueStore(file))
            {
                seeded.SetString("AesSaveCurrency_GOLD", "bm90IGEgYmFsYW5jZSBhdCBhbGwhIQ==");
                seeded.SetString("AesSaveCurrencyIV_GOLD", "0123456789abcdef");
                // Not the first launch, which would erase the store.
                seeded.SetInt(UIMainMenu.KeyPlayTheFirstTime, 1);
            }
            using var host = new GameHost(new GameHostOptions { Seed = 12, Store = new Crossblast.Engine.Storage.SqliteKeyValueStore(file) });
            var lines = new List<(LogLevel Level, string Line)>();
            // Must be attached before LoadNow, or a warning logged during loading would be missed.
            host.Log.AddSink((level, line) => lines.Add((level, line)));
            using var _ = host.Enter();
            MenuScene.Register(host);
            host.Scenes.LoadNow(MenuScene.Name);
            host.Run(30, Frame);

            Assert.NotNull(UIMainMenu.Instance);
            Assert.Equal(0, MonetizationManager.Save!.GetCurrency("GOLD"));
            // Exactly one match is required after 30 further frames, so logging the same warning
            // again on each later read would fail here.
            Assert.Single(lines, l => l.Level == LogLevel.Warning && l.Line.Contains("'AesSaveCurrency_GOLD' cannot be read back"));
            Assert.DoesNotContain(lines, l => l.Level == LogLevel.Error);
            Assert.Equal("bm90IGEgYmFsYW5jZSBhdCBhbGwhIQ==", host.Store.GetString("AesSaveCurrency_GOLD_damaged_1"));
        }
        finally
        {
            // Pooled connections can keep the database file open after the stores are disposed,
            // and on Windows an open file would make the folder deletion fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Follows one full round trip: menu, lobby, create screen, arena, then back to the menu, where
    /// the reward of the finished match is paid and shown.
    /// </summary>
    [Fact]
    public void The_menu_leads_offline_into_an_arena_and_back_with_the_last_match_result_paid()
    {
        using var host = new GameHost(new GameHostOptions { Seed = 12 });
        using var _ = host.Enter();
        MenuScene.Register(host);
        host.Scenes.LoadNow(MenuScene.Name);
        host.Step(Frame);

        var menu = UIMainMenu.Instance!;
        Assert.Equal(GameInstance.AvailableCharacters[0].title, menu.txtName!.Text);
        var lobby = menu.roomLobbyDialog!.GetComponent<UIRoomNetworking>()!;
        Find(menu.GameObject, "Play").Click();
        Assert.True(lobby.IsVisible());
        Find(lobby.GameObject, "PlayOffline").Click();
        Find(lobby.GameObject, "CreateRoom").Click();
        var create = UIRoomGameCreate.Instance!;
        Assert.True(create.IsVisible());
        Assert.NotEmpty(create.mapList!.Options);
        // The rule is picked by its title. IndexOf gives -1 if the title is not offered, and the
        // type check on manager.gameRule below confirms that the choice got through.
        create.gameRuleList!.Value = create.gameRuleList.Options.IndexOf("Death Match");
        create.btnCreate!.Click();

        // Kept in a local because the wait outlasts the menu scene that holds the create screen.
        var arena = create.GetSelectedMap()!.mapName;
        StepUntil(host, () => host.Scenes.ActiveScene?.Name == arena);
        var manager = GameNetworkManager.Singleton!;
        Assert.True(manager.Room!.InRoom);
        Assert.IsType<DeathMatchNetworkGameRule>(manager.gameRule);
        StepUntil(host, () => BaseNetworkGameCharacter.Local is not null);
        Assert.NotNull(host.Find<IMatchScreen>());

        // Taken just before leaving, so the check at the end is relative: whatever the balance
        // was, it must have grown by exactly 250.
        var gold = MonetizationManager.Save!.GetCurrency("GOLD");
        var prize = new InGameCurrency { id = "GOLD", amount = 250 };
        // Rank 1 has a single reward with a single candidate, so the outcome cannot depend on the
        // seed. It is set before LeaveRoom because the payment is expected by the time the menu is
        // back.
        MatchRewardHandler.SetRewards(1, [new MatchReward { rewards = [new AdsReward { currencies = [prize], items = [], randomWeight = 1 }] }]);
        manager.LeaveRoom();
        StepUntil(host, () => host.Scenes.ActiveScene?.Name == MenuScene.Name && UIMainMenu.Instance is not null);
        host.Step(Frame);

        Assert.Equal(gold + 250, MonetizationManager.Save!.GetCurrency("GOLD"));
        var result = host.FindAll<UILastMatchResult>().Single();
        Assert.True(result.IsVisible());
        Assert.Equal("1", result.textRank!.Text);
        // The menu scene has now loaded twice. The manager must be the same object as before, and
        // there must still be one client error widget, not one per load.
        Assert.Same(manager, GameNetworkManager.Singleton);
        Assert.Single(host.FindAll<UINetworkClientError>());
    }

    /// <summary>
    /// Creating a room must wait for the advertisement: while it shows there is no room and no
    /// arena, and closing it lets the start go on.
    /// </summary>
    [Fact]
    public void Creating_a_room_shows_the_interstitial_first_and_the_match_begins_only_once_it_closes()
    {
        using var host = new GameHost(new GameHostOptions { Seed = 12 });
        using var _ = host.Enter();
        MenuScene.Register(host);
        host.Scenes.LoadNow(MenuScene.Name);
        var ads = host.GetService<AdPlatform>()!;
        // Without this wait there may be no ad to show: the round trip test clicks Create after a
        // single frame and reaches the arena without closing one.
        StepUntil(host, () => AdsManager.Instance?.interstitial?.IsLoaded() == true);
        var menu = UIMainMenu.Instance!;
        var lobby = menu.roomLobbyDialog!.GetComponent<UIRoomNetworking>()!;
        Find(menu.GameObject, "Play").Click();
        Find(lobby.GameObject, "PlayOffline").Click();
        Find(lobby.GameObject, "CreateRoom").Click();
        var create = UIRoomGameCreate.Instance!;
        var arena = create.GetSelectedMap()!.mapName;

        create.btnCreate!.Click();
        // Three simulated seconds, long enough to expose a match that starts behind the ad.
        for (var i = 0; i < 90; i++) host.Step(Frame);

        Assert.Equal("interstitial", ads.Showing?.Kind);
        Assert.False(GameNetworkManager.Singleton!.Room?.InRoom ?? false);
        Assert.NotEqual(arena, host.Scenes.ActiveScene?.Name);

        ads.Showing!.Close();
        StepUntil(host, () => host.Scenes.ActiveScene?.Name == arena);
        Assert.True(GameNetworkManager.Singleton!.Room!.InRoom);
    }

    /// <summary>
    /// Covers a 4:3, a 16:9 and an ultrawide screen. The size is set before the menu loads, so the
    /// layout is made for it from the start.
    /// </summary>
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void Every_menu_button_lies_on_the_screen_and_none_covers_another(int width, int height)
    {
        using var host = new GameHost(new GameHostOptions { Seed = 12 });
        using var _ = host.Enter();
        host.Input.ScreenWidth = width;
        host.Input.ScreenHeight = height;
        MenuScene.Register(host);
        host.Scenes.LoadNow(MenuScene.Name);
        host.Step(Frame);

        var buttons = UiRouter.For(host).CollectDrawOrder().OfType<Button>().ToList();
        // Guards the loops below, which would pass without checking anything if the list were
        // empty.
        Assert.NotEmpty(buttons);
        foreach (var b in buttons)
        {
            var r = b.ScreenRect;
            // The right and bottom edges get half a unit of slack for rounding; the left and top
            // edges get none.
            Assert.True(r.X >= 0f && r.Y >= 0f && r.Max.X <= width + 0.5f && r.Max.Y <= height + 0.5f, $"{b.GameObject.Name} at {r} leaves the {width} x {height} screen");
        }
        foreach (var a in buttons)
            foreach (var b in buttons)
            {
                // A button nested inside another is meant to cover part of it, so ancestor pairs
                // are skipped in both directions.
                if (a == b || Within(a.Transform, b.Transform) || Within(b.Transform, a.Transform)) continue;
                var (ra, rb) = (a.ScreenRect, b.ScreenRect);
                // The comparisons are strict, so touching edges do not count. With a spanning X 0
                // to 100 and b spanning 100 to 200, rb.X < ra.Max.X is 100 < 100, which is false.
                var overlap = ra.X < rb.Max.X && rb.X < ra.Max.X && ra.Y < rb.Max.Y && rb.Y < ra.Max.Y;
                Assert.False(overlap, $"{a.GameObject.Name} {ra} and {b.GameObject.Name} {rb} overlap at {width} x {height}");
            }
    }

    /// <summary>
    /// Starts at the parent, so a transform is not within itself, and walks up until the root,
    /// whose parent is null.
    /// </summary>
    private static bool Within(Transform t, Transform ancestor)
    {
        for (var p = t.Parent; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    [Fact]
    public void The_menu_links_out_to_the_video_channel_and_opens_the_rating_prompt()
    {
        using var host = new GameHost(new GameHostOptions { Seed = 13 });
        using var _ = host.Enter();
        var launched = new List<string>();
        // Records the address instead of opening a browser, and returns true to report a
        // successful launch.
        LinkOpener.For(host).Launcher = url => { launched.Add(url); return true; };
        MenuScene.Register(host);
        host.Scenes.LoadNow(MenuScene.Name);
        host.Step(Frame);
        var menu = UIMainMenu.Instance!;
        var settings = host.GetService<RemoteSettings>()!;

        Find(menu.GameObject, "Videos").Click();
        Assert.Equal([settings.youtubeBaseUrl + settings.urlYoutube], launched);

        // Checked before the click, so the panel seen afterwards can only have been opened by the
        // Rate button.
        Assert.False(Rater.Instance!.raterPanel!.ActiveSelf);
        Find(menu.GameObject, "Rate").Click();
        Assert.True(Rater.Instance.raterPanel.ActiveSelf);
    }

    /// <summary>
    /// The store starts empty, so this counts as a first launch, which erases the store. If that
    /// reset ran after the rating prompt's first check, the prompt's two keys would be missing
    /// here.
    /// </summary>
    [Fact]
    public void The_first_launch_reset_comes_before_the_rating_prompt_counts_its_first_check()
    {
        var store = new Crossblast.Engine.Storage.MemoryKeyValueStore();
        using var host = new GameHost(new GameHostOptions { Seed = 14, Store = store });
        using var _ = host.Enter();
        MenuScene.Register(host);
        host.Scenes.LoadNow(MenuScene.Name);
        host.Step(Frame);

        Assert.Equal(1, store.GetInt(UIMainMenu.KeyPlayTheFirstTime));
        Assert.Equal("no", store.GetString(Rater.KeyFirstTime));
        Assert.Equal("3", store.GetString(Rater.KeyCounter));
        Assert.False(Rater.Instance!.raterPanel!.ActiveSelf);
    }
}
