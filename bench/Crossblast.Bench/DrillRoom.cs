/*
 * Plays a room of autopiloted peers against a relay, injects the faults its plan asks for and
 * judges whether the surviving peers stayed consistent. Play wraps PlayDrills, which sets the
 * peers up one by one, runs the match loop and hands its findings to Verdict. Time moves only
 * through Frame, which steps the living peers and paces them to the room's clock, so a wait has to
 * go through Until or the loop for the match to go on. The fault steps push graceUntil forward and
 * their success pulls it back; outside that grace, a lasting disagreement between peers becomes a
 * fault. One fault fails all the room's drills.
 */
using System.Diagnostics;
using System.Globalization;
using Crossblast.Game.Network;

namespace Crossblast.Bench;

/// <summary>What one drill room does: master kills, a newcomer, a cut-off player, a relay restart.</summary>
internal sealed record DrillPlan(int Index, int Kills, bool Join, bool Reconnect, double Loss, bool Restart = false);

/// <summary>One room of four players played to its end on its own thread while its drills happen, and the verdict.</summary>
internal sealed class DrillRoom(DrillPlan plan, int relayPort, int matchSeconds, DrillRelayRestart? restart = null)
{
    private const int Players = 4;
    /// <summary>
    /// Seconds for each setup step on its own: the first peer's room, then each further peer's
    /// joining.
    /// </summary>
    private const double SetupTimeout = 40;
    // After a kill the relay needs its timeout and the survivors a moment to agree again.
    private const double KillGrace = 8;
    /// <summary>
    /// Both the deadline for the newcomer to succeed and the grace given to the room meanwhile.
    /// </summary>
    private const double JoinTimeout = 20;
    private const double CutSeconds = 8;
    /// <summary>
    /// Counted from the end of the cut and used only for the grace; a player who returns later than
    /// this can still pass.
    /// </summary>
    private const double ReconnectTimeout = 30;
    // How long the survivors may disagree while one player's arrival or departure is on its way to all.
    private const double InFlight = 2;
    // A room below this rate prints what each character did.
    private const double TracedRate = 7;

    /// <summary>
    /// Peers taking part, the newcomer included. A killed master moves from here to dead, so Agree,
    /// the end test and the score check no longer see it; Play disposes both lists.
    /// </summary>
    private readonly List<DrillPeer> peers = new();
    private readonly List<(DrillPeer Peer, double At)> dead = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    /// <summary>
    /// Texts that fail the room, except those starting with "killed", which Verdict adds as
    /// information only.
    /// </summary>
    private readonly List<string> faults = new();
    private int frames;
    /// <summary>
    /// Guards the single Ready call a room may make: one signal too many makes the CountdownEvent
    /// throw, and a missing one holds the restart back until its setup timeout.
    /// </summary>
    private bool signalledReady;
    private bool restartOk;
    // Each player's own character and every character of the room before the relay restarts.
    private Dictionary<DrillPeer, int?>? ownBeforeRestart;
    private SortedSet<int>? roomBeforeRestart;
    /// <summary>
    /// Room-clock time before which disagreement is not a fault. Extensions go through Math.Max, so
    /// a short grace never cuts a longer one that is running.
    /// </summary>
    private double graceUntil;
    /// <summary>
    /// Time of the first check of the current unbroken disagreement; null while the peers agree.
    /// </summary>
    private double? disagreeingSince;

    /// <summary>
    /// Drill and Ok counts are kept as pairs so that they can be summed over rooms. The bomb rate
    /// is -1 if no peer survived, and the benchmark leaves such rooms out of its minimum.
    /// </summary>
    internal sealed record Outcome(
        int MasterDrills, int MasterOk, int JoinDrills, int JoinOk, int ReconnectDrills, int ReconnectOk,
        int FrozenBombs, double ClockLostMs, double BombsPerCharacterMinute, IReadOnlyList<string> Faults, IReadOnlyList<string> Warnings, int Runners, string Trace,
        int RestartDrills, int RestartOk)
    {
        public string Describe() => string.Create(CultureInfo.InvariantCulture,
            $"master {MasterOk}/{MasterDrills} join {JoinOk}/{JoinDrills} reconnect {ReconnectOk}/{ReconnectDrills} restart {RestartOk}/{RestartDrills} frozen={FrozenBombs} clock_lost_ms={ClockLostMs:0} bombs_per_character_minute={BombsPerCharacterMinute:0.0}")
            + (Faults.Count > 0 ? " faults: " + string.Join("; ", Faults.Take(4)) : "") + Trace;
    }

