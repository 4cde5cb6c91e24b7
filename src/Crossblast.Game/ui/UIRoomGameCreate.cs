/*
 * Lets the player set up a room and passes the result to the network manager. Create builds the
 * widgets, Awake hooks the panel into the manager, and Show fills the lists and fields. Choices
 * cascade: a map change refills the rule list, and a rule change resets the bot count and limits
 * to that rule's defaults. Change handlers correct the number fields as they are edited.
 * OnClickCreateGame reads everything back, so the lists must have been filled by Show before it
 * runs, whether from the button or from the manager's fallback.
 */
using System.Globalization;
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Ui;
using Crossblast.Game.Audio;
using Crossblast.Game.Bots;
using Crossblast.Game.Economy;
using Crossblast.Game.Network;

namespace Crossblast.Game.Ui;

/// <summary>
/// The room set-up panel: name, maximum players, map, the map's rules and the rule's limits. Its create action hands
/// the values to the network manager and the rule and asks for the room; a failed random join runs it by itself.
/// </summary>
public sealed class UIRoomGameCreate : UIBase
{
    /// <summary>
    /// Upper bound that MaxBotValue applies whenever the bot field changes.
    /// </summary>
    public const int MaxBots = 10;
    /// <summary>Bots proposed for rooms of more than eight players.</summary>
    public const int BotsForLargeRooms = 7;

    public static readonly IReadOnlyList<string> ProposedRoomNames =
    [
        "Bad guys arena", "Come and die", "4 fun only", "Ready to battle", "Hall of fame", "VIP lounge", "Respwn zone", "Whos your daddy",
        "Taste my swords", "Tough guys", "WWE arena", "Boxing club", "Aaaahhhhhh", "One slash one kill", "Game of throne", "Chicken farm",
    ];

    private static readonly HostLocal<UIRoomGameCreate?> instance = new();

    /// <summary>
    /// Both the number first shown in the player field and the highest one it accepts.
    /// </summary>
    public int maxPlayerCustomizable = 32;
    public InputField? inputRoomName;
    public InputField? inputMaxPlayer;
    public InputField? inputBotCount;
    public GameObject? containerMatchTime;
    public GameObject? containerMatchKill;
    public GameObject? containerMatchScore;
    public InputField? inputMatchTime;
    public InputField? inputMatchKill;
    public InputField? inputMatchScore;
    public MapSelection[] maps = [];
    public Dropdown? mapList;
    public Dropdown? gameRuleList;
    /// <summary>The bots' skill, one entry per <see cref="BotSkill"/> in its order.</summary>
    public Dropdown? botSkillList;
    /// <summary>Players sharing the screen in an offline room, "1" to "4"; offered only offline.</summary>
    public Dropdown? localPlayersList;
    public GameObject? localPlayersRow;
    public UILocalPlayersJoin? localPlayersJoin;
    public string[] roomName = [.. ProposedRoomNames];
    /// <summary>
    /// The selected map's own rule objects, replaced on a map change; creating a room writes the
    /// chosen settings into one of them.
    /// </summary>
    public BaseNetworkGameRule[] gameRules = [];
    public Button? btnCreate;

    public static UIRoomGameCreate? Instance => instance.Value is { IsDestroyed: false } live ? live : null;

