using Crossblast.Game.Arena;
using Crossblast.Game.Network;
using Crossblast.Networking;
using Crossblast.Relay;

namespace Crossblast.Game.Tests.Network;

/// <summary>A match whose relay restarts on the same address, with its rejoin key kept, on the in-memory transport.</summary>
public sealed class RelayRestartMatchTests : IDisposable
{
    private readonly string keyFile = Path.Combine(Path.GetTempPath(), $"crossblast-key-{Guid.NewGuid():N}");
    private readonly InMemoryRelayRig rig;

    public RelayRestartMatchTests() => rig = new InMemoryRelayRig(new RelaySettings { RejoinWindow = 10, RejoinKeyFile = keyFile });

    public void Dispose()
    {
        rig.Dispose();
        File.Delete(keyFile);
    }

    private static T On<T>(HeadlessMatch m, Func<T> read) => InMemoryRelayRig.On(m, read);

    // Every live character by view id, twice over if it were built twice.
    private static List<int> Characters(HeadlessMatch m) => On(m, () => m.Host.FindAll<CharacterEntity>().Where(c => !c.IsDestroyed).Select(c => c.ViewId).Order().ToList());

    private static CharacterEntity Character(HeadlessMatch m, int viewId) => On(m, () => m.Host.FindAll<CharacterEntity>().Single(c => !c.IsDestroyed && c.ViewId == viewId));

    private static float Countdown(HeadlessMatch m) => On(m, () => m.Manager.gameRule!.MatchTimeCountdown);

    [Fact]
    public void After_a_relay_restart_the_room_is_made_again_with_every_character_its_values_and_its_deadline_and_play_goes_on()
    {
        var a = rig.StartClassic(4, 1);
        rig.Pump(2f);
        var b = rig.StartClassic(2, 2);
        rig.Pump(2f);
        var c = rig.StartClassic(2, 3);
        rig.Pump(3f);
        var peers = new[] { a, b, c };
        var own = peers.Select(p => On(p, () => CharacterEntity.Local!.ViewId)).ToArray();
        var before = Characters(a);
        // Two bots are left, room objects made by A.
        Assert.Equal(5, before.Count);
        Assert.All(peers, p => Assert.Equal(before, Characters(p)));
        On(a, () =>
        {
            var character = Character(a, own[2]);
            character.score = 7;
            character.powerUpBombRange = 2;
            character.KickBomb = true;
            return 0;
        });
        rig.Pump(0.5f);
        var countdown = Countdown(a);

        rig.StopRelay();
        rig.Pump(1f);
        Assert.All(peers, p => Assert.True(p.Session.Client.IsReconnecting));
        Assert.All(peers, p => Assert.Equal(before, Characters(p)));
        rig.StartRelay();
        // B, not the master before, is first back: it makes the room again and takes over the bots.
        rig.PumpFrames(60, a, c);
        Assert.True(b.Session.InRoom && b.Session.IsMasterClient && b.Session.Client.RoomRecreated);
        Assert.Equal(before, Characters(b));
        rig.Pump(2f);

        foreach (var (p, i) in peers.Select((p, i) => (p, i)))
        {
            Assert.True(p.Session.InRoom);
            Assert.Equal(i + 1, p.Session.LocalPlayer!.ActorNumber);
            Assert.Equal(own[i], On(p, () => CharacterEntity.Local!.ViewId));
            Assert.Equal(before, Characters(p));
            Assert.Equal(1, p.Run(0f).reconnects);
            Assert.Null(p.ConnectionError);
            var kept = Character(p, own[2]);
            Assert.True(kept.score >= 7 && kept.powerUpBombRange >= 2 && kept.KickBomb);
            // The deadline went on through the outage, on the new relay's clock: about 1 + 1 + 2 s later.
            Assert.InRange(Countdown(p), countdown - 4.3f, countdown - 3.8f);
        }
        var scores = peers.Select(p => before.Select(id => Character(p, id).score).ToArray()).ToArray();
        Assert.All(scores, s => Assert.Equal(scores[0], s));
        // The others see C walk on, though its states are stamped on another relay clock than before.
        var autopilot = On(c, () => c.Host.Find<Crossblast.Game.Bots.MatchAutopilot>()!.GameObject);
        var from = On(c, () =>
        {
            autopilot.SetActive(false);
            Crossblast.Game.Input.VirtualInput.SetAxis("Horizontal", 0f);
            Crossblast.Game.Input.VirtualInput.SetAxis("Vertical", 0f);
            var at = CharacterEntity.Local!.Transform.Position;
            CharacterEntity.Local.Transform.Position += new System.Numerics.Vector3(0.3f, 0f, 0f);
            return at;
        });
        rig.Pump(1f);
        var there = Character(c, own[2]).Transform.Position;
        Assert.True(System.Numerics.Vector3.Distance(from, there) > 0.1f);
        Assert.All(new[] { a, b }, p => Assert.True(System.Numerics.Vector3.Distance(there, Character(p, own[2]).Transform.Position) < 0.2f));
        On(c, () =>
        {
            autopilot.SetActive(true);
            return 0;
        });

        // A newcomer gets a number above every old one and the whole board.
        var d = rig.StartClassic(2, 4);
        rig.Pump(3f);
        Assert.True(d.Session.InRoom);
        Assert.Equal(4, d.Session.LocalPlayer!.ActorNumber);
        var after = Characters(b);
        Assert.All(new[] { a, c, d }, p => Assert.Equal(after, Characters(p)));
        Assert.Contains(On(d, () => CharacterEntity.Local!.ViewId), after);
        var planted = b.Run(0f).bombsPlanted + a.Run(0f).bombsPlanted;
        // Past the bricks' respawn time: those A destroyed as master are B's to bring back now.
        rig.Pump(30f);
        Assert.True(b.Run(0f).bombsPlanted + a.Run(0f).bombsPlanted > planted);
        Assert.Empty(rig.Warnings);
    }

