/*
 * Builds and runs the main menu. Create makes the widgets, turntable and camera and adds the
 * component last; Awake then attaches handlers, and Start loads the saved choices and begins
 * polling for reward videos. Browsing goes through the SelectCharacter and SelectBomb setters,
 * which wrap the index and replace the displayed model. A purchase runs from OnclickBuy through
 * the confirm panel to Buy. The price label is shared state: ShowCharacter writes it and
 * DisplayedPrice parses it back for the purchase. The selected character and bomb are saved by
 * OnClickSaveData, while name edits are saved as they happen.
 */
using System.Globalization;
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Rendering;
using Crossblast.Engine.Ui;
using Crossblast.Game.Arena;
using Crossblast.Game.Audio;
using Crossblast.Game.Economy;
using Crossblast.Game.Platform;
using Crossblast.Game.Remote;

namespace Crossblast.Game.Ui;

/// <summary>
/// The main menu: the player's name, a turntable of one character and one bomb with back and next, buying locked
/// characters with GOLD, graphics quality, sound, the gold video button and the rating button.
/// </summary>
public sealed class UIMainMenu : Component
{
    /// <summary>
    /// Store flag: 0 until the first Awake has reset the player's save, 1 from then on.
    /// </summary>
    public const string KeyPlayTheFirstTime = "PlayTheFirstTime";
    /// <summary>
    /// Store flag: 1 means muted, and any other value means sound on.
    /// </summary>
    public const string KeyMuteSound = "MuteSound";
    public const string NotEnoughGoldMessage = "Not enough gold, you can earn more gold by playing.";
    public const string PurchaseFailedTitle = "Purchase failed";
    public const string SucceedMessage = "Succeed!";
    public const string WarningTitle = "Warning";
    public const float CharacterDisplayScale = 1.3f;
    public const float BombDisplayScale = 0.7f;

    /// <summary>Engine quality level of each drop-down entry.</summary>
    private static readonly int[] QualityLevelOfEntry = [0, 2, 3, 5];

    /// <summary>Number of entries of the graphics drop-down.</summary>
    public static int QualityEntries => QualityLevelOfEntry.Length;

    /// <summary>The engine quality level of drop-down entry <paramref name="entry"/> (0 to <see cref="QualityEntries"/> - 1).</summary>
    public static int QualityLevelOf(int entry) => QualityLevelOfEntry[entry];

    /// <summary>
    /// Set by the menu that woke last and read through Instance.
    /// </summary>
    private static readonly HostLocal<UIMainMenu?> instance = new();

    public Label? txtName;
    public InputField? inputName;
    public GameObject? characterModelTransform;
    public GameObject? bombEntityTransform;
    /// <summary>
    /// One index over two lists: the unlocked characters come first and the locked ones follow.
    /// </summary>
    public int selectCharacter;
    public int selectBomb;
    public GameObject? characterModel;
    public GameObject? bombEntity;
    public UIMessageDialog? messageTable;
    public string diamond = "diamond";
    public string gold = "gold";
    public GameObject? showItem;
    public GameObject? createGameDialog;
    public GameObject? roomLobbyDialog;
    public Image? imgBtnSoundSetting;
    public string SoundOnImg = "sound-on";
    public string SoundOffImg = "sound-off";
    public Button? btnVideoReward;
    public Dropdown? dropdownGraphicsSetting;
    public GameObject? btnsPlay;
    public GameObject? btnsBuy;
    public GameObject? confirmPanel;
    public Button? btnBuyCofirm;
    public Button? btnBuy;
    public Label? txtPrice;
    /// <summary>
    /// Allows one purchase per browse: Browse sets it, a successful Buy clears it, and Buy does
    /// nothing while it is false.
    /// </summary>
    public bool onceTime;
    /// <summary>Degrees per second the turntable turns.</summary>
    public float turnSpeed = 30f;

    /// <summary>
    /// A destroyed menu reads as null, so callers need just a null check.
    /// </summary>
    public static UIMainMenu? Instance => instance.Value is { IsDestroyed: false } live ? live : null;

    /// <summary>
    /// Index of the last unlocked character, or -1 when there is none.
    /// </summary>
    public int MaxCharacter => GameInstance.AvailableCharacters.Count - 1;

    public int MaxLockCharacter => GameInstance.UnAvailableCharacters.Count - 1;

    public int MaxBomb => GameInstance.AvailableBombs.Count - 1;