    /// <summary>Builds the panel with its widgets under <paramref name="parent"/>, hidden until shown.</summary>
    public static UIRoomGameCreate Create(Component parent, MapSelection[] maps)
    {
        var panel = MenuWidgets.CentredPanel(parent, "RoomGameCreate", new Vector2(620f, 650f));
        MenuWidgets.Text(panel, "Title", "Create a room", new Vector2(20f, 14f), new Vector2(580f, 40f), 32f, TextAlign.Center);
        var x = 30f;
        var width = 560f;
        var roomName = MenuWidgets.LabelledField(panel, "RoomName", "Room name", new Vector2(x, 70f), width);
        roomName.CharacterLimit = 32;
        var maxPlayer = MenuWidgets.LabelledField(panel, "MaxPlayer", "Max players", new Vector2(x, 120f), width - 100f);
        MenuWidgets.Text(panel, "MapCaption", "Map", new Vector2(x, 170f), new Vector2(200f, 36f), 22f);
        var mapList = MenuWidgets.Choice(panel, "MapList", new Vector2(x + 200f, 170f), new Vector2(width - 200f, 36f));
        MenuWidgets.Text(panel, "RuleCaption", "Rule", new Vector2(x, 220f), new Vector2(200f, 36f), 22f);
        var ruleList = MenuWidgets.Choice(panel, "RuleList", new Vector2(x + 200f, 220f), new Vector2(width - 200f, 36f));
        var bots = MenuWidgets.LabelledField(panel, "BotCount", "Bots", new Vector2(x, 270f), width - 100f);
        var time = MenuWidgets.Group(panel, "MatchTime", new Vector2(x, 320f), new Vector2(width, 36f));
        var timeField = MenuWidgets.LabelledField(time, "Input", "Match time (s)", Vector2.Zero, width);
        var kill = MenuWidgets.Group(panel, "MatchKill", new Vector2(x, 370f), new Vector2(width, 36f));
        var killField = MenuWidgets.LabelledField(kill, "Input", "Kill limit", Vector2.Zero, width);
        var score = MenuWidgets.Group(panel, "MatchScore", new Vector2(x, 420f), new Vector2(width, 36f));
        var scoreField = MenuWidgets.LabelledField(score, "Input", "Score limit", Vector2.Zero, width);
        // Bot skill's two entries fit below the bottom row; the local players' four need the row above it.
        MenuWidgets.Text(panel, "BotSkillCaption", "Bot skill", new Vector2(x, 520f), new Vector2(200f, 36f), 22f);
        var skillList = MenuWidgets.Choice(panel, "BotSkillList", new Vector2(x + 200f, 520f), new Vector2(width - 200f, 36f));
        // The list index is later cast straight to BotSkill, so the enum's values must run from 0
        // upwards without gaps.
        skillList.Options.AddRange(Enum.GetNames<BotSkill>());
        var localRow = MenuWidgets.Group(panel, "LocalPlayers", new Vector2(x, 470f), new Vector2(width, 36f));
        MenuWidgets.Text(localRow, "Caption", "Local players", Vector2.Zero, new Vector2(200f, 36f), 22f);
        var localList = MenuWidgets.Choice(localRow, "LocalPlayersList", new Vector2(200f, 0f), new Vector2(width - 200f, 36f));
        // Entry n sits at index n - 1, which is why creating a room adds 1 to the list's value.
        localList.Options.AddRange(Enumerable.Range(1, Input.LocalPlayers.Max).Select(n => Text(n)));
        var screen = panel.GameObject.AddComponent(new UIRoomGameCreate
        {
            hideOnAwake = true,
            inputRoomName = roomName,
            inputMaxPlayer = maxPlayer,
            inputBotCount = bots,
            containerMatchTime = time.GameObject,
            containerMatchKill = kill.GameObject,
            containerMatchScore = score.GameObject,
            inputMatchTime = timeField,
            inputMatchKill = killField,
            inputMatchScore = scoreField,
            maps = maps,
            mapList = mapList,
            gameRuleList = ruleList,
            botSkillList = skillList,
            localPlayersList = localList,
            localPlayersRow = localRow.GameObject,
            localPlayersJoin = UILocalPlayersJoin.Create(parent),
        });
        // Steppers stand in for a caret: they change the number by one and the field rules run as for typing.
        AddStepper(panel, maxPlayer, new Vector2(x + width - 90f, 120f));
        AddStepper(panel, bots, new Vector2(x + width - 90f, 270f));
        // Added after the component because the button's action is a method of that instance.
        screen.btnCreate = MenuWidgets.Button(panel, "Create", "Create", new Vector2(330f, 580f), new Vector2(260f, 50f), screen.OnClickCreateGame);
        MenuWidgets.Button(panel, "Close", "Back", new Vector2(30f, 580f), new Vector2(260f, 50f), screen.Hide);
        // It opens over the lobby, which then waits behind it.
        panel.IsModal = true;
        panel.DefaultButton = screen.btnCreate;
        return screen;
    }

    protected override void Awake()
    {
        instance.Value = this;
        base.Awake();
        // Proposes a random name; with no names to choose from, the field keeps its text.
        if (inputRoomName is not null && roomName.Length > 0) inputRoomName.Text = roomName[Host.Random.Next(roomName.Length)];
        if (SimpleRoomNetworkManager.Singleton is { } manager)
        {
            // These hooks are set only if the manager exists by now; a manager that appears later
            // is not hooked up by this panel.
            manager.showRoomCreation = ShowAfterFailedRandomJoin;
            manager.createRoomFallback = OnClickCreateGame;
        }
    }

