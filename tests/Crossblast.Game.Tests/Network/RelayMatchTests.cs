/*
 * Runs a relay and two games in one process and checks that the second game joins the first one's
 * room and takes the place of a bot. RunUntil steps every game in the peers list, so a new game
 * has to be added there before it can connect. It returns silently when time runs out, and the
 * asserts after it tell whether the condition was met.
 */
using System.Diagnostics;
using Crossblast.Game.Bots;
using Crossblast.Game.Network;
using Crossblast.Networking;
using Crossblast.Relay;

namespace Crossblast.Game.Tests.Network;

/// <summary>Two whole games on a relay over LiteNetLib on 127.0.0.1, paced by the wall clock.</summary>
public sealed class RelayMatchTests
{
    [Fact]
    public void Two_runners_play_one_match_through_a_relay_on_loopback()
    {
        using var relay = RelayHost.Start(new RelaySettings { Port = 0 }, _ => { });
        HeadlessMatch Peer(int seed)
        {
            var options = MatchRunOptions.Parse(new[] { "--bots", "2", "--seed", $"{seed}", "--map", "Crossroads" }, out _)!;
            var m = HeadlessMatch.Create(options, out _, new RoomClientSettings())!;
            m.Start("127.0.0.1", relay.Port);
            return m;
        }
        using var a = Peer(1);
        var peers = new List<HeadlessMatch> { a };
        var clock = Stopwatch.StartNew();
        var frames = 0;
        void RunUntil(Func<bool> done, double seconds)
        {
            var until = clock.Elapsed.TotalSeconds + seconds;
            while (!done() && clock.Elapsed.TotalSeconds < until)
            {
                foreach (var p in peers) p.Step();
                frames++;
                // Frames and clock both count from the start, across calls. With 2.0 s of frames
                // stepped after 1.9 s it sleeps 0.1 s; when behind, as after creating a game, it
                // steps without sleeping until level.
                var ahead = frames * HeadlessMatch.Frame - clock.Elapsed.TotalSeconds;
                if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
        int Bots(HeadlessMatch m)
        {
            // Entities are looked up inside the scope of the match's own host, left again on
            // return.
            using var _ = m.Host.Enter();
            return m.Host.FindAll<BotEntity>().Count();
        }

        RunUntil(() => a.Session.InRoom && Bots(a) == 2, 10);
        Assert.True(a.Session.IsMasterClient);
        Assert.Equal(2, Bots(a));

        using var b = Peer(2);
        peers.Add(b);
        // Two bots become one on both peers, as the second player fills a seat.
        RunUntil(() => b.Session.InRoom && Bots(a) == 1 && Bots(b) == 1, 10);

        Assert.Equal(a.Session.CurrentRoom!.Name, b.Session.CurrentRoom!.Name);
        Assert.Equal(1, Bots(a));
        Assert.Equal(1, Bots(b));
        Assert.Equal(2, b.Session.PlayerList.Count);
        Assert.Equal("Crossroads", b.Host.Scenes.ActiveScene?.Name);
        // The score table reaches the other peer: both players and the bot are ranked there.
        RunUntil(() => b.Feed!.LastRanking.Length == 3, 5);
        Assert.Equal(3, b.Feed!.LastRanking.Length);
    }
}
