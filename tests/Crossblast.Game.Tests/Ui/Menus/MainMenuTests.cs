/*
 * Tests the main menu: browsing and buying characters, settings, the first launch, saving and the
 * gold video button. Most tests use Fixture, which fills the store and the character catalogue
 * before it creates the menu, then steps once so that the menu starts from them. Tests that need
 * other state before the menu exists build it themselves. They act through button clicks and then
 * compare the menu's labels and panels with the store, the gold balance and the catalogue.
 */
using Crossblast.Engine;
using Crossblast.Engine.Ui;
using Crossblast.Game.Arena;
using Crossblast.Game.Economy;
using Crossblast.Game.Platform;
using Crossblast.Game.Tests.Economy;
using Crossblast.Game.Ui;

namespace Crossblast.Game.Tests.Ui.Menus;

public sealed class MainMenuTests
{
    private const float Frame = 0.05f;

    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Store values and the catalogue have to be in place before the menu is created. Unless
        /// firstLaunch is set, the first-time key is written up front, because otherwise the
        /// starting menu erases the store and the gold with it.
        /// </summary>
        public Fixture(int unlocked, int locked, int gold = 100, bool firstLaunch = false)
        {
            Economy = new EconomyHost();
            if (!firstLaunch) Host.Store.SetInt(UIMainMenu.KeyPlayTheFirstTime, 1);
            Economy.Save.SetCurrency("GOLD", gold);
            Host.Templates.Register(CharacterModel.TEMPLATE, CharacterModel.Create);
            var characters = new List<CharacterData?>();
            for (var i = 0; i < unlocked; i++) characters.Add(new CharacterData { title = "Open" + i });
            // Locked characters are mixed in between the open ones: 3 open and 2 locked give
            // Locked0, Open0, Locked1, Open1, Open2, so the menu cannot rely on catalogue order.
            // Prices are 300 and 301. Insert throws if locked exceeds unlocked by more than one.
            for (var i = 0; i < locked; i++)
                characters.Insert(i * 2, new CharacterData { title = "Locked" + i, isLock = true, price = new InGameCurrency { id = "GOLD", amount = 300 + i } });
            Host.CreateObject("catalogue").AddComponent(new GameInstance
            {
                characters = characters,
                bombs = [new BombData { title = "Round" }, new BombData { title = "Spiky" }],
            });
            var canvas = Canvas.Create(Host, "menu");
            Dialog = UIMessageDialog.Create(canvas);
            Menu = UIMainMenu.Create(canvas, Dialog);
            Host.Step(Frame);
        }

        public EconomyHost Economy { get; }

        public GameHost Host => Economy.Host;

        public UIMainMenu Menu { get; }

        public UIMessageDialog Dialog { get; }

        public int Gold => Economy.Save.GetCurrency("GOLD");

        /// <summary>
        /// Finds the first object with the name, depth first, whether or not it has a Button; a
        /// wrong name ends in a null reference exception.
        /// </summary>
        public Button Button(string name) => Find(Menu.GameObject, name)!.GetComponent<Button>()!;

        public void Dispose() => Economy.Dispose();

