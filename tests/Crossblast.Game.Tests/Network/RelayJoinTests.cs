/*
 * Lets two games settle and blast bricks for a while, then brings in a third and waits until its
 * characters and destroyed bricks match the master's. Each game reaches the relay through its own
 * proxy, which delays and drops packets. Peer adds a game to the list the stepper was built on, so
 * a game is stepped from the moment it is made. Conditions are polled up to a limit in seconds,
 * since loss makes the moment of agreement vary.
 */
using Crossblast.Engine;
using Crossblast.Game.Arena;
using Crossblast.Game.Network;
using Crossblast.Networking;
using Crossblast.Relay;

namespace Crossblast.Game.Tests.Network;

/// <summary>Whole games joining a running match over LiteNetLib on 127.0.0.1, each behind a lossy proxy, paced by the wall clock.</summary>
public sealed class RelayJoinTests
{
    [Fact]
    public void A_player_joining_mid_match_at_5_percent_loss_ends_up_holding_every_character_and_the_bricks_as_the_others_do()
    {
        var relayLog = new List<string>();
        // Port 0 has the system pick a free port, read back from relay.Port. The log is locked
        // here and where it is read, as lines may come from another thread than the test's.
        using var relay = RelayHost.Start(new RelaySettings { Port = 0 }, line => { lock (relayLog) relayLog.Add(line); });
        var proxies = new List<UdpImpairmentProxy>();
        var peers = new List<HeadlessMatch>();
        var warnings = new Dictionary<HeadlessMatch, List<string>>();
        HeadlessMatch Peer(int seed)
        {
            var proxy = new UdpImpairmentProxy(relay.Port, delayMs: 40, jitterMs: 5, loss: 0.05, seed: seed);
            proxies.Add(proxy);
            var options = MatchRunOptions.Parse(new[] { "--bots", "3", "--seed", $"{seed}", "--map", "Classic", "--room", "join", "--connect", $"127.0.0.1:{proxy.Port}" }, out _)!;
            var seen = new List<string>();
            // Collects warnings and worse from creation on, so trouble during the join counts too.
            var m = HeadlessMatch.Create(options, out _, new RoomClientSettings(), (level, line) =>
            {
                if (level >= LogLevel.Warning) seen.Add(line);
            })!;
            using (m.Host.Enter()) m.Manager.gameRule!.matchKill = 0;
            m.Start("127.0.0.1", proxy.Port);
            peers.Add(m);
            warnings[m] = seen;
            return m;
        }
        var stepper = new WallClockStepper(peers);
        bool RunUntil(Func<bool> done, double seconds) => stepper.RunUntil(done, seconds);
        T On<T>(HeadlessMatch m, Func<T> read) => InMemoryRelayRig.On(m, read);
        SortedSet<int> Characters(HeadlessMatch m) => On(m, () => new SortedSet<int>(m.Host.FindAll<CharacterEntity>().Where(c => !c.IsDestroyed).Select(c => c.ViewId)));
        // Ids of the destroyed bricks in ascending order, so equal sets give equal text and no
        // destroyed brick gives an empty one.
        string Bricks(HeadlessMatch m) => On(m, () => string.Join(",", m.Host.FindAll<BrickEntity>().Where(b => b.isDead).Select(b => b.View!.ViewId).Order()));
        bool Settled(HeadlessMatch m) => m.Session.InRoom && On(m, () => CharacterEntity.Local) is not null;
        try
        {
            var a = Peer(1);
            Assert.True(RunUntil(() => Settled(a) && a.Session.IsMasterClient, 10));
            var b = Peer(2);
            Assert.True(RunUntil(() => Settled(b) && Characters(a).SetEquals(Characters(b)), 10));
            // Bots blast bricks meanwhile, and the master's states and calls meet the proxy's losses.
            RunUntil(() => false, 3);
            // Without a brick down, the newcomer's board would match with nothing learned.
            Assert.NotEqual("", Bricks(a));

            var c = Peer(3);
            var all = new[] { a, b, c };
            // Both sides are read afresh at each check, so a change on the master's board moves
            // the target for all.
            Assert.True(RunUntil(() => Settled(c) && all.All(m => Characters(m).SetEquals(Characters(a))), 10),
                string.Join(" | ", all.Select(m => string.Join(",", Characters(m)))));
            Assert.Contains(On(c, () => CharacterEntity.Local!.ViewId), Characters(a));
            // A brick may be on its way down or up: the newcomer's agree with the master's at some frame soon.
            Assert.True(RunUntil(() => Bricks(c) == Bricks(a), 5), $"{Bricks(a)} | {Bricks(c)}");
            Assert.All(all, m => Assert.Empty(warnings[m]));
            lock (relayLog) Assert.DoesNotContain(relayLog, l => l.Contains("refused", StringComparison.Ordinal));
        }
        finally
        {
            // Games go before the proxies they talk through, and the relay, held by the using
            // above, goes last.
            foreach (var m in peers) m.Dispose();
            foreach (var p in proxies) p.Dispose();
        }
    }
}