    private double Now => clock.Elapsed.TotalSeconds;

    public Outcome Play()
    {
        try
        {
            return PlayDrills();
        }
        catch (Exception e)
        {
            // Turned into a failed verdict because the room runs on a bare thread, where an
            // escaping exception would end the whole process and the other rooms with it.
            faults.Add($"{e.GetType().Name}: {e.Message}");
            return Verdict(setupOk: false, kills: 0, joinOk: false, reconnectOk: false, scoresAgree: false);
        }
        finally
        {
            // Reached without a signal only when an exception came before the match was under way;
            // the other rooms' restart must not wait for this one.
            if (!signalledReady) restart?.Ready();
            foreach (var p in peers) p.Dispose();
            foreach (var (p, _) in dead) p.Dispose();
        }
    }

    private Outcome PlayDrills()
    {
        // Seeded from the room's index, so the same room draws the same drill times in each run.
        var random = new Random(plan.Index * 7919 + 1);
        // Only peer 0 gets the match length. All peers read this room's clock, so their times can
        // be compared with each other.
        for (var i = 0; i < Players; i++) peers.Add(new DrillPeer(plan.Index, i, relayPort, plan.Loss, i == 0 ? matchSeconds : null, () => Now));
        peers[0].Start();
        // The first peer has to be master of a settled room before the others start.
        if (!Until(() => peers[0].IsMaster && peers[0].Settled, SetupTimeout)) return SetupFailed("the first peer's room");
        for (var i = 1; i < Players; i++)
        {
            peers[i].Start();
            var joined = peers.Take(i + 1).ToArray();
            // Both sides must see the change: with i = 2, peers 0, 1 and 2 must each be settled
            // and count 3 players before peer 3 starts.
            if (!Until(() => joined.All(p => p.Settled && p.Players() == i + 1), SetupTimeout)) return SetupFailed($"peer {i}'s joining");
        }
        var start = Now;
        // Hard stop for peers that never see the end: a 60 s match is left after 75 s at the
        // latest.
        var end = start + matchSeconds + 15;
        if (restart is not null)
        {
            signalledReady = true;
            restart.Ready();
        }
        // Kill k falls 6 + 20k to 20 + 20k seconds after the start: the first at 6 to 20 s, the
        // second at 26 to 40 s. The windows do not overlap, so the queue is in time order.
        var killsAt = new Queue<double>(Enumerable.Range(0, plan.Kills).Select(k => start + 6 + k * 20 + random.NextDouble() * 14));
        double? joinAt = plan.Join ? start + 10 + random.NextDouble() * 30 : null;
        double? cutAt = plan.Reconnect ? start + 10 + random.NextDouble() * 25 : null;
        DrillPeer? joiner = null, cut = null;
        // cutEnds is 0 before the cut, the time the cut ends while it lasts, and -1 once the link
        // is restored.
        double joinStarted = 0, cutEnds = 0;
        int? cutCharacter = null;
        bool joinOk = false, reconnectOk = false;
        var kills = 0;
        var nextCheck = Now;
        while (Now < end && !peers.Where(p => p.Alive).All(p => p.SawEnd))
        {
            Frame();
            if (killsAt.TryPeek(out var killAt) && Now >= killAt)
            {
                // Taken off even if no living master is found, so a missed kill is not retried and
                // shows up as a shortfall after the match.
                killsAt.Dequeue();
                if (peers.FirstOrDefault(p => p.Alive && p.IsMaster) is { } master)
                {
                    // It stops dead: no goodbye and nothing more on the wire (its transport would go on answering
                    // pings by itself), so the relay finds out by its timeout.
                    master.Proxy.SetFigures(DrillPeer.DelayMs, DrillPeer.JitterMs, 1.0);
                    // Frame steps only living peers, so from here on this one's game stands still
                    // as well.
                    master.Alive = false;
                    peers.Remove(master);
                    dead.Add((master, Now));
                    kills++;
                    graceUntil = Math.Max(graceUntil, Now + KillGrace);
                }
            }
            if (joinAt is { } j && Now >= j && joiner is null)
            {
                joiner = new DrillPeer(plan.Index, Players + 1, relayPort, plan.Loss, null, () => Now);
                // From now on the newcomer also counts for the end of the match, and for Agree
                // once it has settled.
                peers.Add(joiner);
                joiner.Start();
                joinStarted = Now;
                graceUntil = Math.Max(graceUntil, Now + JoinTimeout);
            }
            // Agree passes over unsettled peers, so the newcomer's own Settled has to be asked for
            // separately.
            if (joiner is not null && !joinOk && Now - joinStarted < JoinTimeout && joiner.Settled && Agree())
            {
                joinOk = true;
                graceUntil = Now;
            }
            if (cutAt is { } c && Now >= c && cut is null)
            {
                // The master is left alone, so this drill does not force a change of master. If
                // nobody qualifies, cut stays null and the next frame tries again.
                cut = peers.FirstOrDefault(p => p.Alive && !p.IsMaster);
                if (cut is not null)
                {
                    cutCharacter = cut.OwnCharacter;
                    cut.Proxy.SetFigures(DrillPeer.DelayMs, DrillPeer.JitterMs, 1.0);
                    cutEnds = Now + CutSeconds;
                    graceUntil = Math.Max(graceUntil, cutEnds + ReconnectTimeout);
                }
            }
            if (cut is not null && cutEnds > 0 && Now >= cutEnds)
            {
                cut.Proxy.SetFigures(DrillPeer.DelayMs, DrillPeer.JitterMs, plan.Loss);
                cutEnds = -1;
            }
            // Coming back as a new character does not count: it must be the one held just before
            // the cut.
            if (cut is not null && cutEnds < 0 && !reconnectOk && cut.Alive && cut.Settled && cut.OwnCharacter == cutCharacter && Agree())
            {
                reconnectOk = true;
                graceUntil = Now;
            }
            foreach (var (p, at) in dead.ToArray())
                if (Now - at > KillGrace + 2 && p.Match.Session.Client.State != Crossblast.Networking.ClientState.Disconnected)
                    using (p.Match.Host.Enter()) p.Match.Session.Client.Disconnect();
            if (Now >= nextCheck)
            {
                nextCheck = Now + 0.5;
                // Goes before the comparison below because it may extend or end the grace that
                // comparison uses.
                WatchRestart();
                // A player's leaving (a dead master's seat let go) reaches the survivors one by one, resent at a loss:
                // they must agree again within a moment.
                if (Agree()) disagreeingSince = null;
                else disagreeingSince ??= Now;
                // With disagreeingSince null the comparison is false. A disagreement that began
                // during the grace keeps its start time, so one older than 2 s is a fault as soon
                // as the grace ends, and again at each check while it lasts.
                if (Now >= graceUntil && Now - disagreeingSince > InFlight) faults.Add(string.Create(CultureInfo.InvariantCulture, $"at {Now - start:0.0} s: {Holdings()}"));
            }
        }
        foreach (var p in peers.Where(p => p.Alive && !p.SawEnd)) faults.Add($"peer {p.Index} never saw the match end");
        // Blasts go on after the end, so a score may be on its way: the survivors must agree within a few seconds.
        List<SortedDictionary<int, (int Score, int Kills, int Deaths)>> tables = new();
        // Until goes on stepping frames, so late scores can still arrive. tables keeps the last
        // sample, which the fault text below prints.
        var scoresAgree = Until(() =>
        {
            tables = peers.Where(p => p.Alive && p.Settled).Select(p => p.Scores()).ToList();
            return tables.Count > 0 && tables.All(t => t.SequenceEqual(tables[0]));
        }, 3);
        if (!scoresAgree) faults.Add("scores differ: " + string.Join(" | ", tables.Select(t => string.Join(",", t.Select(kv => $"{kv.Key}:{kv.Value}")))));
        if (joiner is not null && !joinOk) faults.Add("the newcomer never held the room");
        if (cut is not null && !reconnectOk) faults.Add($"the cut-off player did not come back ({cut.Match.ConnectionError})");
        if (kills < plan.Kills) faults.Add($"{kills} of {plan.Kills} kills happened");
        // Put first, as only the first few faults are printed; what the players not back logged tells why.
        if (restart is not null && !restartOk)
            faults.Insert(0, restart.Restarts == 0 ? "the relay did not restart during the match" : "the players were not all back in their own characters after the relay restart: "
                + string.Join(", ", peers.Select(p => $"{p.Index}:{p.Match.Session.Client.State}/{p.Match.ConnectionError} back {p.Match.Session.Client.Reconnects} own {p.OwnCharacter}"))
                + string.Concat(peers.Where(p => p.Match.ConnectionError is not null || p.OwnCharacter != ownBeforeRestart?.GetValueOrDefault(p)).Select(p => $" [peer {p.Index} logged: {string.Join(" | ", p.ClientLog)}]")));
        return Verdict(setupOk: true, kills, joinOk, reconnectOk, scoresAgree);
    }