    protected override void OnDestroy()
    {
        // Delegates are equal when target and method match, so this holds only while the hook is
        // still this panel's. A newer panel's hooks are left in place.
        if (SimpleRoomNetworkManager.Singleton is { } manager && manager.showRoomCreation == ShowAfterFailedRandomJoin)
        {
            manager.showRoomCreation = null;
            manager.createRoomFallback = null;
        }
        if (instance.Value == this) instance.Value = null;
    }

    /// <summary>
    /// Can run any number of times: lists are emptied before they are filled, and each handler is
    /// removed before it is added, so it stays attached once. Removing a handler that is not
    /// attached does nothing.
    /// </summary>
    public override void Show()
    {
        base.Show();
        if (mapList is not null)
        {
            mapList.Options.Clear();
            mapList.Options.AddRange(maps.Select(m => m.mapName));
            // Applies the index to the refilled options without raising ValueChanged; the call at
            // the end of Show does the refresh once.
            mapList.SetValueWithoutNotify(mapList.Value);
            mapList.ValueChanged -= OnMapListChange;
            mapList.ValueChanged += OnMapListChange;
        }
        if (inputMaxPlayer is not null)
        {
            inputMaxPlayer.IntegerOnly = true;
            inputMaxPlayer.Text = maxPlayerCustomizable.ToString(CultureInfo.InvariantCulture);
            inputMaxPlayer.ValueChanged -= OnMaxPlayerChanged;
            // Order matters, as handlers run in the order they were added. For "40" this one
            // writes "32" first, then ChangeMaxplayer reads the field, not the event's text, and
            // derives the bots from 32.
            inputMaxPlayer.ValueChanged += OnMaxPlayerChanged;
            inputMaxPlayer.ValueChanged -= ChangeMaxplayerOnChange;
            inputMaxPlayer.ValueChanged += ChangeMaxplayerOnChange;
        }
        localPlayersRow?.SetActive(Offline);
        // The argument is not used: the map comes from the list's shown text, so 0 does not mean
        // the first map.
        OnMapListChange(0);
    }

    // The lobby's offline choice makes the next room a local one.
    /// <summary>The host's network session, found once.</summary>
    private Platform.NetworkSession Session => session ??= Platform.NetworkSession.For(Host);

    private Platform.NetworkSession? session;

    /// <summary>
    /// True if either the manager is set to connect offline or the session already is offline.
    /// </summary>
    private bool Offline => SimpleRoomNetworkManager.Singleton?.isConnectOffline == true || Session.OfflineMode;

    public void OnMapListChange(int value)
    {
        // Emptied before the map is checked, so an invalid map leaves no rules on offer.
        gameRuleList?.Options.Clear();
        var map = GetSelectedMap();
        if (map is null)
        {
            Host.Log.Error("Invalid map selection");
            return;
        }
        gameRules = map.availableGameRules;
        if (gameRuleList is not null)
        {
            gameRuleList.Options.AddRange(gameRules.Select(r => r.title));
            gameRuleList.SetValueWithoutNotify(gameRuleList.Value);
            gameRuleList.ValueChanged -= OnGameRuleListChange;
            gameRuleList.ValueChanged += OnGameRuleListChange;
        }
        OnGameRuleListChange(0);
    }

    /// <summary>
    /// Shows only the limits the rule supports and overwrites typed bot and limit values with the
    /// rule's defaults. Like the map handler, it reads the list's text and ignores its argument.
    /// </summary>
    public void OnGameRuleListChange(int value)
    {
        var rule = GetSelectedGameRule();
        if (rule is null)
        {
            Host.Log.Error("Invalid game rule selection");
            return;
        }
        containerMatchTime?.SetActive(rule.HasOptionMatchTime);
        containerMatchKill?.SetActive(rule.HasOptionMatchKill);
        containerMatchScore?.SetActive(rule.HasOptionMatchScore);
        if (inputBotCount is not null)
        {
            inputBotCount.GameObject.SetActive(true);
            inputBotCount.IntegerOnly = true;
            inputBotCount.Text = Text(rule.DefaultBotCount);
            inputBotCount.ValueChanged -= OnBotCountChanged;
            // Text that is not a number becomes 0 here before the next handler limits the count to
            // its range.
            inputBotCount.ValueChanged += OnBotCountChanged;
            inputBotCount.ValueChanged -= MaxBotValueOnChange;
            inputBotCount.ValueChanged += MaxBotValueOnChange;
        }
        SetUpLimit(inputMatchTime, rule.DefaultMatchTime, OnMatchTimeChanged);
        SetUpLimit(inputMatchKill, rule.DefaultMatchKill, OnMatchKillChanged);
        SetUpLimit(inputMatchScore, rule.DefaultMatchScore, OnMatchScoreChanged);
    }

