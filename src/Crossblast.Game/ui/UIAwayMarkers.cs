using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Rendering;
using Crossblast.Game.Arena;
using Crossblast.Game.Platform;

namespace Crossblast.Game.Ui;

/// <summary>
/// Marks over the board each character whose player is away (the connection dropped, the seat held for its
/// return): it stands still until the player is back or the seat is let go.
/// </summary>
public sealed class UIAwayMarkers : Component
{
    public const string MARK = "away";

    private readonly Dictionary<CharacterEntity, WorldLabel> marks = new();
    private readonly List<CharacterEntity> gone = new();
    private NetworkSession? session;

    protected override void Awake() => session = NetworkSession.For(Host);

    /// <summary>True when the character's player is away; a room object (a bot) never is.</summary>
    public static bool IsAway(NetworkView? view) => view is { IsRoomObject: false } && view.Owner is { IsAway: true };

    protected override void Update()
    {
        var anyAway = session?.Client.CurrentRoom?.Players.Any(p => p.IsAway) ?? false;
        if (!anyAway && marks.Count == 0) return;
        foreach (var c in Host.FindAll<CharacterEntity>())
        {
            var away = anyAway && IsAway(c.View);
            if (away && !marks.ContainsKey(c)) marks[c] = Mark(c);
            if (marks.TryGetValue(c, out var label)) label.Visible = away;
        }
        foreach (var c in marks.Keys)
            if (c.IsDestroyed) gone.Add(c);
        foreach (var c in gone) marks.Remove(c);
        gone.Clear();
    }

    private WorldLabel Mark(CharacterEntity c)
    {
        var go = Host.CreateObject("AwayMark");
        go.Transform.SetParent(c.Transform, keepWorldPlacement: false);
        return go.AddComponent(new WorldLabel
        {
            Text = MARK,
            Offset = new Vector3(0f, 2.2f, 0f),
            Background = new Color(30, 30, 40, 220),
            Color = new Color(255, 210, 90),
            FontSize = 22f,
            Priority = 1,
        });
    }
}