        private static GameObject? Find(GameObject root, string name)
        {
            if (root.Name == name) return root;
            foreach (var child in root.Transform.Children)
                if (Find(child.GameObject, name) is { } found) return found;
            return null;
        }
    }

    /// <summary>
    /// Positions count the unlocked characters first and the locked ones after them. With 3 and 2,
    /// position 3 is the first locked one, index 3 - 3 = 0, and Next from 4 wraps to 0 as Back from
    /// 0 wraps to 4. A single character wraps onto itself.
    /// </summary>
    [Theory]
    [InlineData(3, 2, "NextCharacter", new[] { 1, 2, 3, 4, 0, 1 })]
    [InlineData(3, 2, "BackCharacter", new[] { 4, 3, 2, 1, 0, 4 })]
    [InlineData(2, 0, "BackCharacter", new[] { 1, 0, 1 })]
    [InlineData(1, 1, "NextCharacter", new[] { 1, 0, 1 })]
    [InlineData(1, 0, "NextCharacter", new[] { 0, 0 })]
    public void Browsing_walks_the_unlocked_then_the_locked_characters_and_wraps(int unlocked, int locked, string button, int[] positions)
    {
        using var f = new Fixture(unlocked, locked);
        foreach (var expected in positions)
        {
            f.Button(button).Click();
            Assert.Equal(expected, f.Menu.SelectCharacter);
            var isLocked = expected >= unlocked;
            var shown = isLocked ? GameInstance.UnAvailableCharacters[expected - unlocked] : GameInstance.AvailableCharacters[expected];
            Assert.Equal(shown.title, f.Menu.txtName!.Text);
            Assert.Equal(isLocked, f.Menu.btnsBuy!.ActiveSelf);
            Assert.Equal(!isLocked, f.Menu.btnsPlay!.ActiveSelf);
            Assert.NotNull(f.Menu.characterModel);
            if (isLocked) Assert.Equal(shown.price.amount.ToString(), f.Menu.txtPrice!.Text);
        }
        // Grouping keeps the locked characters in their catalogue order.
        Assert.Equal(Enumerable.Range(0, locked).Select(i => "Locked" + i), GameInstance.UnAvailableCharacters.Select(c => c.title));
    }

    /// <summary>
    /// The balance is one short in two of the cases: 299 against 300 for Locked0, and 300 against
    /// 301 for Locked1. The refusal comes at the first click, before the confirmation opens.
    /// </summary>
    [Theory]
    [InlineData(0, 299)]
    [InlineData(0, 0)]
    [InlineData(1, 300)]
    public void Too_little_gold_shows_the_purchase_failed_message_and_changes_nothing(int lockedIndex, int gold)
    {
        using var f = new Fixture(3, 2, gold);
        // Three clicks go from position 0 past the unlocked characters to the first locked one,
        // and lockedIndex adds the rest.
        for (var i = 0; i < 3 + lockedIndex; i++) f.Button("NextCharacter").Click();

        f.Menu.btnBuy!.Click();

        Assert.True(f.Dialog.GameObject.ActiveSelf);
        Assert.Equal(UIMainMenu.NotEnoughGoldMessage, f.Dialog.textMessage!.Text);
        Assert.Equal(UIMainMenu.PurchaseFailedTitle, f.Dialog.textTitle!.Text);
        Assert.False(f.Menu.confirmPanel!.ActiveSelf);
        Assert.Equal(gold, f.Gold);
        Assert.Empty(f.Economy.Save.GetPurchasedItems().itemNames);
        Assert.Equal(3, GameInstance.AvailableCharacters.Count);
    }

    [Fact]
    public void Buying_with_exactly_the_price_deducts_once_grants_and_shows_the_bought_character()
    {
        using var f = new Fixture(3, 2, gold: 300);
        for (var i = 0; i < 3; i++) f.Button("NextCharacter").Click();
        Assert.Equal("Locked0", f.Menu.txtName!.Text);

        f.Menu.btnBuy!.Click();
        Assert.True(f.Menu.confirmPanel!.ActiveSelf);
        f.Menu.btnBuyCofirm!.Click();

        Assert.Equal(0, f.Gold);
        Assert.Equal(["Locked0"], f.Economy.Save.GetPurchasedItems().itemNames);
        Assert.Equal(UIMainMenu.SucceedMessage, f.Dialog.textMessage!.Text);
        Assert.Equal(UIMainMenu.WarningTitle, f.Dialog.textTitle!.Text);
        Assert.Equal(4, GameInstance.AvailableCharacters.Count);
        Assert.Equal(f.Menu.MaxCharacter, f.Menu.SelectCharacter);
        Assert.True(f.Menu.btnsPlay!.ActiveSelf);

        // The selected character is now owned, so another Buy must take no gold and add no second
        // purchase, even with plenty to spend.
        f.Economy.Save.SetCurrency("GOLD", 1000);
        f.Menu.Buy();
        Assert.Equal(1000, f.Gold);
        Assert.Single(f.Economy.Save.GetPurchasedItems().itemNames);
    }

    /// <summary>
    /// The balance is checked again on confirmation. 500 covers the 301 for Locked1 when the panel
    /// opens, but the 100 left at the second click does not.
    /// </summary>
    [Fact]
    public void Gold_spent_while_the_confirmation_is_open_buys_nothing()
    {
        using var f = new Fixture(3, 2, gold: 500);
        for (var i = 0; i < 4; i++) f.Button("NextCharacter").Click();
        f.Menu.btnBuy!.Click();
        Assert.True(f.Menu.confirmPanel!.ActiveSelf);
        f.Economy.Save.SetCurrency("GOLD", 100);

        f.Menu.btnBuyCofirm!.Click();

        Assert.Equal(100, f.Gold);
        Assert.Empty(f.Economy.Save.GetPurchasedItems().itemNames);
        Assert.Equal(UIMainMenu.PurchaseFailedTitle, f.Dialog.textTitle!.Text);
        Assert.Equal(2, GameInstance.UnAvailableCharacters.Count);
    }

    /// <summary>
    /// Entries 0, 1, 2 and 3 stand for levels 0, 2, 3 and 5. A level without an entry, such as 1, 4
    /// or 9, shows entry 0. Each case chooses an entry other than the one shown, so the selection
    /// really changes.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3, 5)]
    [InlineData(2, 1, 0, 0)]
    [InlineData(3, 2, 1, 2)]
    [InlineData(5, 3, 2, 3)]
    [InlineData(1, 0, 3, 5)]
    [InlineData(4, 0, 1, 2)]
    [InlineData(9, 0, 2, 3)]
    public void Graphics_entries_map_to_quality_levels(int level, int shownEntry, int chosenEntry, int appliedLevel)
    {
        using var economy = new EconomyHost();
        economy.Host.Store.SetInt(UIMainMenu.KeyPlayTheFirstTime, 1);
        // Set before the menu is created, which is why this test does not use Fixture: its
        // constructor would already have started the menu.
        DeviceFacts.For(economy.Host).QualityLevel = level;
        var menu = UIMainMenu.Create(Canvas.Create(economy.Host, "menu"), null);
        economy.Host.Step(Frame);

        Assert.Equal(shownEntry, menu.dropdownGraphicsSetting!.Value);
        menu.dropdownGraphicsSetting.Value = chosenEntry;
        Assert.Equal(appliedLevel, DeviceFacts.For(economy.Host).QualityLevel);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_sound_button_toggles_mute_and_pauses_the_audio(int stored)
    {
        using var f = new Fixture(1, 0);
        // Written after the menu has started, so the click has to read the store and not a
        // remembered value: with 1 stored, the first click must unmute.
        f.Host.Store.SetInt(UIMainMenu.KeyMuteSound, stored);
        var sound = f.Button("Sound");
        sound.Click();
        Assert.Equal(1 - stored, f.Host.Store.GetInt(UIMainMenu.KeyMuteSound));
        Assert.Equal(stored == 0, f.Host.Audio.Paused);
        Assert.Equal(stored == 0 ? f.Menu.SoundOffImg : f.Menu.SoundOnImg, f.Menu.imgBtnSoundSetting!.Texture);
        sound.Click();
        Assert.Equal(stored, f.Host.Store.GetInt(UIMainMenu.KeyMuteSound));
        Assert.Equal(stored == 1, f.Host.Audio.Paused);
    }

    [Fact]
    public void The_first_launch_erases_the_store_before_the_menu_reads_it()
    {
        using var f = new Fixture(2, 1, gold: 7, firstLaunch: true);
        Assert.Equal(1, f.Host.Store.GetInt(UIMainMenu.KeyPlayTheFirstTime));
        // The fixture had set 7 gold. Reading 100 shows that it was erased and the starting
        // balance applies, while the first-time key is written after the erasing and survives it.
        Assert.Equal(100, f.Gold);
        Assert.StartsWith("Guest-", f.Menu.inputName!.Text);
    }

    [Fact]
    public void Saving_keeps_the_choices_the_name_and_the_nickname()
    {
        using var f = new Fixture(3, 0);
        f.Button("NextCharacter").Click();
        f.Button("NextCharacter").Click();
        f.Button("NextBomb").Click();
        f.Menu.inputName!.Text = "Ada";
        f.Menu.OnClickSaveData();
        // Two clicks on from character 0 and one on from bomb 0. The name goes to the save and to
        // the session's nickname alike.
        Assert.Equal(2, PlayerSave.GetCharacter());
        Assert.Equal(1, PlayerSave.GetBomb());
        Assert.Equal("Ada", PlayerSave.GetPlayerName());
        Assert.Equal("Ada", NetworkSession.For(f.Host).NickName);
    }

    [Fact]
    public void The_gold_video_button_follows_the_ad_service_one_second_after_start_and_every_thirty_seconds()
    {
        using var ads = new AdsHost();
        var host = ads.Host;
        host.Store.SetInt(UIMainMenu.KeyPlayTheFirstTime, 1);
        var menu = UIMainMenu.Create(Canvas.Create(host, "menu"), null);
        var video = menu.btnVideoReward!;
        var marker = video.Transform.Children[0].GameObject;

        // The first check comes at 1 second: at 0.9 the button is still off, and at 1.2 it has
        // been switched on.
        ads.Run(0.9f);
        Assert.False(video.Interactable);
        Assert.False(marker.ActiveSelf);
        ads.Run(0.3f);
        Assert.True(video.Interactable);
        Assert.True(marker.ActiveSelf);

        video.Click();
        Assert.Equal(TypeAds.gold, ads.Ads.typeAds);
        ads.Run(25f);
        // Both networks are swapped so that no video is ready. The ad service holds its own
        // reference to the video, so that is replaced along with the network.
        ads.Platform.Primary = new ScriptedUnitNetwork();
        ads.Ads.rewardBasedVideo = ((ScriptedUnitNetwork)ads.Platform.Primary).Video;
        ads.Platform.Secondary = new NeverReady();
        // About 27.2 seconds have run and the next check is due at 31, so the button still shows
        // the old answer. Five more seconds pass that check and turn it off.
        ads.Run(1f);
        Assert.True(video.Interactable);
        ads.Run(5f);
        Assert.False(video.Interactable);
        Assert.False(marker.ActiveSelf);
    }

    private sealed class NeverReady : IAdVideoNetwork
    {
        public void Initialize(string gameId, bool testMode) { }

        public bool IsReady(string placement) => false;

        /// <summary>
        /// Completes at once with a failure, so a caller waiting for the callback is not left
        /// hanging.
        /// </summary>
        public void Show(string placement, Action<AdShowResult> onComplete) => onComplete(AdShowResult.Failed);
    }
}