    private Outcome SetupFailed(string what)
    {
        faults.Add($"setup: {what} timed out; " + string.Join(", ", peers.Select(p => $"{p.Index}:{p.Match.Session.Client.State}/{p.Match.ConnectionError}")));
        // Set so that the finally block in Play does not signal a second time.
        signalledReady = true;
        restart?.Ready();
        return Verdict(setupOk: false, kills: 0, joinOk: false, reconnectOk: false, scoresAgree: false);
    }

    /// <summary>
    /// Adds the last faults before judging, so the order matters: notes on frozen bombs count
    /// against the room, the "killed" lines are filtered out.
    /// </summary>
    private Outcome Verdict(bool setupOk, int kills, bool joinOk, bool reconnectOk, bool scoresAgree)
    {
        var everyone = peers.Concat(dead.Select(d => d.Peer)).ToList();
        // Several peers may report the same bomb; equal entries count once.
        var frozen = everyone.SelectMany(p => p.FrozenBombs).Distinct().Count();
        faults.AddRange(everyone.SelectMany(p => p.FrozenNotes).Take(3));
        faults.AddRange(dead.Select(d => string.Create(CultureInfo.InvariantCulture, $"killed peer {d.Peer.Index} at {d.At:0.0}")));
        var ok = setupOk && !faults.Any(f => !f.StartsWith("killed", StringComparison.Ordinal)) && frozen == 0 && scoresAgree;
        var lost = peers.Where(p => p.Alive && p.EndLateness is not null).Select(p => p.EndLateness!.Value * 1000).DefaultIfEmpty(0).Max();
        // The survivor that saw the most bombs sets the rate: 48 bombs among 4 characters in a 60
        // s match give 12 per character and minute.
        var survivors = peers.Where(p => p.Alive).ToList();
        // A dead master's character stands idle while its seat is held: the rate is per character in play.
        var rate = survivors.Count == 0 ? -1 : survivors.Max(p => p.BombsSeen.Count) / Math.Max(1, survivors.Max(p => p.CharactersInPlay)) / (matchSeconds / 60.0);
        var trace = "";
        if (rate is >= 0 and < TracedRate)
        {
            var witness = survivors.MaxBy(p => p.BombsSeen.Count)!;
            var end = witness.DeadlineAt ?? Now;
            trace = string.Create(CultureInfo.InvariantCulture, $"\n peer {witness.Index} saw, match from {end - matchSeconds:0.0} s to {end:0.0} s:") + witness.Trace.Describe(end - matchSeconds, end);
        }
        // Passes count only in a room without faults: with two kills done and one fault, master
        // reads 0/2.
        return new Outcome(plan.Kills, ok ? kills : 0, plan.Join ? 1 : 0, ok && joinOk ? 1 : 0, plan.Reconnect ? 1 : 0, ok && reconnectOk ? 1 : 0,
            frozen, lost, rate, faults, everyone.SelectMany(p => p.Warnings).ToList(), everyone.Count, trace,
            plan.Restart ? 1 : 0, ok && restartOk ? 1 : 0);
    }

