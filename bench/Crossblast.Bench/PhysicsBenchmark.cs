/*
 * Builds one arena from a fixed seed, then times two things on the same physics world: the step
 * and the blast query. Run lays out walls first, then deals shuffled free cells to bricks,
 * characters, bombs and pick-ups, so no two share a cell. It steps the world through the warm-up
 * and the timed steps with Walk before each, then queries around the bombs in the world those
 * steps left behind. Both sample arrays are sorted before Percentile reads them.
 */
using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Crossblast.Engine;
using Crossblast.Engine.Physics;

namespace Crossblast.Bench;

/// <summary>
/// One physics step of a full arena (15x13 cells: border and pillar walls, bricks, 8 walking characters, 10 bombs, 5 pick-ups)
/// and one blast query (four arm rays and a cell overlap), timed with a stopwatch after a long warm-up so the JIT has settled.
/// </summary>
internal static class PhysicsBenchmark
{
    private const int Width = 15;
    private const int Height = 13;
    private const float FixedStep = 0.02f;
    private const float Speed = 4f;
    private const int WarmUp = 50000;

    private static readonly Vector3[] Directions = { Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitX };

    public static int Run(string[] args)
    {
        // A missing, unreadable, zero or negative count falls back to 20000, so the sample arrays
        // are never empty and the division per step is never by zero.
        var steps = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 20000;
        using var host = new GameHost(new GameHostOptions { FixedDeltaTime = FixedStep, Seed = 7 });
        var random = new Random(7);
        var characters = new List<(Rigidbody Body, Vector3 Direction)>();
        var bombs = new List<Vector3>();
        int walls = 0, bricks = 0, triggers = 0;
        using (host.Enter())
        {
            var free = new List<(int X, int Z)>();
            for (var x = 0; x < Width; x++)
                for (var z = 0; z < Height; z++)
                {
                    var border = x == 0 || z == 0 || x == Width - 1 || z == Height - 1;
                    // The border takes 52 cells and the pillars at even x and z another 30, so 82
                    // of the 195 cells are walls and 113 stay free.
                    if (border || (x % 2 == 0 && z % 2 == 0))
                    {
                        Box(host, "Wall", x, z, 1f);
                        walls++;
                    }
                    else free.Add((x, z));
                }
            Shuffle(free, random);
            var next = 0;
            // With 82 walls this places 18 bricks. The index next runs on through the loops below,
            // which use 41 free cells in all, well within the 113.
            for (; walls + bricks < 100; bricks++, next++) Box(host, "Brick", free[next].X, free[next].Z, 1f);
            for (var i = 0; i < 8; i++, next++)
            {
                var go = host.CreateObject("Player", new Vector3(free[next].X, 0f, free[next].Z));
                go.Tag = "Player";
                go.AddComponent<CircleCollider>().Radius = 0.4f;
                characters.Add((go.AddComponent<Rigidbody>(), Directions[random.Next(4)]));
            }
            for (var i = 0; i < 10; i++, next++)
            {
                var bomb = Box(host, "Bomb", free[next].X, free[next].Z, 0.8f);
                bomb.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
                bombs.Add(bomb.Transform.Position);
            }
            for (; triggers < 5; triggers++, next++)
            {
                var pickup = host.CreateObject("PowerUp", new Vector3(free[next].X, 0f, free[next].Z)).AddComponent<CircleCollider>();
                pickup.Radius = 0.3f;
                pickup.IsTrigger = true;
            }
        }

        // The step alone, without the host's component calls around it.
        var step = typeof(PhysicsWorld).GetMethod("Step", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Action<float>>(host.Physics);
        // Called outside the stopwatch, so steering is not in the step times. Each direction has
        // length one, so the dot product is the speed still kept along it: below 2 of 4 units the
        // character draws a new direction.
        void Walk()
        {
            for (var i = 0; i < characters.Count; i++)
            {
                var (body, direction) = characters[i];
                // A character slowed by something in its way turns, as a wandering bot would.
                if (body.Velocity != Vector3.Zero && Vector3.Dot(body.Velocity, direction) < Speed * 0.5f) direction = Directions[random.Next(4)];
                body.Velocity = direction * Speed;
                // The tuple is a copy, so a turned direction lasts only if it is written back.
                characters[i] = (body, direction);
            }
        }

        for (var i = 0; i < WarmUp; i++)
        {
            Walk();
            step(FixedStep);
        }
        var stepTimes = new double[steps];
        // Read after stepTimes is allocated, so that array is left out; whatever Walk allocates on
        // this thread is counted with the steps.
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < steps; i++)
        {
            Walk();
            var start = Stopwatch.GetTimestamp();
            step(FixedStep);
            stepTimes[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        var allocatedPerStep = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)steps;

        var buffer = new Collider[16];
        var hits = 0;
        var blastTimes = new double[steps];
        // Negative rounds are the warm-up: they run the same queries and add to hits, but store no
        // time. Adding WarmUp keeps the bomb index from going negative, so round -50000 starts at
        // bomb 0.
        for (var i = -WarmUp; i < steps; i++)
        {
            var centre = bombs[(i + WarmUp) % bombs.Count];
            var start = Stopwatch.GetTimestamp();
            foreach (var direction in Directions)
                if (host.Physics.Raycast(centre, direction, out _, 3f)) hits++;
            hits += host.Physics.OverlapSphere(centre + new Vector3(0f, 0.1f, 0f), 0.4f, buffer);
            if (i >= 0) blastTimes[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }

        Array.Sort(stepTimes);
        Array.Sort(blastTimes);
        Console.WriteLine($"arena {Width}x{Height}: {walls} walls, {bricks} bricks, {characters.Count} characters, {bombs.Count} bombs, {triggers} triggers; {steps} timed steps; blast hits {hits}");
        Console.WriteLine(FormattableString.Invariant(
            $"step_median_us={Percentile(stepTimes, 0.5):F2} step_p99_us={Percentile(stepTimes, 0.99):F2} step_alloc_bytes={allocatedPerStep:F1} blast_query_us={Percentile(blastTimes, 0.5):F2}"));
        return 0;
    }

    private static BoxCollider Box(GameHost host, string tag, int x, int z, float size)
    {
        var go = host.CreateObject(tag, new Vector3(x, 0f, z));
        go.Tag = tag;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f, size);
        return box;
    }

    private static void Shuffle<T>(List<T> items, Random random)
    {
        // Each place from the last down swaps with a random one at or below it; i + 1 lets an item
        // stay where it is.
        for (var i = items.Count - 1; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }

    /// <summary>
    /// Needs an ascending, non-empty array. For 20000 samples 0.99 reads index 19800; the Min keeps
    /// a fraction of 1 on the last element.
    /// </summary>
    private static double Percentile(double[] sorted, double fraction) => sorted[Math.Min(sorted.Length - 1, (int)(fraction * sorted.Length))];
}
