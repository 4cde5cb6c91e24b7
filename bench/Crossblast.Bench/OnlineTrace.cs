using System.Numerics;

namespace Crossblast.Bench;

/// <summary>
/// Where each character really is on its owner's peer and where each other peer shows it, frame by frame on one
/// wall clock, with the arrival times of its states and the planting presses; reduces them to the online figures.
/// </summary>
internal sealed class OnlineTrace
{
    // A character walks 3 to 7.5 units a second: a frame's step above this is a respawn, not a walk.
    private const float TeleportStep = 1f;
    private const float MovingSpeed = 1f;
    private const double AfterTeleportSeconds = 1.5;
    private const float StillStep = 1e-4f;
    private const int MaxShiftMs = 600;
    private const float LateCells = 0.5f;
    // How long after a start, or since the way the character went, a late or stalled frame is put down to it.
    private const double CauseWindow = 0.4;

    private readonly Dictionary<long, Track> owners = new();
    private readonly Dictionary<(int Viewer, long Character), Track> shown = new();
    // When each position was first true, and for how many frames; a position held longer says nothing of when it was sent.
    private readonly Dictionary<(long Character, Vector3 Position), (double Time, int Frames)> firstTrue = new();
    private readonly List<double> transits = new();
    private readonly List<double> plantFeedback = new();

    public int Refused { get; set; }

    /// <summary>Bombs shown ahead on a planter's peer that faded out: the master refused the plant.</summary>
    public int FadedAhead { get; set; }

    public IReadOnlyList<double> PlantFeedbackMs => plantFeedback;

    /// <summary>The owner's position of <paramref name="character"/> after a frame that ended at <paramref name="time"/> seconds.</summary>
    public void True(long character, double time, Vector3 position)
    {
        if (!owners.TryGetValue(character, out var track)) owners[character] = track = new Track();
        track.Add(time, position);
        var key = (character, position);
        firstTrue[key] = firstTrue.TryGetValue(key, out var seen) ? (seen.Time, seen.Frames + 1) : (time, 1);
    }

    /// <summary>Where <paramref name="viewer"/> showed <paramref name="character"/> after a frame that ended at <paramref name="time"/>.</summary>
    public void Shown(int viewer, long character, double time, Vector3 position)
    {
        if (!shown.TryGetValue((viewer, character), out var track)) shown[(viewer, character)] = track = new Track();
        track.Add(time, position);
    }

    /// <summary>A state with <paramref name="position"/> reached a viewer at <paramref name="time"/>; matched to the frame its owner was there first.</summary>
    public void StateArrived(long character, double time, Vector3 position)
    {
        if (firstTrue.TryGetValue((character, position), out var sent) && sent.Frames == 1) transits.Add((time - sent.Time) * 1000);
    }

    public void PlantShown(double milliseconds) => plantFeedback.Add(milliseconds);

    public double TransitMs => Percentile(transits, 0.5);

    public int Transits => transits.Count;

    /// <summary>
    /// The figures, away from respawns: the delay and the error over the frames in which the true character walks
    /// at that instant, the stalls over the frames in which it walked one delay earlier (what the viewer should be
    /// showing then), so that the delay itself does not count as standing still.
    /// </summary>
    public Figures Reduce()
    {
        var frames = new List<Frame>();
        foreach (var ((_, character), track) in shown)
        {
            if (!owners.TryGetValue(character, out var owner) || owner.Count < 2) continue;
            var teleports = owner.Teleports();
            for (var i = 1; i < track.Count; i++)
            {
                var t = track.Times[i];
                if (t < owner.Times[0] + MaxShiftMs / 1000.0 || t > owner.Times[^1]) continue;
                if (teleports.Any(x => t >= x && t - x < AfterTeleportSeconds)) continue;
                frames.Add(new Frame(owner, t, track.Positions[i], track.Positions[i] - track.Positions[i - 1], t - track.Times[i - 1]));
            }
        }
        var moving = frames.Where(s => s.Owner.SpeedAt(s.Time) >= MovingSpeed).ToList();
        if (moving.Count == 0) return new Figures(0, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN, default);
        var bestShift = 0;
        var bestError = double.MaxValue;
        for (var shift = -50; shift <= MaxShiftMs; shift++)
        {
            double sum = 0;
            foreach (var s in moving) sum += Vector3.DistanceSquared(s.Shown, s.Owner.At(s.Time - shift / 1000.0));
            if (sum < bestError)
            {
                bestError = sum;
                bestShift = shift;
            }
        }
        var errors = moving.Select(s => (double)Vector3.Distance(s.Shown, s.Owner.At(s.Time))).ToList();
        // What a viewer showing every true position exactly one transit late would score: the error no display
        // without knowledge of the future gets below by much.
        var transit = TransitMs / 1000.0;
        var floor = moving.Select(s => (double)Vector3.Distance(s.Owner.At(s.Time - transit), s.Owner.At(s.Time))).ToList();
        var movedThen = frames.Where(s => s.Owner.SpeedAt(s.Time - bestShift / 1000.0) >= MovingSpeed).ToList();
        var stalls = movedThen.Count(s => s.Step.Length() < StillStep);
        var speeds = movedThen.Where(s => s.Dt > 0).Select(s => s.Step.Length() / s.Dt).ToList();
        var delay = bestShift / 1000.0;
        var late = moving.Where(s => Vector3.Distance(s.Shown, s.Owner.At(s.Time)) > LateCells).ToList();
        var causes = new Causes(late.Count / (double)moving.Count,
            late.Count(s => s.Owner.MovingFor(s.Time) < CauseWindow) / (double)Math.Max(1, late.Count),
            late.Count(s => s.Owner.MovingFor(s.Time) >= CauseWindow && s.Owner.Turned(s.Time, CauseWindow)) / (double)Math.Max(1, late.Count),
            movedThen.Count(s => s.Step.Length() < StillStep && s.Owner.MovingFor(s.Time - delay) < CauseWindow) / (double)Math.Max(1, stalls));
        return new Figures(moving.Count, bestShift, Percentile(errors, 0.95), stalls / (double)Math.Max(1, movedThen.Count),
            Percentile(speeds, 0.05), Percentile(speeds, 0.95), Percentile(floor, 0.95), causes);
    }

