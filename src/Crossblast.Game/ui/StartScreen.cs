/*
 * Builds the pre-match form in code and turns its widgets into a MatchChoice for whoever listens
 * to onPlay. Create lays out the canvas and attaches the component with its widgets already
 * assigned; Start then fills in the stored name and hooks the button. Button, keyboard and gamepad
 * all end in Play, which saves the name before raising the event. The widget fields may be null,
 * and the methods that read them check for that.
 */
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Input;
using Crossblast.Engine.Rendering;
using Crossblast.Engine.Ui;
using Crossblast.Game.Arena;

namespace Crossblast.Game.Ui;

/// <summary>
/// The plain screen before a match: the player's name (kept in the store), a map, a rule, the number of bots and
/// Play. Return (unless the name is being typed) and the gamepad's A or Start play as well.
/// </summary>
public sealed class StartScreen : Component
{
    public InputField? nameField;
    public Dropdown? mapDropdown;
    public Dropdown? ruleDropdown;
    public Slider? botSlider;
    public Label? botLabel;
    public Button? playButton;

    /// <summary>Raised with the player's picks when Play is pressed.</summary>
    public event Action<MatchChoice>? onPlay;

    /// <summary>Builds the screen on a new canvas with the given maps and rules to pick from.</summary>
    public static StartScreen Create(GameHost host, IReadOnlyList<string> maps, IReadOnlyList<string> rules, int defaultBots, int maxBots)
    {
        var canvas = Canvas.Create(host, "StartScreen");
        var background = Canvas.Add<Panel>(canvas, "Background");
        background.Stretch();
        background.Color = new Color(22, 28, 38);
        var title = Canvas.Add<Label>(canvas, "Title");
        title.Place(new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(800f, 90f));
        title.Align = TextAlign.Center;
        title.FontSize = 72f;
        title.Color = new Color(255, 190, 60);
        title.Text = "CROSSBLAST";

        var form = Canvas.Add<Panel>(canvas, "Form");
        form.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(560f, 380f));
        form.Shape = ImageShape.Rounded;
        form.Color = new Color(32, 38, 52, 240);
        // Top of the current form row, shared by the two local functions below. Caption only reads
        // it and Field moves it on by 64, so a row's caption must be added before its field: rows
        // start at 30, 94, 158 and 222.
        float row = 30f;
        Label Caption(string text)
        {
            var l = Canvas.Add<Label>(form, text);
            l.Place(Vector2.Zero, new Vector2(30f, row), new Vector2(150f, 44f));
            l.Text = text;
            return l;
        }
        T Field<T>(string name) where T : Widget, new()
        {
            var w = Canvas.Add<T>(form, name);
            w.Place(Vector2.Zero, new Vector2(190f, row), new Vector2(340f, 44f));
            row += 64f;
            return w;
        }

        Caption("Name");
        var name = Field<InputField>("NameField");
        name.CharacterLimit = 16;
        name.Placeholder = "Your name";
        Caption("Map");
        var map = Field<Dropdown>("MapDropdown");
        map.Options.AddRange(maps);
        Caption("Rule");
        var rule = Field<Dropdown>("RuleDropdown");
        rule.Options.AddRange(rules);
        Caption("Bots");
        var bots = Field<Slider>("BotSlider");
        // Field has already advanced row to 286, so subtracting 64 returns to this row's top at
        // 222. The slider shrinks from 340 to 280 wide, ending at 470 and leaving room for the
        // count at 490.
        bots.Place(Vector2.Zero, new Vector2(190f, row - 64f), new Vector2(280f, 44f));
        bots.MinValue = 0f;
        bots.MaxValue = maxBots;
        bots.WholeNumbers = true;
        bots.SetValueWithoutNotify(defaultBots);
        var botCount = Canvas.Add<Label>(form, "BotCount");
        botCount.Place(Vector2.Zero, new Vector2(490f, row - 64f), new Vector2(40f, 44f));
        botCount.Align = TextAlign.Right;
        var play = Canvas.Add<Button>(form, "Play");
        play.Place(new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(220f, 56f));
        play.Text = "Play";
        play.FontSize = 30f;
        play.Color = new Color(46, 160, 90);

        var screen = canvas.GameObject.AddComponent(new StartScreen
        {
            nameField = name, mapDropdown = map, ruleDropdown = rule, botSlider = bots, botLabel = botCount, playButton = play,
        });
        // No confirm object is assigned here, so Escape on this screen quits without asking.
        canvas.GameObject.AddComponent<QuitOnEscapeOrBack>();
        return screen;
    }

    /// <summary>The current picks.</summary>
    public MatchChoice Choice => new(
        nameField?.Text.Trim() ?? "",
        mapDropdown?.SelectedText ?? "",
        ruleDropdown?.SelectedText ?? "",
        (int)(botSlider?.Value ?? 0f));

    public void Play()
    {
        // A blank or all-space name is trimmed to empty and not saved, so the stored name stays.
        // Listeners get the name read back from the store, not the typed text.
        var choice = Choice;
        if (choice.PlayerName.Length > 0) PlayerSave.SetPlayerName(choice.PlayerName);
        onPlay?.Invoke(choice with { PlayerName = PlayerSave.GetPlayerName() });
    }

    protected override void Start()
    {
        if (nameField is not null) nameField.Text = PlayerSave.GetPlayerName();
        if (playButton is not null) playButton.Clicked += Play;
    }

    protected override void Update()
    {
        // Read every frame instead of on a change event, so the default set without notifying
        // shows too.
        if (botLabel is not null && botSlider is not null) botLabel.Text = ((int)botSlider.Value).ToString();
        var input = Host.Input;
        // The inputs are joined into one flag, so Return and a gamepad button pressed in the same
        // frame call Play once.
        var go = (input.GetKeyDown(Key.Return) && nameField is not { IsFocused: true })
                 || input.GetGamepadButtonDown(GamepadButton.A) || input.GetGamepadButtonDown(GamepadButton.Start);
        if (go) Play();
    }
}
