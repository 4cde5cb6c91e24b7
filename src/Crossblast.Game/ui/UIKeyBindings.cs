using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Input;
using Crossblast.Engine.Ui;
using Crossblast.Game.Input;

namespace Crossblast.Game.Ui;

/// <summary>
/// The keys of the four players who can share the screen: click one, then press the new key (Escape keeps the
/// old one). A key another action already uses swaps with it, so no two actions share a key. Saved at once.
/// </summary>
public sealed class UIKeyBindings : Component
{
    public static readonly string[] Actions = [LocalControls.Up, LocalControls.Down, LocalControls.Left, LocalControls.Right, LocalControls.Plant];

    // The window's own keys (full screen, screenshot) are never bound.
    private static readonly Key[] WindowKeys = [Key.F11, Key.F12];

    public readonly Dictionary<string, Button> cells = new(StringComparer.Ordinal);
    /// <summary>The binding waiting for its new key, or null.</summary>
    public string? listening;

    /// <summary>Builds the hidden panel over <paramref name="parent"/>.</summary>
    public static UIKeyBindings Create(Component parent)
    {
        var backdrop = MenuWidgets.Backdrop(parent, "KeyBindings");
        var box = MenuWidgets.CentredPanel(backdrop, "Box", new Vector2(660f, 470f));
        MenuWidgets.Text(box, "Title", "Keys of players sharing the screen", new Vector2(20f, 14f), new Vector2(620f, 40f), 28f, TextAlign.Center);
        MenuWidgets.Text(box, "Hint", "Click a key, then press the new one (Escape keeps it). Gamepads use the stick and A.",
            new Vector2(20f, 56f), new Vector2(620f, 24f), 16f, TextAlign.Center);
        var panel = backdrop.GameObject.AddComponent<UIKeyBindings>();
        for (var set = 1; set <= LocalControls.KeyboardSets; set++)
            MenuWidgets.Text(box, "Player" + set, "Player " + set, new Vector2(120f + (set - 1) * 130f, 92f), new Vector2(120f, 30f), 20f, TextAlign.Center);
        for (var row = 0; row < Actions.Length; row++)
        {
            var y = 128f + row * 48f;
            MenuWidgets.Text(box, Actions[row], Actions[row], new Vector2(20f, y), new Vector2(100f, 40f), 20f);
            for (var set = 1; set <= LocalControls.KeyboardSets; set++)
            {
                var name = LocalControls.BindingName(set, Actions[row]);
                var cell = MenuWidgets.Button(box, name, "", new Vector2(120f + (set - 1) * 130f, y), new Vector2(120f, 40f), () => panel.Listen(name));
                cell.FontSize = 17f;
                panel.cells[name] = cell;
            }
        }
        MenuWidgets.Button(box, "Close", "Close", new Vector2(230f, 400f), new Vector2(200f, 48f), panel.Close);
        backdrop.GameObject.SetActive(false);
        return panel;
    }

    public void Show()
    {
        listening = null;
        GameObject.SetActive(true);
        Refresh();
    }

    public void Close()
    {
        listening = null;
        GameObject.SetActive(false);
    }

    /// <summary>The next key pressed goes to <paramref name="name"/>.</summary>
    public void Listen(string name)
    {
        listening = name;
        Refresh();
    }

    protected override void Update()
    {
        if (listening is not { } name) return;
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None || WindowKeys.Contains(key) || !Host.Input.GetKeyDown(key)) continue;
            listening = null;
            if (key != Key.Escape) Rebind(name, key);
            Refresh();
            return;
        }
    }

    private static void Rebind(string name, Key key)
    {
        if (InputSettingManager.Singleton is not { } manager || manager.Find(name) is not { } setting) return;
        var old = setting.keyCode;
        foreach (var other in Enumerable.Range(1, LocalControls.KeyboardSets).SelectMany(set => Actions.Select(a => LocalControls.BindingName(set, a))))
            if (other != name && manager.Find(other) is { } taken && taken.keyCode == key) manager.SetInputSetting(other, old);
        manager.SetInputSetting(name, key);
    }

    private void Refresh()
    {
        var manager = InputSettingManager.Singleton;
        foreach (var (name, cell) in cells)
            cell.Text = name == listening ? "press a key" : manager?.Find(name)?.keyCode.ToString() ?? "";
    }
}