    /// <summary>
    /// Wraps at both ends of the joined lists. With 3 unlocked and 2 locked characters the last
    /// index is 4: -1 becomes 4, 5 becomes 0, and 3 shows the first locked character. Whether the
    /// index falls in the locked part also decides which button group is visible, since the buy and
    /// play groups occupy the same place.
    /// </summary>
    public int SelectCharacter
    {
        get => selectCharacter;
        set
        {
            var unlocked = GameInstance.AvailableCharacters.Count;
            var last = unlocked + GameInstance.UnAvailableCharacters.Count - 1;
            if (value < 0) value = last;
            if (value > last) value = 0;
            selectCharacter = value;
            var locked = value >= unlocked;
            ShowCharacter(locked ? At(GameInstance.UnAvailableCharacters, value - unlocked) : At(GameInstance.AvailableCharacters, value));
            btnsBuy?.SetActive(locked);
            btnsPlay?.SetActive(!locked);
        }
    }

    /// <summary>
    /// Wraps like SelectCharacter, but over the available bombs alone. With an empty list At
    /// returns null and no bomb is displayed.
    /// </summary>
    public int SelectBomb
    {
        get => selectBomb;
        set
        {
            if (value < 0) value = MaxBomb;
            if (value > MaxBomb) value = 0;
            selectBomb = value;
            ShowBomb(At(GameInstance.AvailableBombs, value));
        }
    }