    private readonly record struct Frame(Track Owner, double Time, Vector3 Shown, Vector3 Step, double Dt);

    public static double Percentile(IReadOnlyCollection<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToArray();
        return sorted[(int)Math.Round(p * (sorted.Length - 1))];
    }

    public readonly record struct Figures(int Frames, double DelayMs, double ErrorP95, double StallShare, double SpeedP05, double SpeedP95, double TransitLateErrorP95, Causes Causes);

    /// <summary>
    /// The share of moving frames shown farther off than half a cell; of those, the shares within a while of a start
    /// and of a turn (after no start); and the share of the stalls that come within a while of a start.
    /// </summary>
    public readonly record struct Causes(double LateShare, double AfterStart, double AtTurn, double StallsAfterStart);

    private sealed class Track
    {
        public readonly List<double> Times = new();
        public readonly List<Vector3> Positions = new();

        public int Count => Times.Count;

        public void Add(double time, Vector3 position)
        {
            Times.Add(time);
            Positions.Add(position);
        }

        public List<double> Teleports()
        {
            var list = new List<double>();
            for (var i = 1; i < Count; i++)
                if (Vector3.Distance(Positions[i], Positions[i - 1]) > TeleportStep) list.Add(Times[i]);
            return list;
        }

        /// <summary>Linear between the frames around <paramref name="time"/>; held at the ends.</summary>
        public Vector3 At(double time)
        {
            var i = Index(time);
            if (i < 0) return Positions[0];
            if (i >= Count - 1) return Positions[^1];
            var span = Times[i + 1] - Times[i];
            var f = span <= 0 ? 1 : (float)((time - Times[i]) / span);
            return Vector3.Lerp(Positions[i], Positions[i + 1], f);
        }

        public double SpeedAt(double time)
        {
            var i = Math.Clamp(Index(time), 0, Count - 2);
            var span = Times[i + 1] - Times[i];
            return span <= 0 ? 0 : Vector3.Distance(Positions[i + 1], Positions[i]) / span;
        }

        /// <summary>Seconds (up to 0.4 and a frame) the character has walked without a stop up to <paramref name="time"/>.</summary>
        public double MovingFor(double time)
        {
            var since = 0.0;
            while (since < CauseWindow && SpeedAt(time - since) >= MovingSpeed) since += 0.01;
            return since;
        }

        /// <summary>True when the way walked at <paramref name="time"/> is more than 45 degrees off the way walked <paramref name="before"/> seconds earlier.</summary>
        public bool Turned(double time, double before)
        {
            var now = At(time) - At(time - 0.05);
            var then = At(time - before) - At(time - before - 0.05);
            return now.LengthSquared() > 0 && then.LengthSquared() > 0 && Vector3.Dot(Vector3.Normalize(now), Vector3.Normalize(then)) < MathF.Sqrt(0.5f);
        }

        // The last frame at or before time, -1 when before the first.
        private int Index(double time)
        {
            var i = Times.BinarySearch(time);
            return i >= 0 ? i : ~i - 1;
        }
    }
}
