using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Physics;
using Crossblast.Engine.Rendering;
using Crossblast.Game.Network;
using Crossblast.Game.Platform;

namespace Crossblast.Game.Arena;

/// <summary>Builds an arena scene from a map and its tuning: floor, walls, bricks, spawn and start points, tuning object.</summary>
public static class ArenaSceneBuilder
{
    public const string WallTag = "Wall";
    public const string BrickTag = BrickEntity.TAG;

    /// <summary>View id of the first brick; the bricks count up from it in map order, clear of the network manager's 999.</summary>
    public const int FirstBrickViewId = 1000;
    public const string SpawnPointName = "SpawnPoint";
    public const string StartPointName = "StartPoint";

    /// <summary>
    /// Registers a scene under the map's name. The files are read now, so a bad one is reported before any match,
    /// and the tuning again at every load, since a match changes its tuning object.
    /// </summary>
    public static void Register(GameHost host, string mapPath, string tuningPath, string powerUpsPath) =>
        Register(host, ArenaMap.Load(mapPath), tuningPath, powerUpsPath);

    /// <summary>Registers a scene for a map already read, with the shared tuning of content/tuning/.</summary>
    public static void Register(GameHost host, ArenaMap map) =>
        Register(host, map, Path.Combine(ContentPaths.Tuning, "arena.json"), Path.Combine(ContentPaths.Tuning, "powerups.json"));

    /// <summary>Registers a scene for a map already read.</summary>
    public static void Register(GameHost host, ArenaMap map, string tuningPath, string powerUpsPath)
    {
        TuningLoader.LoadArena(tuningPath, TuningLoader.LoadPowerUps(powerUpsPath));
        host.Scenes.Register(map.Name, (h, _) =>
        {
            var powerUps = TuningLoader.LoadPowerUps(powerUpsPath);
            PowerUpEntity.RegisterTemplates(h, powerUps.Values);
            Build(h, map, TuningLoader.LoadArena(tuningPath, powerUps));
        });
    }

    /// <summary>The names of the content's maps, in order.</summary>
    public static IReadOnlyList<string> MapNames() =>
        ShippedMapFiles().Select(path => Path.GetFileNameWithoutExtension(path)).ToList();

    /// <summary>
    /// Registers every map of content/maps/, then the host's <see cref="UserMaps"/> service if it has one, all with
    /// the shared tuning of content/tuning/.
    /// </summary>
    public static IReadOnlyList<ArenaMap> RegisterContent(GameHost host)
    {
        var maps = ShippedMapFiles().Select(path => ArenaMap.Load(path)).ToList();
        maps.AddRange(host.GetService<UserMaps>()?.Maps ?? []);
        foreach (var map in maps) Register(host, map);
        return maps;
    }

    private static IEnumerable<string> ShippedMapFiles() =>
        Directory.EnumerateFiles(ContentPaths.Maps, "*.map").Order(StringComparer.Ordinal);

    /// <summary>Makes the arena's objects in the active scene of <paramref name="host"/>.</summary>
    public static ArenaScene Build(GameHost host, ArenaMap map, ArenaTuning tuning)
    {
        using var _ = host.Enter();
        var catalogue = GameInstance.Singleton;
        var mapLayer = catalogue?.mapLayer ?? 11;

        var floor = host.CreateObject("Floor", new Vector3((map.Width - 1) / 2f, 0f, (map.Depth - 1) / 2f));
        floor.Layer = mapLayer;
        AddFloorTiles(floor, map, tuning.look);

        var gameplayObject = host.CreateObject("GameplayManager");
        var gameplay = tuning.gameplay;
        gameplay.ArenaSize = (map.Width, map.Depth);
        var spawnPoints = new List<GameObject>();
        foreach (var (x, z) in map.CellsOf(MapCell.SpawnPoint, MapCell.SpawnAndStartPoint))
        {
            var point = host.CreateObject(SpawnPointName, ArenaMap.CellCenter(x, z));
            spawnPoints.Add(point);
            gameplay.characterSpawnPositions.Add(point.Transform);
        }
        gameplayObject.AddComponent(gameplay);
        gameplayObject.AddComponent<LastSecondsCue>();
        JoinSnapshot.AddTo(host);

        var scene = new ArenaScene { Map = map, Gameplay = gameplay, Floor = floor };
        scene.SpawnPoints.AddRange(spawnPoints);
        foreach (var (x, z) in map.CellsOf(MapCell.Wall))
        {
            var wall = host.CreateObject(WallTag, ArenaMap.CellCenter(x, z));
            wall.Tag = WallTag;
            wall.Layer = mapLayer;
            wall.AddComponent<BoxCollider>();
            AddBlock(wall, tuning.look.CellShade(tuning.look.wallColor, x, z), tuning.look.wallHeight);
            scene.Walls.Add(wall);
        }
        foreach (var (x, z) in map.CellsOf(MapCell.Brick))
        {
            var brick = host.CreateObject($"{BrickTag} {x},{z}", ArenaMap.CellCenter(x, z));
            brick.AddComponent<BoxCollider>();
            brick.AddComponent(new NetworkView { ViewId = FirstBrickViewId + scene.Bricks.Count });
            brick.AddComponent(new BrickEntity { disableRenderersDelay = tuning.disableRenderersDelay });
            AddBlock(brick, tuning.look.CellShade(tuning.look.brickColor, x, z), tuning.look.brickHeight);
            // A lighter band round the middle, a little proud of the block so it shows, reads as mortar and tells
            // bricks from walls at a glance.
            MeshRenderer.AddPart(brick, "Mortar", Primitive.Cube, tuning.look.brickMortarColor,
                new Vector3(0f, tuning.look.brickHeight * 0.5f, 0f), new Vector3(1f, 0.06f, 1f));
            scene.Bricks.Add(brick);
        }
        foreach (var (x, z) in map.CellsOf(MapCell.StartPoint, MapCell.SpawnAndStartPoint))
        {
            var point = host.CreateObject(StartPointName, ArenaMap.CellCenter(x, z));
            point.AddComponent<SimpleRoomStartPoint>();
            scene.StartPoints.Add(point);
        }
        return scene;
    }

    private static void AddBlock(GameObject block, Color color, float height)
    {
        var shape = block.AddComponent<MeshRenderer>();
        shape.Primitive = Primitive.Cube;
        shape.Color = color;
        shape.Size = new Vector3(0.98f, height, 0.98f);
        shape.Offset = new Vector3(0f, height * 0.5f, 0f);
    }

    // A checkerboard of two greens, one plane per cell, so cells can be counted by eye; each a shade of its own.
    private static void AddFloorTiles(GameObject floor, ArenaMap map, ArenaLook look)
    {
        var origin = floor.Transform.Position;
        for (var z = 0; z < map.Depth; z++)
            for (var x = 0; x < map.Width; x++)
            {
                var tile = MeshRenderer.AddPart(floor, "Tile", Primitive.Plane, look.CellShade((x + z) % 2 == 0 ? look.floorColor : look.floorAltColor, x, z),
                    ArenaMap.CellCenter(x, z) - origin, new Vector3(1f, 1f, 1f));
                tile.CastsShadow = false;
            }
    }
}