    /// <summary>
    /// Builds the menu's widgets on <paramref name="canvas"/> and its turntable in the world, and the menu itself;
    /// <paramref name="messageTable"/> shows its messages, <paramref name="openLobby"/> runs on the play button.
    /// </summary>
    public static UIMainMenu Create(Canvas canvas, UIMessageDialog? messageTable, Action? openLobby = null)
    {
        var host = canvas.Host;
        var top = new Vector2(0.5f, 0f);
        var bottom = new Vector2(0.5f, 1f);
        var root = Canvas.Add<Panel>(canvas, "MainMenu");
        root.Stretch();
        root.Color = Color.Clear;
        // Stretched over the whole canvas, the root is just an invisible parent and must not take
        // the pointer itself.
        root.BlocksPointer = false;

        MenuWidgets.Text(root, "NameCaption", "Your name", new Vector2(20f, 16f), new Vector2(300f, 28f), 20f);
        var name = MenuWidgets.Field(root, "InputName", new Vector2(20f, 46f), new Vector2(300f, 40f), "Name");
        name.CharacterLimit = 20;

        var title = Canvas.Add<Label>(root, "CharacterName");
        title.Place(top, new Vector2(0f, 90f), new Vector2(600f, 50f));
        title.Align = TextAlign.Center;
        title.FontSize = 40f;
        title.Shadow = true;

        // Created here so that the button lambdas below can capture it; it joins the root at the
        // end, once its other fields are filled.
        var menu = new UIMainMenu { txtName = title, inputName = name, messageTable = messageTable };
        // Near enough to the model to stay clear of the side columns on a 4:3 window.
        Corner(MenuWidgets.Button(root, "BackCharacter", "<", Vector2.Zero, new Vector2(70f, 70f), () => menu.OnClickBackCharacter()), new Vector2(0.5f, 0.5f), new Vector2(-220f, 0f));
        Corner(MenuWidgets.Button(root, "NextCharacter", ">", Vector2.Zero, new Vector2(70f, 70f), () => menu.OnClickNextCharacter()), new Vector2(0.5f, 0.5f), new Vector2(220f, 0f));
        Corner(MenuWidgets.Text(root, "BombCaption", "Bomb", Vector2.Zero, new Vector2(200f, 30f), 22f, TextAlign.Center), new Vector2(0.68f, 0.8f), Vector2.Zero);
        Corner(MenuWidgets.Button(root, "BackBomb", "<", Vector2.Zero, new Vector2(50f, 50f), () => menu.OnClickBackBomb()), new Vector2(0.68f, 0.8f), new Vector2(-110f, 0f));
        Corner(MenuWidgets.Button(root, "NextBomb", ">", Vector2.Zero, new Vector2(50f, 50f), () => menu.OnClickNextBomb()), new Vector2(0.68f, 0.8f), new Vector2(110f, 0f));

        var play = MenuWidgets.Group(root, "PlayButtons", Vector2.Zero, new Vector2(320f, 70f));
        Corner(play, bottom, new Vector2(0f, -60f));
        MenuWidgets.Button(play, "Play", "Play", Vector2.Zero, new Vector2(320f, 70f), () =>
        {
            menu.PlayClick();
            openLobby?.Invoke();
        }).Color = new Color(46, 160, 67);
        var buy = MenuWidgets.Group(root, "BuyButtons", Vector2.Zero, new Vector2(320f, 70f));
        Corner(buy, bottom, new Vector2(0f, -60f));
        // No click handler is passed here or for the confirm button, because Awake subscribes
        // OnclickBuy and Buy. Passing them here as well would run them twice per click.
        var buyButton = MenuWidgets.Button(buy, "Buy", "", Vector2.Zero, new Vector2(320f, 70f));
        buyButton.Color = MenuWidgets.Accent;
        var price = MenuWidgets.Text(buyButton, "Price", "", new Vector2(90f, 10f), new Vector2(130f, 50f), 30f, TextAlign.Right);
        MenuWidgets.Text(buyButton, "Caption", "Buy for", new Vector2(16f, 22f), new Vector2(80f, 30f), 20f);
        MenuWidgets.Text(buyButton, "Currency", "GOLD", new Vector2(220f, 22f), new Vector2(90f, 30f), 18f);

        var confirmBackdrop = MenuWidgets.Backdrop(root, "ConfirmPanel");
        var confirm = MenuWidgets.CentredPanel(confirmBackdrop, "Box", new Vector2(460f, 200f));
        MenuWidgets.Text(confirm, "Question", "Buy this character?", new Vector2(20f, 30f), new Vector2(420f, 40f), 28f, TextAlign.Center);
        var confirmButton = MenuWidgets.Button(confirm, "Confirm", "Buy", new Vector2(250f, 120f), new Vector2(180f, 50f));
        confirmBackdrop.DefaultButton = confirmButton;
        MenuWidgets.Button(confirm, "Cancel", "Cancel", new Vector2(30f, 120f), new Vector2(180f, 50f), () => confirmBackdrop.GameObject.SetActive(false));
        confirmBackdrop.GameObject.SetActive(false);

        var settings = MenuWidgets.Group(root, "Settings", new Vector2(20f, 100f), new Vector2(300f, 300f));
        MenuWidgets.Text(settings, "QualityCaption", "Graphics", Vector2.Zero, new Vector2(300f, 28f), 20f);
        var quality = MenuWidgets.Choice(settings, "Quality", new Vector2(0f, 30f), new Vector2(200f, 36f));
        // The order must match QualityLevelOfEntry, as the two are joined by index: "High" is
        // entry 2 and selects engine level 3.
        quality.Options.AddRange(["Low", "Medium", "High", "Ultra"]);
        var sound = MenuWidgets.Button(settings, "Sound", "", new Vector2(210f, 30f), new Vector2(90f, 36f), () => menu.SoundSetting());
        var soundPicture = MenuWidgets.Picture(sound, "Picture", null, new Vector2(4f, 4f), new Vector2(28f, 28f));
        soundPicture.Color = Color.Clear;
        MenuWidgets.Button(settings, "Rate", "Rate us", new Vector2(0f, 80f), new Vector2(200f, 40f), () => menu.ShowRatingReview());
        var video = MenuWidgets.Button(settings, "VideoReward", "Free gold", new Vector2(0f, 130f), new Vector2(200f, 40f), () => menu.ShowAdsReward());
        // RequestReward finds this marker as the button's first child, so no other child may be
        // put ahead of it.
        var marker = MenuWidgets.Picture(video, "Ready", null, new Vector2(186f, -6f), new Vector2(16f, 16f));
        marker.Shape = ImageShape.Circle;
        marker.Color = new Color(230, 60, 60);
        // The button stays disabled and unmarked until RequestReward finds a video ready.
        video.Interactable = false;
        marker.GameObject.SetActive(false);

        var characterHolder = host.CreateObject("CharacterModelTransform");
        var bombHolder = host.CreateObject("BombEntityTransform", new Vector3(1.4f, 0f, -0.6f));
        var camera = host.CreateObject("MenuCamera", new Vector3(0.5f, 1.9f, -5.2f));
        camera.Transform.LookAt(new Vector3(0.4f, 0.75f, 0f));
        camera.AddComponent(new CameraView { Background = new Color(34, 40, 58) });

        menu.characterModelTransform = characterHolder;
        menu.bombEntityTransform = bombHolder;
        menu.btnsPlay = play.GameObject;
        menu.btnsBuy = buy.GameObject;
        menu.btnBuy = buyButton;
        menu.txtPrice = price;
        menu.confirmPanel = confirmBackdrop.GameObject;
        menu.btnBuyCofirm = confirmButton;
        menu.dropdownGraphicsSetting = quality;
        menu.imgBtnSoundSetting = soundPicture;
        menu.btnVideoReward = video;
        // Added after the fields are set, because Awake subscribes to the buttons and the name
        // field it finds in them.
        return root.GameObject.AddComponent(menu);
    }

