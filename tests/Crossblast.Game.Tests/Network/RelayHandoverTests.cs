using Crossblast.Game.Arena;
using Crossblast.Game.Network;
using Crossblast.Networking;
using Crossblast.Relay;

namespace Crossblast.Game.Tests.Network;

/// <summary>Three whole games on a relay over LiteNetLib on 127.0.0.1, each behind its own impairment proxy, paced by the wall clock.</summary>
public sealed class RelayHandoverTests
{
    // Longer than a fuse and its blast delay, so the survivors show the blast before the relay lets the master go.
    private const int TimeoutMs = 3000;

    [Fact]
    public void When_the_master_goes_dead_the_others_play_on_to_the_deadline_with_no_bomb_left_standing()
    {
        // The dead master's seat is held a second past its timeout, then let go, so its character leaves the match.
        using var relay = RelayHost.Start(new RelaySettings { Port = 0, DisconnectTimeoutMs = TimeoutMs, RejoinWindow = 1 }, _ => { });
        var proxies = new List<UdpImpairmentProxy>();
        var peers = new List<HeadlessMatch>();
        HeadlessMatch Peer(int seed, int matchTime = 0)
        {
            var proxy = new UdpImpairmentProxy(relay.Port, delayMs: 20, jitterMs: 2, loss: 0.02, seed: seed);
            proxies.Add(proxy);
            var options = MatchRunOptions.Parse(new[] { "--bots", "2", "--seed", $"{seed}", "--map", "Classic", "--room", "drill", "--connect", $"127.0.0.1:{proxy.Port}" }, out _)!;
            var m = HeadlessMatch.Create(options, out _, new RoomClientSettings { TransportFactory = () => new LiteNetClientTransport(TimeoutMs) })!;
            using (m.Host.Enter())
            {
                m.Manager.gameRule!.matchKill = 0;
                if (matchTime > 0) m.Manager.gameRule.matchTime = matchTime;
            }
            m.Start("127.0.0.1", proxy.Port);
            peers.Add(m);
            return m;
        }
        var live = new List<HeadlessMatch>();
        var stepper = new WallClockStepper(live);
        bool RunUntil(Func<bool> done, double seconds) => stepper.RunUntil(done, seconds);
        T On<T>(HeadlessMatch m, Func<T> read) => InMemoryRelayRig.On(m, read);
        bool Ended(HeadlessMatch m) => On(m, () => m.Manager.IsMatchEnded || m.Manager.gameRule!.IsMatchEnded);
        try
        {
            var a = Peer(1, matchTime: 14);
            live.Add(a);
            Assert.True(RunUntil(() => a.Session.InRoom && a.Session.IsMasterClient && On(a, () => CharacterEntity.Local) is not null, 10));
            var b = Peer(2);
            var c = Peer(3);
            live.AddRange(new[] { b, c });
            Assert.True(RunUntil(() => live.All(m => On(m, () => m.Host.FindAll<CharacterEntity>().Count(ch => !ch.isBot)) == 3), 10));
            var deadline = (double)b.Session.RoomProperties["rDL"]!;

            // A bomb at the master's feet, seen by all; then the master stops dead, before its blast: nothing of it
            // reaches the relay, which finds out by its timeout.
            var bombId = On(a, () => CharacterEntity.Local!.bombData!.Plant(CharacterEntity.Local, CharacterEntity.Local.Transform.Position)!.View!.ViewId);
            Assert.True(RunUntil(() => live.All(m => m.Session.Find(bombId) is not null), 2));
            proxies[0].SetFigures(20, 2, 1.0);
            var killedAt = stepper.Now;
            live.Remove(a);
            var ended = new Dictionary<HeadlessMatch, double>();
            var blasts = new Dictionary<BombEntity, double>();
            var handedOver = new Dictionary<HeadlessMatch, double>();
            var oldMaster = a.Session.LocalPlayer!.ActorNumber;
            var standing = new List<string>();
            Assert.True(RunUntil(() =>
            {
                var now = stepper.Now;
                foreach (var m in new[] { b, c })
                    if (!handedOver.ContainsKey(m) && m.Session.CurrentRoom?.MasterClientActor != oldMaster) handedOver[m] = now;
                // A blast shown while the master is gone waits for the new master, who resolves it once it has taken over.
                foreach (var m in new[] { b, c })
                    foreach (var bomb in On(m, () => m.Host.FindAll<BombEntity>().Where(x => x.Exploded).ToList()))
                        if (!blasts.TryAdd(bomb, now) && handedOver.TryGetValue(m, out var since) && now - Math.Max(blasts[bomb], since) > 2.0 && !bomb.IsDestroyed)
                            standing.Add($"{bomb.View?.ViewId} on {(m == b ? "b" : "c")} {(m.Session.IsMasterClient ? "master" : "")} {now - killedAt:0.0}s after the kill, blast {now - blasts[bomb]:0.0}s ago, planter {bomb.Planter?.ViewId}");
                foreach (var m in new[] { b, c })
                    if (!ended.ContainsKey(m) && Ended(m)) ended[m] = m.Session.Client.RelayTime;
                return ended.Count == 2;
            }, 15), "both survivors see the match end");

            // The room goes to the survivor who got in first, the lower actor number: b or c, as their joins raced.
            var heir = new[] { b, c }.MinBy(m => m.Session.LocalPlayer!.ActorNumber)!;
            Assert.True(heir.Session.IsMasterClient && !(heir == b ? c : b).Session.IsMasterClient,
                $"master {b.Session.CurrentRoom?.MasterClientActor}, players {string.Join(",", b.Session.PlayerList.Select(p => p.ActorNumber))}, b is {b.Session.LocalPlayer?.ActorNumber}, c is {c.Session.LocalPlayer?.ActorNumber}");
            Assert.All(ended.Values, at => Assert.InRange(at - deadline, -0.05, 0.3));
            Assert.All(new[] { b, c }, m => Assert.Equal(2, On(m, () => m.Host.FindAll<CharacterEntity>().Count(ch => !ch.isBot))));
            // Every bomb that showed its blast went soon after, whoever was master then.
            Assert.True(standing.Count == 0, string.Join("; ", standing.Distinct().Take(5)));
            Assert.Contains(blasts.Keys, bomb => bomb.View?.ViewId == bombId);
            Assert.All(new[] { b, c }, m => Assert.Null(m.Session.Find(bombId)));
        }
        finally
        {
            foreach (var m in peers) m.Dispose();
            foreach (var p in proxies) p.Dispose();
        }
    }
}
