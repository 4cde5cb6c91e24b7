using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Crossblast.Game.Arena;
using Crossblast.Game.Input;
using Crossblast.Game.Network;
using Crossblast.Game.Platform;
using Crossblast.Networking;
using Crossblast.Relay;

namespace Crossblast.Bench;

/// <summary>
/// Seeded endless matches of 4 autopiloted players, each a whole game over real UDP on loopback through a proxy
/// that delays every datagram 75 ms (plus or minus 10 ms) each way and drops 2 %, all stepped in one thread on
/// the wall clock. Traces each character's true position against where the other three peers show it, and prints
/// the round trip to the relay, the transit from owner to viewer, the shown delay, the position error, the share
/// of stalled frames, the planter's wait for its bomb and the bandwidth per client.
/// </summary>
internal static class OnlineBenchmark
{
    private const int Peers = 4;
    private const double DelayMs = 75;
    private const double JitterMs = 10;
    private const double Loss = 0.02;
    private const double JoinTimeout = 30;
    private const double PlantTimeout = 2;
    private static int relayRefusals;

    public static int Run(string[] args)
    {
        var matches = Flag(args, "--matches", 3);
        var seconds = Flag(args, "--seconds", 60);
        var stateRate = Flag(args, "--state-rate", 0);
        var sendRate = Flag(args, "--send-rate", 0);
        var presentLagMs = Flag(args, "--present-lag-ms", 0);
        var toldLagMs = Flag(args, "--told-lag-ms", 0);
        var trace = new OnlineTrace();
        var roundTrips = new List<double>();
        double bytes = 0, tracedSeconds = 0;
        var wall = Stopwatch.StartNew();
        for (var match = 1; match <= matches; match++)
        {
            var (b, s) = Play(match, seconds, stateRate, sendRate, (presentLagMs, toldLagMs), trace, roundTrips);
            bytes += b;
            tracedSeconds += s;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"match {match}: traced_s={s:0.0} transits={trace.Transits} plants_shown={trace.PlantFeedbackMs.Count} refused={trace.Refused} wall_s={wall.Elapsed.TotalSeconds:0}"));
        }
        var f = trace.Reduce();
        // The planter's wait for its bomb at the 95th percentile: the slow presses are the ones a player notices.
        var plant = OnlineTrace.Percentile(trace.PlantFeedbackMs.ToArray(), 0.95);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frames_traced={f.Frames} transit_late_err_p95_cells={f.TransitLateErrorP95:0.00} shown_speed_p05={f.SpeedP05:0.00} shown_speed_p95={f.SpeedP95:0.00} plant_feedback_median_ms={OnlineTrace.Percentile(trace.PlantFeedbackMs.ToArray(), 0.5):0} plants={trace.PlantFeedbackMs.Count} faded_ahead={trace.FadedAhead} refused={trace.Refused} relay_refusals={relayRefusals}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"late_share={f.Causes.LateShare:0.000} late_after_start={f.Causes.AfterStart:0.00} late_at_turn={f.Causes.AtTurn:0.00} stalls_after_start={f.Causes.StallsAfterStart:0.00}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"rtt_ms={OnlineTrace.Percentile(roundTrips, 0.5):0} transit_ms={trace.TransitMs:0} remote_delay_ms={f.DelayMs:0} pos_err_p95_cells={f.ErrorP95:0.00} stall_share={f.StallShare:0.000} plant_feedback_ms={plant:0} bytes_per_client_s={bytes / Peers / tracedSeconds:0}"));
        return 0;
    }

    private static int Flag(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        if (i < 0) return fallback;
        if (i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0) return value;
        throw new ArgumentException($"{name} needs a whole number above 0");
    }

    /// <summary>One match: its bytes through the proxy and its traced wall seconds.</summary>
    private static (double Bytes, double Seconds) Play(int match, int seconds, int stateRate, int sendRate, (int Present, int Told) lagMs, OnlineTrace trace, List<double> roundTrips)
    {
        using var relay = RelayHost.Start(new RelaySettings { Port = 0 }, line =>
        {
            if (line.Contains("refused", StringComparison.Ordinal)) Interlocked.Increment(ref relayRefusals);
        });
        using var proxy = new UdpImpairmentProxy(relay.Port, DelayMs, JitterMs, Loss, seed: match);
        var peers = new List<Peer>();
        try
        {
            for (var i = 0; i < Peers; i++) peers.Add(new Peer(match, i, stateRate, sendRate, lagMs, trace));
            var clock = Stopwatch.StartNew();
            var frames = 0;
            var tracing = false;
            void Frame()
            {
                foreach (var p in peers.Where(p => p.Started)) p.Step(clock, tracing);
                frames++;
                var ahead = frames * HeadlessMatch.Frame - clock.Elapsed.TotalSeconds;
                if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
            void Until(Func<bool> done, string what)
            {
                var until = clock.Elapsed.TotalSeconds + JoinTimeout;
                while (!done())
                {
                    if (clock.Elapsed.TotalSeconds > until) throw new TimeoutException($"match {match}: {what} took over {JoinTimeout} s; "
                        + string.Join(", ", peers.Select(p => p.Describe())));
                    Frame();
                }
            }
            peers[0].Start(proxy.Port);
            Until(() => peers[0].Match.Session.IsMasterClient && peers[0].Characters(bots: false) == 1, "the first peer's room");
            // One joiner at a time, as players arrive: each join makes the master send it the whole arena.
            for (var i = 1; i < Peers; i++)
            {
                peers[i].Start(proxy.Port);
                var joined = peers.Take(i + 1).ToArray();
                Until(() => joined.All(p => p.Characters(bots: false) == i + 1), $"peer {i}'s joining");
            }
            Until(() => peers.All(p => p.Characters(bots: true) == 0), "the bots' making way");
            // A second for the joiners' first spawns to settle before the trace starts.
            var settle = clock.Elapsed.TotalSeconds + 1;
            Until(() => clock.Elapsed.TotalSeconds >= settle, "settling");
            tracing = true;
            var bytesBefore = proxy.ForwardedBytes;
            var start = clock.Elapsed.TotalSeconds;
            var nextRoundTrip = start;
            while (clock.Elapsed.TotalSeconds - start < seconds)
            {
                Frame();
                if (clock.Elapsed.TotalSeconds < nextRoundTrip) continue;
                nextRoundTrip += 1;
                foreach (var p in peers)
                    if (p.Match.Session.Client.RoundTripMs is > 0 and var rtt) roundTrips.Add(rtt);
            }
            return (proxy.ForwardedBytes - bytesBefore, clock.Elapsed.TotalSeconds - start);
        }
        finally
        {
            foreach (var p in peers) p.Match.Dispose();
        }
    }

    /// <summary>One whole game and what it adds to the trace after each of its frames.</summary>
    private sealed class Peer
    {
        private readonly int index;
        private readonly long matchKey;
        private readonly OnlineTrace trace;
        private readonly Dictionary<long, NetworkTransformView> received = new();
        private readonly Dictionary<long, double> lastArrival = new();
        // The planter's bombs on the pressed cell before the press, and the bombs shown ahead seen fading.
        private readonly HashSet<object> before = new();
        private readonly HashSet<ProvisionalBomb> faded = new();
        private double? pressEnd;
        private Vector3 pressCell;
        private double pressTime;
        // The shown lags asked for on the command line, in milliseconds (0 keeps the view's own).
        private readonly (int Present, int Told) lagMs;
        private Stopwatch? clock;

        public Peer(int match, int index, int stateRate, int sendRate, (int Present, int Told) lagMs, OnlineTrace trace)
        {
            this.lagMs = lagMs;
            this.index = index;
            this.trace = trace;
            matchKey = (long)match << 32;
            var options = MatchRunOptions.Parse(new[] { "--rule", "endless", "--bots", "2", "--map", "Classic", "--seed", $"{match * 10 + index}" }, out var error)
                ?? throw new InvalidOperationException(error);
            Match = HeadlessMatch.Create(options, out error, new RoomClientSettings()) ?? throw new InvalidOperationException(error);
            if (stateRate > 0) Match.Session.Client.Settings.SerializationRate = stateRate;
            if (sendRate > 0) Match.Session.Client.Settings.SendRate = sendRate;
            Match.Session.Client.StateReceived += OnState;
        }

        public HeadlessMatch Match { get; }

        public bool Started { get; private set; }

        public void Start(int port)
        {
            Match.Start("127.0.0.1", port);
            Started = true;
        }

        public string Describe() =>
            $"peer {index}: {Match.Session.Client.State} {Match.ConnectionError} room {Match.Session.CurrentRoom?.Name} players {Match.Session.PlayerList.Count} "
            + $"characters {Characters(false)} bots {Characters(true)}";

        public int Characters(bool bots)
        {
            using var _ = Match.Host.Enter();
            return Match.Host.FindAll<CharacterEntity>().Count(c => c.isBot == bots);
        }

        public void Step(Stopwatch wall, bool tracing)
        {
            clock = wall;
            var begin = wall.Elapsed.TotalSeconds;
            // A key pressed at a random moment between two frames waits on average half that gap to be read.
            if (pressEnd is { } end)
            {
                pressTime = (end + begin) / 2;
                pressEnd = null;
            }
            Match.Step();
            var now = wall.Elapsed.TotalSeconds;
            if (!tracing) return;
            using var _ = Match.Host.Enter();
            foreach (var c in Match.Host.FindAll<CharacterEntity>())
            {
                if (c.isBot || c.View is not { } view) continue;
                if (view.IsMine) trace.True(matchKey | (uint)c.ViewId, now, c.Transform.Position);
                else trace.Shown(index, matchKey | (uint)c.ViewId, now, c.Transform.Position);
            }
            TracePlanting(now);
        }

        // Presses on a peer that is not the master: there the bomb waits for the master's answer. Every press is
        // timed until a bomb of the planter's that was not there before shows on its cell; one that never does
        // was refused, and a bomb shown ahead that fades out (the master refused it) is counted apart.
        private void TracePlanting(double now)
        {
            if (Match.Session.IsMasterClient) return;
            foreach (var p in Match.Host.FindAll<ProvisionalBomb>())
                if (p.IsFading && faded.Add(p)) trace.FadedAhead++;
            // A new press while one waits: the waiting one was refused, and this one is timed from now.
            if (pressTime > 0 && VirtualInput.GetButton("Fire1"))
            {
                trace.Refused++;
                pressTime = 0;
            }
            if (pressTime > 0 && CharacterEntity.Local is { } planter)
            {
                if (OwnBombsAt(pressCell, planter).Any(b => !before.Contains(b)))
                {
                    trace.PlantShown((now - pressTime) * 1000);
                    pressTime = 0;
                }
                else if (now - pressTime > PlantTimeout)
                {
                    trace.Refused++;
                    pressTime = 0;
                }
            }
            if (pressTime == 0 && VirtualInput.GetButton("Fire1") && CharacterEntity.Local is CharacterEntity { isDead: false } local)
            {
                pressCell = CharacterEntity.RoundXZ(local.Transform.Position);
                pressEnd = now;
                before.Clear();
                before.UnionWith(OwnBombsAt(pressCell, local));
            }
        }

        // The planter's bombs from the master on the cell, and those its peer shows there while it waits for them.
        private IEnumerable<object> OwnBombsAt(Vector3 cell, CharacterEntity planter) =>
            Match.Host.FindAll<BombEntity>().Where(b => b.planterViewId == planter.ViewId && OnCell(b.Transform.Position, cell)).Cast<object>()
                .Concat(Match.Host.FindAll<ProvisionalBomb>().Where(p => p.Planter == planter && OnCell(p.Cell, cell)));

        private static bool OnCell(Vector3 p, Vector3 cell) => Vector2.Distance(new(p.X, p.Z), new(cell.X, cell.Z)) < 0.5f;

        private void OnState(int sender, int viewId, Networking.WireReader _)
        {
            if (clock is null) return;
            var key = matchKey | (uint)viewId;
            if (!received.TryGetValue(key, out var view))
            {
                if (Match.Session.Find(viewId)?.GetComponent<NetworkTransformView>() is not { } found || found.GetComponent<CharacterEntity>() is null) return;
                received[key] = view = found;
                if (lagMs.Present > 0) view.PresentLag = lagMs.Present / 1000.0;
                if (lagMs.Told > 0) view.ToldPathLag = lagMs.Told / 1000.0;
            }
            // A late state that lands behind the newest says nothing new about the transit.
            if (view.IsDestroyed || view.Buffer.Newest is not { } newest || newest.SenderTime == lastArrival.GetValueOrDefault(key, double.NaN)) return;
            lastArrival[key] = newest.SenderTime;
            trace.StateArrived(key, clock.Elapsed.TotalSeconds, newest.Position);
        }
    }
}