    protected override void Awake()
    {
        instance.Value = this;
        var store = Host.Store;
        if (store.GetInt(KeyPlayTheFirstTime) == 0)
        {
            // The flag is written after the reset, so the reset cannot erase it, and flushed at
            // once so the next start does not wipe the save again.
            PlayerSave.ResetData();
            store.SetInt(KeyPlayTheFirstTime, 1);
            store.Flush();
            // The catalogue read its lists before the erase.
            GameInstance.Singleton?.UpdateAvailableItems();
        }
        // The buy group's first button and its first child's first label carry the purchase and the price.
        btnBuy ??= btnsBuy?.GetComponentInChildren<Button>(includeInactive: true);
        // Create sets both fields, so these searches serve a menu given a buy group without them.
        // Inactive objects are included because the buy group is hidden while an unlocked
        // character is selected.
        txtPrice ??= btnsBuy?.Transform.Children.FirstOrDefault()?.GameObject.GetComponentInChildren<Label>(includeInactive: true);
        if (btnBuy is not null) btnBuy.Clicked += OnclickBuy;
        if (btnBuyCofirm is not null) btnBuyCofirm.Clicked += Buy;
        if (inputName is not null) inputName.ValueChanged += OnInputNameChanged;
    }

    protected override void Start()
    {
        if (inputName is not null) inputName.Text = PlayerSave.GetPlayerName();
        // Saved indexes pass through the setters, so one that no longer fits is wrapped: a saved 7
        // with a last index of 4 selects 0.
        SelectCharacter = PlayerSave.GetCharacter();
        SelectBomb = PlayerSave.GetBomb();
        CheckGraphicsSetting();
        // Subscribed after CheckGraphicsSetting has put the current level in the drop-down, so
        // that first display does not write a level back.
        if (dropdownGraphicsSetting is not null) dropdownGraphicsSetting.ValueChanged += _ => ChangeGraphicsSetting();
        ApplySound();
        StartRoutine(RequestReward());
    }

    protected override void Update()
    {
        // Scaled by frame time to keep the speed independent of frame rate: 30 degrees per second
        // at 1/60 second turns 0.5 degrees. The holders turn rather than the models, so a newly
        // selected model continues from the current angle.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 180f * turnSpeed * Host.Time.DeltaTime);
        if (characterModelTransform is not null) characterModelTransform.Transform.LocalRotation *= turn;
        if (bombEntityTransform is not null) bombEntityTransform.Transform.LocalRotation *= turn;
    }

    protected override void OnDestroy()
    {
        // Clears the reference just when it still points here, so a menu that woke later stays
        // registered.
        if (instance.Value == this) instance.Value = null;
    }

    public void OnClickBackCharacter() => Browse(-1);

    public void OnClickNextCharacter() => Browse(1);

    public void OnClickBackBomb()
    {
        PlayClick();
        SelectBomb--;
    }

    public void OnClickNextBomb()
    {
        PlayClick();
        SelectBomb++;
    }

    /// <summary>
    /// Without a save the balance counts as 0, so a positive price is refused.
    /// </summary>
    public bool CanBuy() => (MonetizationManager.Save?.GetCurrency("GOLD") ?? 0) >= DisplayedPrice();

    /// <summary>
    /// Moves no gold: it checks the balance and opens the confirm panel, and Buy does the
    /// deduction.
    /// </summary>
    public void OnclickBuy()
    {
        if (!CanBuy())
        {
            messageTable?.Show(NotEnoughGoldMessage, PurchaseFailedTitle);
            return;
        }
        confirmPanel?.SetActive(true);
    }