    /// <summary>
    /// Matches by displayed name, so of two maps with the same name only the first can be chosen.
    /// Null when nothing matches.
    /// </summary>
    public MapSelection? GetSelectedMap()
    {
        var shown = mapList?.SelectedText;
        return maps.FirstOrDefault(m => m.mapName == shown);
    }

    /// <summary>
    /// Works like GetSelectedMap, by title within the current map's rules.
    /// </summary>
    public BaseNetworkGameRule? GetSelectedGameRule()
    {
        var shown = gameRuleList?.SelectedText;
        return gameRules.FirstOrDefault(r => r.title == shown);
    }

    public void OnMaxPlayerChanged(string text)
    {
        if (inputMaxPlayer is null) return;
        // Empty, unreadable or too large for an int all count as no number; the "0" written here
        // is then raised to 2 by ChangeMaxplayer.
        if (!TryInt(text, out var n)) inputMaxPlayer.Text = "0";
        else if (n > maxPlayerCustomizable) inputMaxPlayer.Text = Text(maxPlayerCustomizable);
    }

    /// <summary>
    /// Enforces at least two players and proposes bots to match. Up to 8 players, bots fill every
    /// seat but one: 5 gives 4, and 1 is raised to 2 and gives 1. From 9 players on it is
    /// BotsForLargeRooms. This replaces a bot count typed earlier.
    /// </summary>
    public void ChangeMaxplayer()
    {
        if (inputMaxPlayer is null) return;
        TryInt(inputMaxPlayer.Text, out var n);
        if (n < 2) n = 2;
        if (inputBotCount is not null) inputBotCount.Text = Text(n > 8 ? BotsForLargeRooms : n - 1);
        inputMaxPlayer.Text = Text(n);
    }

    public void OnBotCountChanged(string text) => ZeroIfNotInteger(inputBotCount, text);

    public void MaxBotValue()
    {
        if (inputBotCount is null) return;
        TryInt(inputBotCount.Text, out var n);
        // Keeps the steppers in range too: -1 becomes 0 and 11 becomes 10.
        inputBotCount.Text = Text(Math.Clamp(n, 0, MaxBots));
    }

    public void OnMatchTimeChanged(string text) => ZeroIfNotInteger(inputMatchTime, text);

    public void OnMatchKillChanged(string text) => ZeroIfNotInteger(inputMatchKill, text);

    public void OnMatchScoreChanged(string text) => ZeroIfNotInteger(inputMatchScore, text);