    // Through the relay's restart every peer keeps every character of the room (those of players away stand still);
    // the drill is done when every player is back in its own character and the peers agree.
    private void WatchRestart()
    {
        if (restart is null || restartOk) return;
        // Peers notice the loss before the relay is back and Restarts goes up, so either sign ends
        // the snapshots.
        var down = restart.Restarts > 0 || peers.Any(p => p.Match.Session.Client.IsReconnecting);
        if (!down)
        {
            // The room as it stands just before the relay goes.
            if (!Agree()) return;
            // Replaced at each agreeing check until the relay goes, so the last one stands for the
            // room just before the stop.
            ownBeforeRestart = peers.ToDictionary(p => p, p => p.OwnCharacter);
            roomBeforeRestart = peers[0].Characters();
            return;
        }
        // Without a snapshot there is nothing to compare with; restartOk stays false and the drill
        // fails.
        if (roomBeforeRestart is null || ownBeforeRestart is null) return;
        // Renewed at each half-second check, this keeps the general comparison quiet until the
        // drill is done; the loop below judges the holdings meanwhile.
        graceUntil = Math.Max(graceUntil, Now + 1);
        foreach (var p in peers.Where(p => p.Alive))
            if (p.Characters() is var held && !held.SetEquals(roomBeforeRestart) && faults.Count < 8)
                faults.Add(string.Create(CultureInfo.InvariantCulture, $"at {Now:0.0} s peer {p.Index} held [{string.Join(",", held)}] of [{string.Join(",", roomBeforeRestart)}]"));
        if (restart.Restarts == 0) return;
        // Reconnects must be at least 1, or a peer that has not yet noticed the loss would pass
        // with its old state.
        if (peers.All(p => p.Alive && p.Settled && p.Match.Session.Client.Reconnects >= 1 && p.OwnCharacter == ownBeforeRestart[p]) && Agree())
        {
            restartOk = true;
            graceUntil = Now;
        }
    }