    /// <summary>
    /// Buys the locked character on display: the price is deducted first and the character is granted only when the
    /// deduction succeeded, so a balance that fell meanwhile buys nothing.
    /// </summary>
    public void Buy()
    {
        if (!onceTime) return;
        var unlocked = GameInstance.AvailableCharacters.Count;
        // Null when an unlocked character is on display, which ends in the failure message below.
        var character = selectCharacter >= unlocked ? At(GameInstance.UnAvailableCharacters, selectCharacter - unlocked) : null;
        var save = MonetizationManager.Save;
        var price = DisplayedPrice();
        confirmPanel?.SetActive(false);
        // The deduction stands last in the condition, so a missing character or save stops the
        // purchase before any gold is taken.
        if (character is null || save is null || !save.AddCurrency("GOLD", -price))
        {
            messageTable?.Show(NotEnoughGoldMessage, PurchaseFailedTitle);
            return;
        }
        save.AddPurchasedItem(character.GetTitle());
        Host.Log.Debug("************** Buy Succeed *******************");
        // Must come before the selection below, because MaxCharacter counts the unlocked list that
        // the purchase extends.
        GameInstance.Singleton?.ReloadListPurchased();
        // An index in the unlocked part makes the setter hide the buy group and bring back the
        // play group.
        SelectCharacter = MaxCharacter;
        messageTable?.Show(SucceedMessage, WarningTitle);
        onceTime = false;
    }

    /// <summary>
    /// Saves the field's own text and falls back to the event's argument when there is no field.
    /// </summary>
    public void OnInputNameChanged(string eventInput) => PlayerSave.SetPlayerName(inputName?.Text ?? eventInput);

    public void OnClickSaveData()
    {
        PlayerSave.SetCharacter(selectCharacter);
        PlayerSave.SetBomb(selectBomb);
        if (inputName is not null) PlayerSave.SetPlayerName(inputName.Text);
        // Read back from the save rather than from the field, so the network session uses the same
        // name as the rest of the game, including when there is no input field.
        NetworkSession.For(Host).NickName = PlayerSave.GetPlayerName();
    }

    public void UpdateAvailableItems() => GameInstance.Singleton?.UpdateAvailableItems();

    public void SoundSetting()
    {
        var store = Host.Store;
        // Flips the stored flag: 1 becomes 0 and anything else becomes 1. ApplySound then reads it
        // back, so the store stays the one source of the sound state.
        store.SetInt(KeyMuteSound, store.GetInt(KeyMuteSound) == 1 ? 0 : 1);
        store.Flush();
        ApplySound();
    }

    public void CheckGraphicsSetting()
    {
        if (dropdownGraphicsSetting is null) return;
        // Turns an engine level back into an entry: level 3 gives entry 2. A level missing from
        // the table, such as 1, gives -1 and is displayed as entry 0, while the engine's level
        // stays unchanged.
        var entry = Array.IndexOf(QualityLevelOfEntry, DeviceFacts.For(Host).QualityLevel);
        dropdownGraphicsSetting.SetValueWithoutNotify(entry < 0 ? 0 : entry);
    }

    public void ChangeGraphicsSetting()
    {
        if (dropdownGraphicsSetting is null) return;
        var entry = dropdownGraphicsSetting.Value;
        // The range check ignores a value with no matching level, such as -1.
        if (entry >= 0 && entry < QualityLevelOfEntry.Length) DeviceFacts.For(Host).QualityLevel = QualityLevelOfEntry[entry];
    }

    public void ShowAdsReward() => AdsManager.Instance?.ShowRewardBasedVideo(TypeAds.gold);

    /// <summary>Opens the rating prompt.</summary>
    public void ShowRatingReview() => Rater.Instance?.raterPanel?.SetActive(true);

    /// <summary>
    /// Steps through the setter, which does the wrapping, and then permits one purchase.
    /// </summary>
    private void Browse(int step)
    {
        PlayClick();
        SelectCharacter += step;
        onceTime = true;
    }

    /// <summary>
    /// Checks 1 second after the start and then about every 30 seconds (29 + 1). A missing
    /// AdsManager counts as not ready. The button is tested on each pass, so the routine also runs
    /// without one.
    /// </summary>
    private IEnumerator<object?> RequestReward()
    {
        while (true)
        {
            yield return Wait.Seconds(1f);
            var ready = AdsManager.Instance?.IsVideoRewardReady() ?? false;
            if (btnVideoReward is not null)
            {
                btnVideoReward.Interactable = ready;
                if (btnVideoReward.Transform.Children.FirstOrDefault() is { } marker) marker.GameObject.SetActive(ready);
            }
            yield return Wait.Seconds(29f);
        }
    }

    /// <summary>
    /// Brings the audio and the button in line with the stored flag; Start uses it for the saved
    /// state and SoundSetting after a change. Audio is set before the null check, so muting works
    /// without a button picture.
    /// </summary>
    private void ApplySound()
    {
        var muted = Host.Store.GetInt(KeyMuteSound) == 1;
        Host.Audio.Paused = muted;
        if (imgBtnSoundSetting is null) return;
        imgBtnSoundSetting.Texture = muted ? SoundOffImg : SoundOnImg;
        // Without picture files the button says it in words.
        if (imgBtnSoundSetting.Transform.Parent?.GameObject.GetComponent<Button>() is { } button) button.Text = muted ? "Muted" : "Sound";
    }

