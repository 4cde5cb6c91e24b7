/*
 * Runs two headless matches against an in-memory relay and checks both screens while one player's
 * connection is down. The rig pumps relay and matches together, and each read of a match goes
 * through InMemoryRelayRig.On so that it runs for that match's host. The main test drops the
 * second player with reconnecting refused, compares the two screens, then allows connections and
 * checks that the marks vanish. The countdown's rounding is tested separately, without a relay.
 */
using System.Numerics;
using Crossblast.Engine.Rendering;
using Crossblast.Engine.Ui;
using Crossblast.Game.Arena;
using Crossblast.Game.Network;
using Crossblast.Game.Tests.Network;
using Crossblast.Game.Ui;
using Crossblast.Relay;

namespace Crossblast.Game.Tests.Ui;

/// <summary>The match screens while a player's connection is down: its own with the time left, the others' marking it away.</summary>
public sealed class AwayPlayerScreenTests : IDisposable
{
    /// <summary>
    /// Seconds the relay is set to keep a dropped player's seat.
    /// </summary>
    private const int Window = 10;

    private readonly InMemoryRelayRig rig = new(new RelaySettings { RejoinWindow = Window });

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Templates must be registered in the host before the gameplay screen can be instantiated from
    /// them.
    /// </summary>
    private static UIGameplay Screen(HeadlessMatch m) => InMemoryRelayRig.On(m, () =>
    {
        UIGameplay.RegisterTemplates(m.Host);
        return m.Host.Instantiate(UIGameplay.TEMPLATE, Vector3.Zero, Quaternion.Identity).GetComponent<UIGameplay>()!;
    });

    private static string Text(HeadlessMatch m, string name) => InMemoryRelayRig.On(m, () => m.Host.FindAll<Label>().Single(l => l.GameObject.Name == name).Text);

    private static bool Overlay(HeadlessMatch m) => InMemoryRelayRig.On(m, () => m.Host.Find<UIReconnecting>()!.reconnectingUi!.ActiveInHierarchy);

    private static string SecondsLeft(HeadlessMatch m) => InMemoryRelayRig.On(m, () => m.Host.Find<UIReconnecting>()!.textSecondsLeft!.Text);

    // The marks shown over characters on this screen, by the character they follow.
    private static List<(int ViewId, string Text)> Marks(HeadlessMatch m) => InMemoryRelayRig.On(m, () => m.Host.FindAll<WorldLabel>()
        .Where(l => l.Visible && l.GameObject.Name == "AwayMark")
        .Select(l => (l.Transform.Parent!.GameObject.GetComponent<CharacterEntity>()!.ViewId, l.Text)).ToList());

    /// <summary>
    /// Empty rows are skipped and repeated names merged, so the result lists who is shown, not how
    /// many entries show them.
    /// </summary>
    private static List<string> ScoreNames(HeadlessMatch m) => InMemoryRelayRig.On(m, () =>
        m.Host.FindAll<UINetworkGameScoreEntry>().Select(e => e.textName!.Text).Where(t => t.Length > 0).Distinct().ToList());

    [Fact]
    public void A_dropped_player_sees_the_seconds_left_and_the_others_see_it_away_until_it_is_back()
    {
        var a = rig.StartClassic(2, 1);
        rig.Pump(2f);
        var b = rig.StartClassic(2, 2);
        rig.Pump(3f);
        // Taken before the drop, because the other screen's mark and score row are checked against
        // this id and name later.
        var (own, name) = InMemoryRelayRig.On(b, () => (CharacterEntity.Local!.ViewId, CharacterEntity.Local.playerName));
        var theirs = Screen(a);
        Screen(b);
        InMemoryRelayRig.On(a, () =>
        {
            // The ranking is supplied by hand so that the first screen has a row for the second
            // player. The returned 0 just satisfies On, which expects a result.
            theirs.UpdateRankings([new NetworkGameScore(own, name, 3, 1, 0, 0)]);
            return 0;
        });
        // Baseline: nothing may be marked while both are connected, or the later checks would
        // prove little.
        rig.Pump(0.2f);
        Assert.False(Overlay(b));
        Assert.Empty(Marks(a));
        Assert.Equal([name], ScoreNames(a));

        // Refusing must come before the drop, otherwise the client could be back before the
        // overlay is read.
        rig.Network.RefuseConnections = true;
        rig.Drop(b);
        rig.Pump(0.5f);
        Assert.True(b.Session.Client.IsReconnecting);
        Assert.True(Overlay(b));
        Assert.Equal(UIReconnecting.MESSAGE, Text(b, "TextReconnecting"));
        var first = SecondsLeft(b);
        rig.Pump(2f);
        var later = SecondsLeft(b);
        // Without a try answered, the client gives the seat up at the window plus its margin for the relay's notice.
        var secondsLeft = b.Session.Client.ReconnectSecondsLeft!.Value;
        Assert.Equal(UIReconnecting.SecondsLeft(secondsLeft), later);
        // The first text was read two pumped seconds earlier, so it must equal the present time
        // plus 2 after rounding.
        Assert.Equal(UIReconnecting.SecondsLeft(secondsLeft + 2), first);
        Assert.InRange(secondsLeft, Window, Window + 5);
        Assert.Equal([(own, UIAwayMarkers.MARK)], Marks(a));
        Assert.Equal([$"{name} ({UIAwayMarkers.MARK})"], ScoreNames(a));
        // Nobody else is away: the returning player's own screen marks nobody.
        Assert.Empty(Marks(b));

        // The seat is still held, as about 2.5 of the 10 seconds have gone, so three more seconds
        // let a retry succeed.
        rig.Network.RefuseConnections = false;
        rig.Pump(3f);
        Assert.True(b.Session.InRoom);
        Assert.False(b.Session.Client.IsReconnecting);
        Assert.False(Overlay(b));
        Assert.Empty(Marks(a));
        Assert.Equal([name], ScoreNames(a));
    }

    /// <summary>
    /// Rounding up keeps 0.4 s at 1, so zero is not shown early, and a negative time is held at 0.
    /// </summary>
    [Theory]
    [InlineData(29.2, "30 s left to rejoin")]
    [InlineData(0.4, "1 s left to rejoin")]
    [InlineData(0.0, "0 s left to rejoin")]
    [InlineData(-3.0, "0 s left to rejoin")]
    public void The_countdown_rounds_up_and_reads_zero_only_when_the_time_is_up(double seconds, string shown) =>
        Assert.Equal(shown, UIReconnecting.SecondsLeft(seconds));
}
