using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Ui;
using Crossblast.Game.Arena;
using Crossblast.Game.Input;

namespace Crossblast.Game.Ui;

/// <summary>
/// Before an offline match for several players at one screen: each joins by pressing the plant key of a keyboard
/// set or A on a gamepad; once the chosen number have joined, the match is started.
/// </summary>
public sealed class UILocalPlayersJoin : Component
{
    public readonly List<Label> seatLines = new();
    public int wanted;
    private Action? start;

    /// <summary>Builds the panel, hidden, over <paramref name="parent"/>.</summary>
    public static UILocalPlayersJoin Create(Component parent)
    {
        var backdrop = MenuWidgets.Backdrop(parent, "LocalPlayersJoin");
        var box = MenuWidgets.CentredPanel(backdrop, "Box", new Vector2(620f, 420f));
        MenuWidgets.Text(box, "Title", "Press your plant key or A to join", new Vector2(20f, 16f), new Vector2(580f, 40f), 28f, TextAlign.Center);
        MenuWidgets.Text(box, "Keys", "Space (WASD)   Right Ctrl (arrows)   Right Shift (IJKL)   Keypad 0 (keypad 8456)",
            new Vector2(20f, 62f), new Vector2(580f, 28f), 16f, TextAlign.Center);
        var join = backdrop.GameObject.AddComponent<UILocalPlayersJoin>();
        for (var i = 0; i < LocalPlayers.Max; i++)
            join.seatLines.Add(MenuWidgets.Text(box, "Seat" + (i + 1), "", new Vector2(60f, 110f + i * 52f), new Vector2(500f, 40f), 24f));
        MenuWidgets.Button(box, "Cancel", "Cancel", new Vector2(200f, 340f), new Vector2(220f, 50f), join.Cancel);
        backdrop.GameObject.SetActive(false);
        return join;
    }

    /// <summary>The host's local players, found once.</summary>
    private LocalPlayers Players => players ??= LocalPlayers.For(Host);

    private LocalPlayers? players;

    /// <summary>Empties the seats and waits for <paramref name="count"/> players; <paramref name="onReady"/> starts the match.</summary>
    public void Begin(int count, Action onReady)
    {
        wanted = Math.Clamp(count, 1, LocalPlayers.Max);
        start = onReady;
        Players.Clear();
        GameObject.SetActive(true);
        ShowSeats();
    }

    public void Cancel()
    {
        start = null;
        Players.Clear();
        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (Players.TryJoin(Host.Input, PlayerSave.GetPlayerName()) is null) return;
        ShowSeats();
        if (Players.Seats.Count < wanted) return;
        var ready = start;
        start = null;
        GameObject.SetActive(false);
        ready?.Invoke();
    }

    private void ShowSeats()
    {
        var seats = Players.Seats;
        for (var i = 0; i < seatLines.Count; i++)
        {
            seatLines[i].GameObject.SetActive(i < wanted);
            seatLines[i].Text = i < seats.Count ? $"{seats[i].Name}: {seats[i].Controls}" : $"Player {i + 1}: waiting...";
        }
    }
}