    private void ShowCharacter(CharacterData? character)
    {
        // The old model goes first, so a null character or an unregistered template leaves the
        // turntable empty instead of showing the previous character.
        characterModel?.Destroy();
        characterModel = null;
        if (character is null || characterModelTransform is null || string.IsNullOrEmpty(character.modelObject) || !Host.Templates.Has(character.modelObject)) return;
        if (txtName is not null) txtName.Text = character.title;
        var model = Host.Instantiate(character.modelObject, Vector3.Zero, Quaternion.Identity);
        model.GetComponent<CharacterModel>()?.ApplyLook(character.look);
        // Multiplies the template's own scale instead of replacing it: a model scaled 1 is
        // displayed at 1.3 and one scaled 2 at 2.6.
        Place(model, characterModelTransform, model.Transform.LocalScale * CharacterDisplayScale);
        // Written as plain invariant digits because DisplayedPrice parses this text. With a group
        // separator, "1,500" would fail to parse and count as 0.
        if (txtPrice is not null) txtPrice.Text = (character.price?.amount ?? 0).ToString(CultureInfo.InvariantCulture);
        model.SetActive(true);
        characterModel = model;
    }

    private void ShowBomb(BombData? bomb)
    {
        bombEntity?.Destroy();
        bombEntity = null;
        if (bomb is null || bombEntityTransform is null || string.IsNullOrEmpty(bomb.bombTemplate)) return;
        // The bomb template is a live networked bomb with a fuse; the display copy is drawn from its look alone.
        var copy = Host.CreateObject(bomb.title);
        var look = bomb.look;
        // Parts are stacked up from y = 0. With radius 0.4 and fuse length 0.3, the shell is
        // centred at 0.4 and ends at 0.8, the fuse is centred at 0.95, and the flame sits on its
        // tip at 1.1.
        MeshRenderer.AddPart(copy, "Shell", Primitive.Sphere, look.shellColor, new Vector3(0f, look.radius, 0f), new Vector3(look.radius * 2f));
        MeshRenderer.AddPart(copy, "Fuse", Primitive.Cylinder, look.fuseColor, new Vector3(0f, look.radius * 2f + look.fuseLength / 2f, 0f),
            new Vector3(0.06f, look.fuseLength, 0.06f));
        MeshRenderer.AddPart(copy, "Flame", Primitive.Sphere, look.flameColor, new Vector3(0f, look.radius * 2f + look.fuseLength, 0f), new Vector3(0.1f));
        Place(copy, bombEntityTransform, new Vector3(BombDisplayScale));
        bombEntity = copy;
    }

    /// <summary>
    /// Re-anchors a widget by its centre and keeps the size it was created with, taken from the
    /// difference of its offsets. That is why callers create these widgets at Vector2.Zero: the
    /// position given there is replaced.
    /// </summary>
    private static T Corner<T>(T widget, Vector2 anchor, Vector2 position) where T : Widget
    {
        widget.Place(anchor, position, widget.OffsetMax - widget.OffsetMin, new Vector2(0.5f, 0.5f));
        return widget;
    }

    private static void Place(GameObject display, GameObject holder, Vector3 scale)
    {
        // Parented first, because the local values that follow are relative to the holder; the
        // display then turns with it.
        display.Transform.SetParent(holder.Transform, keepWorldPlacement: false);
        display.Transform.LocalPosition = Vector3.Zero;
        display.Transform.LocalRotation = Quaternion.Identity;
        display.Transform.LocalScale = scale;
    }

    /// <summary>The number the price label shows; the menu's prices are GOLD amounts.</summary>
    private int DisplayedPrice() =>
        int.TryParse(txtPrice?.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var price) ? price : 0;

    /// <summary>
    /// Does nothing when there is no SoundManager, so the menu also works without sound.
    /// </summary>
    private void PlayClick()
    {
        if (SoundManager.Instance is { } sound) sound.PlaySound(sound.soundClick, 1f);
    }

    /// <summary>
    /// Gives null instead of throwing for an index outside the list, which the selection setters
    /// rely on when a list is empty.
    /// </summary>
    private static T? At<T>(List<T> list, int index) where T : class => index >= 0 && index < list.Count ? list[index] : null;
}
