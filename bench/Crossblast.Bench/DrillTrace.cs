using System.Globalization;
using System.Text;
using Crossblast.Game.Arena;

namespace Crossblast.Bench;

/// <summary>
/// What one peer saw of each character over the match, frame by frame: in play or away, dead, standing still, and
/// the bombs it planted with their times. A room whose bomb rate falls short prints it, to show who stopped and when.
/// </summary>
internal sealed class DrillTrace
{
    private const float StillDistance = 0.01f;

    private readonly Dictionary<int, Line> lines = new();

    internal sealed class Line(bool isBot, int owner)
    {
        public bool IsBot { get; } = isBot;
        public int Owner { get; } = owner;
        public double InPlaySeconds { get; set; }
        public double DeadSeconds { get; set; }
        public double StillSeconds { get; set; }
        public int Deaths { get; set; }
        public bool WasDead { get; set; }
        public System.Numerics.Vector3 LastPosition { get; set; }
        public List<double> Plants { get; } = new();
    }

    public IReadOnlyDictionary<int, Line> Lines => lines;

    /// <summary>One frame of <paramref name="seconds"/> for every character held, at <paramref name="now"/> room seconds.</summary>
    public void Frame(IEnumerable<CharacterEntity> characters, double seconds)
    {
        foreach (var c in characters)
        {
            if (c.IsDestroyed) continue;
            if (!lines.TryGetValue(c.ViewId, out var line))
            {
                line = new Line(c.isBot, c.View?.Owner?.ActorNumber ?? 0) { LastPosition = c.Transform.Position };
                lines[c.ViewId] = line;
            }
            if (c.View?.Owner is { IsAway: true }) continue;
            line.InPlaySeconds += seconds;
            if (c.isDead)
            {
                line.DeadSeconds += seconds;
                if (!line.WasDead) line.Deaths++;
            }
            else if (System.Numerics.Vector3.Distance(c.Transform.Position, line.LastPosition) < StillDistance) line.StillSeconds += seconds;
            line.WasDead = c.isDead;
            line.LastPosition = c.Transform.Position;
        }
    }

    public void Planted(int planterViewId, double now)
    {
        if (lines.TryGetValue(planterViewId, out var line)) line.Plants.Add(now);
    }

    /// <summary>One line a character: its kind, time in play, dead and still, bombs and the longest wait between them.</summary>
    public string Describe(double start, double end)
    {
        var text = new StringBuilder();
        foreach (var (id, line) in lines.OrderBy(kv => kv.Key))
        {
            var times = line.Plants.Where(t => t >= start && t <= end).ToList();
            var gaps = times.Prepend(start).Append(end).ToList();
            var (gap, at) = gaps.Zip(gaps.Skip(1)).Select(p => (p.Second - p.First, p.First - start)).DefaultIfEmpty((0, 0)).Max();
            text.Append(string.Create(CultureInfo.InvariantCulture,
                $"\n  {id} {(line.IsBot ? "bot" : $"player of {line.Owner}")}: in play {line.InPlaySeconds:0} s, dead {line.DeadSeconds:0} s ({line.Deaths}x), still {line.StillSeconds:0} s, "
                + $"bombs {times.Count} ({(line.InPlaySeconds > 0 ? times.Count / (line.InPlaySeconds / 60) : 0):0.0}/min), longest wait {gap:0.0} s from {at:0.0} s"));
        }
        return text.ToString();
    }
}
