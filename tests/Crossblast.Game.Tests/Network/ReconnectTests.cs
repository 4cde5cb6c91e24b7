/*
 * Cuts a peer's link in a running match, then compares what the two sides hold while it is away
 * and after it returns or gives up. The tests start matches through one rig, which xUnit builds
 * anew for each test, and move them on by pumping seconds of play. How long they pump after a
 * drop, set against the rejoin window of 3, decides whether the seat is still there. Game state is
 * read and changed through On with the match meant, because statics such as CharacterEntity.Local
 * give a different answer for each match.
 */
using Crossblast.Game.Arena;
using Crossblast.Game.Network;
using Crossblast.Game.Ui;
using Crossblast.Networking;
using Crossblast.Relay;

namespace Crossblast.Game.Tests.Network;

/// <summary>A player whose link breaks mid-match, on the in-memory relay: back in its own character, or the lobby once its seat is gone.</summary>
public sealed class ReconnectTests : IDisposable
{
    private readonly InMemoryRelayRig rig = new(new RelaySettings { RejoinWindow = 3 });

    public void Dispose() => rig.Dispose();

    private HeadlessMatch Peer(int seed) => rig.StartClassic(2, seed);

    private static T On<T>(HeadlessMatch m, Func<T> read) => InMemoryRelayRig.On(m, read);

    /// <summary>
    /// Single throws on none or on two, so each lookup also checks that the match holds exactly one
    /// live copy of that character.
    /// </summary>
    private static CharacterEntity Character(HeadlessMatch m, int viewId) => On(m, () => m.Host.FindAll<CharacterEntity>().Single(c => !c.IsDestroyed && c.ViewId == viewId));

    /// <summary>
    /// Ids are gathered in a sorted set, so two matches compare equal whatever order they built
    /// their characters in.
    /// </summary>
    private static SortedSet<int> Characters(HeadlessMatch m) => On(m, () => new SortedSet<int>(m.Host.FindAll<CharacterEntity>().Where(c => !c.IsDestroyed).Select(c => c.ViewId)));

    /// <summary>
    /// The first peer gets 2 s alone so that it is in the room first and is master when the second
    /// joins. The id returned is that of the second peer's own character, valid on both boards.
    /// </summary>
    private (HeadlessMatch Master, HeadlessMatch Other, int OthersCharacter) TwoPlayers()
    {
        var a = Peer(1);
        rig.Pump(2f);
        var b = Peer(2);
        rig.Pump(3f);
        var own = On(b, () => CharacterEntity.Local!.ViewId);
        Assert.True(a.Session.IsMasterClient && b.Session.InRoom);
        Assert.Equal(Characters(a), Characters(b));
        return (a, b, own);
    }

    [Fact]
    public void A_dropped_player_stays_frozen_on_the_others_boards_and_comes_back_in_its_own_character_with_the_masters_values()
    {
        var (a, b, own) = TwoPlayers();
        // The overlay starts switched off, so the component that shows it sits on a separate
        // holder. Both are marked to outlive scene loads.
        var overlay = On(b, () =>
        {
            var ui = b.Host.CreateObject("Overlay");
            ui.DontDestroyOnLoad();
            ui.SetActive(false);
            ui.Transform.SetParent(null, keepWorldPlacement: false);
            var holder = b.Host.CreateObject("OverlayHolder");
            holder.DontDestroyOnLoad();
            holder.AddComponent(new UIReconnecting { reconnectingUi = ui });
            return ui;
        });
        // Written on the master's copy only; the 7 read on the other peer half a second later
        // shows that the master's values reach the owner.
        On(a, () =>
        {
            var c = Character(a, own);
            c.score = 7;
            c.powerUpBombRange = 2;
            c.KickBomb = true;
            return 0;
        });
        rig.Pump(0.5f);
        Assert.Equal(7, Character(b, own).score);

        rig.Drop(b);
        rig.Pump(0.1f);
        Assert.True(b.Session.Client.IsReconnecting);
        Assert.True(overlay.ActiveSelf);
        Assert.True(a.Session.CurrentRoom!.GetPlayer(2)!.IsAway);
        Assert.Contains(own, Characters(a));
        // The master goes on with the character while its player is away; the player hears it on its return.
        On(a, () =>
        {
            var c = Character(a, own);
            c.score = 9;
            c.powerUpMoveSpeed = 3;
            return 0;
        });

        // Adds up to 2.1 s since the drop, inside the window of 3, so the seat and its character
        // are still held.
        rig.Pump(2f);
        Assert.True(b.Session.InRoom);
        Assert.False(overlay.ActiveSelf);
        Assert.Equal(own, On(b, () => CharacterEntity.Local!.ViewId));
        var back = Character(b, own);
        var kept = Character(a, own);
        // Set while it was away (pick-ups may have added to them since, on the master as here).
        Assert.True(kept.score >= 9 && kept.powerUpMoveSpeed >= 3 && kept.KickBomb);
        // Range and kick were set before the drop, score and speed during it, so this covers both
        // what the player knew and what it missed.
        Assert.Equal((kept.score, kept.powerUpBombRange, kept.powerUpMoveSpeed, kept.KickBomb), (back.score, back.powerUpBombRange, back.powerUpMoveSpeed, back.KickBomb));
        Assert.Equal(Characters(a), Characters(b));
        Assert.Null(b.ConnectionError);
        Assert.Equal(1, b.Run(0f).reconnects);
        // Play resumes: the master hears the returned player's moves again. The autopilot steps aside, so that this
        // move is the only one.
        var moved = On(b, () =>
        {
            b.Host.Find<Crossblast.Game.Bots.MatchAutopilot>()!.GameObject.SetActive(false);
            Crossblast.Game.Input.VirtualInput.SetAxis("Horizontal", 0f);
            Crossblast.Game.Input.VirtualInput.SetAxis("Vertical", 0f);
            CharacterEntity.Local!.Transform.Position += new System.Numerics.Vector3(0.3f, 0f, 0f);
            return CharacterEntity.Local.Transform.Position;
        });
        rig.Pump(1f);
        Assert.True(System.Numerics.Vector3.Distance(moved, Character(a, own).Transform.Position) < 0.6f);
    }