    /// <summary>
    /// Stores map, rule and room settings first and asks for the room last, because CreateRoom is
    /// called without arguments. Parts that are missing are skipped: without a selected map, for
    /// example, the manager keeps its current scene.
    /// </summary>
    public void OnClickCreateGame()
    {
        var map = GetSelectedMap();
        var rule = GetSelectedGameRule();
        var networkManager = SimpleRoomNetworkManager.Singleton;
        // Null when the manager is of another kind; the rule is then not applied, but the room is
        // still created.
        var matchManager = networkManager as BaseNetworkGameManager;
        if (SoundManager.Instance is { } sound) sound.PlaySound(sound.soundClick, 1f);
        if (map is not null && networkManager is not null) networkManager.onlineScene = map.scene;
        if (rule is not null && matchManager is not null)
        {
            // Written into the map's shared rule object, so the values stay on it after this room.
            // A missing field gives the rule's default, unreadable text gives 0.
            rule.botCount = Number(inputBotCount, rule.DefaultBotCount);
            rule.matchTime = Number(inputMatchTime, rule.DefaultMatchTime);
            rule.matchKill = Number(inputMatchKill, rule.DefaultMatchKill);
            rule.matchScore = Number(inputMatchScore, rule.DefaultMatchScore);
            rule.botSkill = botSkillList is null ? default : (BotSkill)botSkillList.Value;
            matchManager.gameRule = rule;
        }
        if (networkManager is not null)
        {
            networkManager.roomName = inputRoomName?.Text ?? "";
            // Clamped before the cast, which would otherwise wrap: 300 becomes 255 here, not 44.
            networkManager.maxConnections = (byte)Math.Clamp(Number(inputMaxPlayer, 0), byte.MinValue, byte.MaxValue);
        }
        // May run later, as the advert's callback, and reads the offline state and the number of
        // local players at that time.
        void Create()
        {
            if (networkManager is null) return;
            var sharing = Offline && localPlayersList is not null ? localPlayersList.Value + 1 : 1;
            // With several players at the screen, creating the room is handed to the join step as
            // a callback instead of being called here.
            if (sharing > 1 && localPlayersJoin is not null) localPlayersJoin.Begin(sharing, networkManager.CreateRoom);
            else
            {
                // Drops the host's local player entries so that none from an earlier shared game
                // carry over into a room for one.
                Input.LocalPlayers.For(Host).Clear();
                networkManager.CreateRoom();
            }
        }
        // The advert comes before the room: the match begins once it has closed.
        if (AdsManager.Instance is { } ads)
        {
            ads.ShowInterstitial(Create);
            ads.RequestRewardBasedVideo();
        }
        else Create();
    }

    /// <summary>After a failed random join: the menu saves its choices and the dialogs open; the room is created as the panel stands a moment later.</summary>
    private void ShowAfterFailedRandomJoin()
    {
        if (UIMainMenu.Instance is { } menu)
        {
            menu.OnClickSaveData();
            menu.roomLobbyDialog?.SetActive(true);
            menu.createGameDialog?.SetActive(true);
        }
        // Fills the lists and fields that OnClickCreateGame reads when the manager runs it as its
        // fallback.
        Show();
    }

    /// <summary>
    /// Adds "-" and "+" buttons for a number field. They set the field's text without checking a
    /// range and leave that to its change handlers; unreadable text counts as 0, so "+" on an empty
    /// field gives 1.
    /// </summary>
    private static void AddStepper(Component parent, InputField field, Vector2 position)
    {
        void Step(int by)
        {
            TryInt(field.Text, out var n);
            field.Text = Text(n + by);
        }
        MenuWidgets.Button(parent, field.GameObject.Name + "Less", "-", position, new Vector2(42f, 36f), () => Step(-1));
        MenuWidgets.Button(parent, field.GameObject.Name + "More", "+", position + new Vector2(48f, 0f), new Vector2(42f, 36f), () => Step(1));
    }

    /// <summary>
    /// Sets the default and attaches the handler once, even when called for each rule change. The
    /// removal works only if callers pass the same method each time.
    /// </summary>
    private static void SetUpLimit(InputField? field, int value, Action<string> handler)
    {
        if (field is null) return;
        field.IntegerOnly = true;
        field.Text = Text(value);
        field.ValueChanged -= handler;
        field.ValueChanged += handler;
    }

    /// <summary>
    /// A named method that drops the event's text, so that -= can find it again; a fresh lambda at
    /// each place would not match.
    /// </summary>
    private void ChangeMaxplayerOnChange(string _) => ChangeMaxplayer();

    private void MaxBotValueOnChange(string _) => MaxBotValue();

    private static void ZeroIfNotInteger(InputField? field, string text)
    {
        if (field is not null && !TryInt(text, out _)) field.Text = "0";
    }

    /// <summary>
    /// Separates a missing widget, which gives the fallback, from unreadable text, which gives 0.
    /// </summary>
    private static int Number(InputField? field, int fallback) => field is null ? fallback : TryInt(field.Text, out var n) ? n : 0;

    /// <summary>
    /// Accepts digits with an optional leading sign: "-3" parses, while "1,000", " 3" and
    /// "3000000000" do not. A failed parse sets the value to 0, which callers that ignore the
    /// result rely on.
    /// </summary>
    private static bool TryInt(string? text, out int value) => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Uses the same culture as TryInt, so text written here can be read back on every system.
    /// </summary>
    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
