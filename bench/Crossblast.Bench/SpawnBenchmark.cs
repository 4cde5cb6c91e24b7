using System.Globalization;
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Game.Arena;
using Crossblast.Game.Network;

namespace Crossblast.Bench;

/// <summary>
/// Where characters enter the arena: seeded 3-minute endless matches of 8 characters (7 bots and the autopilot) on
/// every shipped map. Each spawn is checked, at the moment its point is chosen, against the arena read from the map
/// file: a spawn onto a point a live character stands on, or into the arms of a live bomb (walls stop them) or a
/// burning fire, counts against the choice when some point was free.
/// </summary>
internal static class SpawnBenchmark
{
    private const int SeedsPerMap = 4;
    private const float Seconds = 180f;
    private const int Bots = 7;

    public static int Run(string[] args)
    {
        var (spawns, onOccupied, inBlast) = (0, 0, 0);
        foreach (var mapFile in Directory.EnumerateFiles(ContentPaths.Maps, "*.map").Order(StringComparer.Ordinal))
        {
            var map = ArenaMap.Load(mapFile);
            for (var seed = 1; seed <= SeedsPerMap; seed++)
            {
                var flags = new[] { "--rule", "endless", "--bots", $"{Bots}", "--seed", $"{seed}", "--map", map.Name, "--seconds", $"{Seconds}" };
                var options = MatchRunOptions.Parse(flags, out var error) ?? throw new InvalidOperationException(error);
                using var match = HeadlessMatch.Create(options, out error) ?? throw new InvalidOperationException(error);
                var checker = new Checker(match.Host, map);
                match.Start();
                match.Run();
                Console.WriteLine($"{map.Name} seed {seed}: spawns={checker.Spawns} on_occupied={checker.OnOccupied} in_blast={checker.InBlast} without_free_point={checker.WithoutFreePoint}");
                spawns += checker.Spawns;
                onOccupied += checker.OnOccupied;
                inBlast += checker.InBlast;
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"spawns={spawns} on_occupied={onOccupied} in_blast={inBlast}"));
        return 0;
    }

    private sealed class Checker
    {
        private readonly GameHost host;
        private readonly ArenaMap map;
        private readonly List<(int X, int Z)> points;

        public Checker(GameHost host, ArenaMap map)
        {
            this.host = host;
            this.map = map;
            points = map.CellsOf(MapCell.SpawnPoint, MapCell.SpawnAndStartPoint).ToList();
            host.Scenes.SceneLoaded += OnSceneLoaded;
        }

        public int Spawns { get; private set; }
        public int OnOccupied { get; private set; }
        public int InBlast { get; private set; }
        public int WithoutFreePoint { get; private set; }

        // The arena's tuning object is made with the arena scene, before any character in it starts.
        private void OnSceneLoaded(Scene _)
        {
            if (GameplayManager.Singleton is { } gameplay) gameplay.SpawnPositionChosen += Check;
        }

        private void Check(Component? entering, Vector3 chosen)
        {
            Spawns++;
            var occupied = new HashSet<(int, int)>();
            foreach (var c in host.FindAll<CharacterEntity>())
                if (!c.isDead && !c.IsDestroyed && c != entering) occupied.Add(Cell(c.Transform.Position));
            var reached = new HashSet<(int, int)>();
            foreach (var bomb in host.FindAll<BombEntity>())
                if (!bomb.IsDestroyed) AddArms(reached, Cell(bomb.Transform.Position), bomb.addBombRange + 1);
            foreach (var fire in host.FindAll<FireBombEffect>())
                if (!fire.IsDestroyed) reached.Add(Cell(fire.Transform.Position));
            if (!points.Any(p => !occupied.Contains(p) && !reached.Contains(p)))
            {
                WithoutFreePoint++;
                return;
            }
            var cell = Cell(chosen);
            if (occupied.Contains(cell)) OnOccupied++;
            if (reached.Contains(cell)) InBlast++;
        }

        private void AddArms(HashSet<(int, int)> reached, (int X, int Z) bomb, int length)
        {
            reached.Add(bomb);
            foreach (var (dx, dz) in new[] { (0, 1), (1, 0), (0, -1), (-1, 0) })
                for (var i = 1; i <= length; i++)
                {
                    var (x, z) = (bomb.X + dx * i, bomb.Z + dz * i);
                    if (x < 0 || z < 0 || x >= map.Width || z >= map.Depth || map[x, z] == MapCell.Wall) break;
                    reached.Add((x, z));
                }
        }

        private static (int, int) Cell(Vector3 p) => ((int)MathF.Round(p.X), (int)MathF.Round(p.Z));
    }
}