    [Fact]
    public void Past_the_window_the_player_is_gone_from_the_match_and_its_own_peer_is_back_in_the_lobby_with_a_plain_message()
    {
        var (a, b, own) = TwoPlayers();
        var dialog = On(b, () => UINetworkClientError.Create(b.Host).messageDialog!);
        // Set before the drop, so that no early retry can slip back in.
        rig.Network.RefuseConnections = true;
        rig.Drop(b);
        // At 4 s the window of 3 is over and the master has removed the character, while the
        // dropped peer, refused each time, is still trying.
        rig.Pump(4f);
        Assert.DoesNotContain(own, Characters(a));
        Assert.True(b.Session.Client.IsReconnecting);

        // By 9 s the peer has given up by itself, which is what raises the timeout cause and the
        // return to the menu.
        rig.Pump(5f);
        Assert.Equal(DisconnectCause.DisconnectByClientTimeout, b.ConnectionError);
        Assert.True(b.Session.Client.RoomLost);
        Assert.Equal(HeadlessMatch.MenuScene, On(b, () => b.Host.Scenes.ActiveScene?.Name));
        Assert.StartsWith(UINetworkClientError.LOST_ROOM_MESSAGE, dialog.textMessage!.Text, StringComparison.Ordinal);
        Assert.True(a.Session.InRoom && a.Session.IsMasterClient);
    }

    [Fact]
    public void A_master_alone_with_its_bots_comes_back_to_the_room_as_it_left_it_and_plays_on()
    {
        var a = Peer(1);
        rig.Pump(3f);
        var before = Characters(a);
        // Its own character and two bots.
        Assert.Equal(3, before.Count);
        // Refusing for a second keeps the peer out long enough to be seen reconnecting; lifting it
        // at 1 s leaves time to return within the window.
        rig.Network.RefuseConnections = true;
        rig.Drop(a);
        rig.Pump(1f);
        Assert.True(a.Session.Client.IsReconnecting);
        rig.Network.RefuseConnections = false;
        rig.Pump(2f);

        Assert.True(a.Session.InRoom && a.Session.IsMasterClient);
        Assert.Equal(before, Characters(a));
        // The manager keeps its own list of characters, which has to match the objects found in
        // the host after the return.
        Assert.Equal(before, On(a, () => new SortedSet<int>(a.Manager.Characters.Select(c => c.ViewId))));
        var planted = a.Run(0f).bombsPlanted;
        rig.Pump(6f);
        Assert.True(a.Run(0f).bombsPlanted > planted);
    }
    [Fact]
    public void A_player_back_from_a_drop_holds_the_time_bombs_the_master_gave_it_while_away_and_sets_its_own_off()
    {
        var (a, b, own) = TwoPlayers();
        // The test's press is the only one.
        On(b, () =>
        {
            b.Host.Find<Crossblast.Game.Bots.MatchAutopilot>()!.GameObject.SetActive(false);
            return 0;
        });
        rig.Drop(b);
        rig.Pump(0.1f);
        // Given while the owner is away, so the owner can learn of it only from what it receives
        // on its return.
        On(a, () => Character(a, own).TimeBomb = true);
        rig.Pump(2f);
        Assert.True(b.Session.InRoom);
        var mine = Character(b, own);
        Assert.True(mine.isTimeBomb);

        // Its last bomb from before the drop may still stand in its cell, and the master's player's could set off the
        // one planted here: that player stands still too, until no bomb is left.
        On(a, () =>
        {
            a.Host.Find<Crossblast.Game.Bots.MatchAutopilot>()!.GameObject.SetActive(false);
            return 0;
        });
        var onMaster = Character(a, own);
        // Stops at the first frame with no bomb on the master; the cap of 300 frames keeps a bomb
        // that never goes from hanging the test.
        for (var i = 0; i < 300 && On(a, () => a.Host.FindAll<BombEntity>().Any()); i++) rig.PumpFrames(1);
        var bomb = On(a, () =>
        {
            onMaster.Planting.ServerPlantBomb(onMaster.Transform.Position);
            return onMaster.bombs.Single();
        });
        // Twice the fuse: an ordinary bomb would have blown by now, so one still standing is
        // waiting for its holder.
        rig.Pump(bomb.lifeTime * 2f);
        var copy = On(b, () => b.Session.Find(bomb.View!.ViewId)!.GetComponent<BombEntity>()!);
        Assert.True(copy.isBombTime && !copy.Exploded);
        // The press is made on the owner's peer, and the bomb must then vanish from both, so it
        // has to travel to the master and back.
        On(b, () =>
        {
            mine.Planting.DetonateTimeBombsFirst();
            return 0;
        });
        rig.Pump(1f);
        Assert.All(new[] { a, b }, p => Assert.Null(On(p, () => p.Session.Find(bomb.View!.ViewId))));
    }
}