    /// <summary>
    /// Compares only living, settled peers: one still joining neither helps nor blocks, a single
    /// settled peer agrees with itself, and none at all means no agreement.
    /// </summary>
    private bool Agree()
    {
        var holdings = peers.Where(p => p.Alive && p.Settled).Select(p => p.Characters()).ToList();
        return holdings.Count > 0 && holdings.All(h => h.SetEquals(holdings[0]));
    }

    private string Holdings() =>
        string.Join(" ", peers.Where(p => p.Alive && p.Settled).Select(p => $"peer {p.Index}{(p.IsMaster ? "*" : "")} [{string.Join(",", p.Characters())}]"));

    private void Frame()
    {
        foreach (var p in peers.Where(p => p.Alive).ToArray()) p.Step(Now);
        frames++;
        // Measured against the total since the room began, not the last frame, so a late frame is
        // made up by running the next ones without sleep and the error does not add up.
        var ahead = frames * HeadlessMatch.Frame - clock.Elapsed.TotalSeconds;
        if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
    }

    /// <summary>
    /// Tests the condition before the time, so one already met costs no frame and one met by the
    /// last frame still counts.
    /// </summary>
    private bool Until(Func<bool> done, double timeout)
    {
        var until = Now + timeout;
        while (!done())
        {
            if (Now > until) return false;
            Frame();
        }
        return true;
    }
}