    [Theory]
    [InlineData(true)]  // the relay restarts as the blast is sent: the room is made again by the master
    [InlineData(false)] // only the master's connection drops: the relay kept the room
    public void A_blast_the_master_sent_as_its_connection_went_shows_once_on_every_peer_and_the_bomb_goes(bool relayRestarts)
    {
        var a = rig.StartClassic(1, 1);
        rig.Pump(2f);
        var b = rig.StartClassic(1, 2);
        rig.Pump(3f);
        var bomb = On(a, () => CharacterEntity.Local!.bombData!.Plant(CharacterEntity.Local, CharacterEntity.Local.Transform.Position))!;
        var id = On(a, () => bomb.View!.ViewId);
        rig.Pump(0.3f);
        Assert.NotNull(On(b, () => b.Session.Find(id)));
        var blasts = new[] { a, b }.Select(p =>
        {
            var seen = new int[1];
            p.Session.Client.CallReceived += call =>
            {
                if (call.ViewId == id && call.Method == "RpcExplode") seen[0]++;
            };
            return seen;
        }).ToArray();

        // The master's blast leaves with nothing to take it on.
        On(a, () =>
        {
            bomb.StartExplode(0f);
            return 0;
        });
        if (relayRestarts)
        {
            rig.StopRelay();
            rig.Pump(1f);
            rig.StartRelay();
            rig.PumpFrames(60, b);
        }
        else
        {
            rig.Drop(a);
        }
        rig.Pump(3f);

        Assert.True(a.Session.InRoom && b.Session.InRoom);
        Assert.Equal(relayRestarts, a.Session.Client.RoomRecreated);
        Assert.All(new[] { a, b }, p => Assert.Null(On(p, () => p.Session.Find(id))));
        // The master's blast comes back to it once; B, back only after the bomb had gone from the room made again, never
        // hears of it, and having stayed connected it hears it once.
        Assert.Equal(1, blasts[0][0]);
        Assert.Equal(relayRestarts ? 0 : 1, blasts[1][0]);
        Assert.Empty(rig.Warnings);
    }

    [Fact]
    public void A_time_bomb_whose_blast_came_before_the_restart_goes_when_another_peer_makes_the_room_again()
    {
        var a = rig.StartClassic(1, 1);
        rig.Pump(2f);
        var b = rig.StartClassic(1, 2);
        rig.Pump(3f);
        // A's player stays put and presses nothing, and once B's is still too, no bomb planted before remains whose blast
        // could set off the one planted here.
        var planter = On(a, () =>
        {
            a.Host.Find<Crossblast.Game.Bots.MatchAutopilot>()!.GameObject.SetActive(false);
            return CharacterEntity.Local!.ViewId;
        });
        On(b, () =>
        {
            b.Host.Find<Crossblast.Game.Bots.MatchAutopilot>()!.GameObject.SetActive(false);
            return 0;
        });
        for (var i = 0; i < 300 && On(a, () => a.Host.FindAll<BombEntity>().Any()); i++) rig.PumpFrames(1);
        foreach (var p in new[] { a, b }) On(p, () => Character(p, planter).isTimeBomb = true);
        var bomb = On(a, () => CharacterEntity.Local!.bombData!.Plant(CharacterEntity.Local, CharacterEntity.Local.Transform.Position))!;
        var id = On(a, () => bomb.View!.ViewId);
        rig.Pump(3f);
        // Its fuse is long over, waiting for its holder's press.
        foreach (var p in new[] { a, b }) Assert.False(On(p, () => p.Session.Find(id)!.GetComponent<BombEntity>()!.Exploded), p == a ? "a" : "b");
        var seenByB = 0;
        b.Session.Client.CallReceived += call =>
        {
            if (call.ViewId == id && call.Method == "RpcExplode") seenByB++;
        };
        On(a, () =>
        {
            bomb.StartExplode(0f);
            return 0;
        });
        // The master stalls: its removal of the bomb never leaves before the relay goes. B is first back, and master.
        rig.PumpFrames(1);
        for (var i = 0; i < 100 && seenByB == 0; i++) rig.PumpFrames(1, a);
        Assert.Equal(1, seenByB);
        rig.StopRelay();
        rig.Pump(1f);
        rig.StartRelay();
        rig.PumpFrames(60, a);
        rig.Pump(2f);

        Assert.True(b.Session.IsMasterClient && b.Session.Client.RoomRecreated && a.Session.InRoom);
        Assert.All(new[] { a, b }, p => Assert.Null(On(p, () => p.Session.Find(id))));
        Assert.Equal(1, seenByB);
        Assert.Empty(rig.Warnings);
    }
}
