/*
 * Turns text map files into arena scenes and compares the objects built with the cells they came
 * from. A small map is written to a temporary folder, registered on a fresh host under its file
 * name, and then loaded. Registration has to come first, because it reads the map and rejects a
 * faulty one; loading then creates the objects. GameplayManager.Singleton and the scene objects
 * are read while the host is entered. The last test takes the shipped maps along the same path.
 */
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Rendering;
using Crossblast.Game.Arena;
using Crossblast.Game.Network;

namespace Crossblast.Game.Tests.Arena.World;

public sealed class ArenaSceneBuilderTests
{
    /// <summary>
    /// Six columns by five rows, with the bottom row at z = 0, so row r counted from 0 at the top
    /// lands at z = 4 - r: the b in the second line is at x = 2, z = 3. The star yields both a
    /// character spawn and a start point, S only a spawn, P only a start point.
    /// </summary>
    private const string Fixture = """
        ######
        #*b.S#
        #.#b.#
        #P..b#
        ######
        """;

    [Fact]
    public void Builds_walls_bricks_spawn_and_start_points_where_the_map_puts_them()
    {
        using var fixture = new ContentFixture();
        var mapPath = fixture.Write("Tiny.map", Fixture);
        using var host = new GameHost();
        ArenaSceneBuilder.Register(host, mapPath, Path.Combine(ContentPaths.Tuning, "arena.json"), Path.Combine(ContentPaths.Tuning, "powerups.json"));
        host.Scenes.LoadNow("Tiny");
        using var _ = host.Enter();

        var walls = host.FindWithTag(ArenaSceneBuilder.WallTag).ToList();
        var bricks = host.FindWithTag(ArenaSceneBuilder.BrickTag).Select(b => b.Transform.Position).ToHashSet();
        // Two full rows of 6, two side cells in each of the 3 middle rows, and the inner wall at
        // (2, 2): 12 + 6 + 1 = 19.
        Assert.Equal(6 * 2 + 3 * 2 + 1, walls.Count);
        Assert.All(walls, w => Assert.Equal(11, w.Layer));
        Assert.Contains(new Vector3(2, 0, 2), walls.Select(w => w.Transform.Position));
        Assert.Equal(new HashSet<Vector3> { new(2, 0, 3), new(3, 0, 2), new(4, 0, 1) }, bricks);

        var gameplay = GameplayManager.Singleton!;
        Assert.Equal(new HashSet<Vector3> { new(1, 0, 3), new(4, 0, 3) }, gameplay.characterSpawnPositions.Select(t => t.Position).ToHashSet());
        Assert.Equal(new HashSet<Vector3> { new(1, 0, 3), new(1, 0, 1) },
            host.Objects.Where(o => o.Name == ArenaSceneBuilder.StartPointName).Select(o => o.Transform.Position).ToHashSet());
        Assert.Equal(11, gameplay.powerUpDropWeights.Count);
        Assert.Equal(2, host.FindAll<SimpleRoomStartPoint>().Count());

        // Walls and bricks block: a sphere query finds the wall on its cell and nothing on open floor.
        Assert.Contains(host.Physics.OverlapSphere(new Vector3(2, 0.1f, 2), 0.4f), c => c.GameObject.CompareTag(ArenaSceneBuilder.WallTag));
        Assert.Contains(host.Physics.OverlapSphere(new Vector3(4, 0.1f, 1), 0.4f), c => c.GameObject.CompareTag(ArenaSceneBuilder.BrickTag));
        // Cells are one unit apart, so a 0.4 radius stays inside this cell although a wall stands
        // next to it at z = 2.
        Assert.Empty(host.Physics.OverlapSphere(new Vector3(2, 0.1f, 1), 0.4f));

        // Walls and bricks are drawn in shades of the tuning's colours, cell by cell; the floor has one tile per cell.
        static void Shades(Color tuned, IEnumerable<GameObject> blocks)
        {
            var colours = blocks.Select(b => b.GetComponent<MeshRenderer>()!.Color).ToList();
            // Each channel may stray by up to 8 from the tuned colour; the next check needs two
            // different shades, so a uniform colour fails.
            Assert.All(colours, c => Assert.True(Math.Abs(c.R - tuned.R) <= 8 && Math.Abs(c.G - tuned.G) <= 8 && Math.Abs(c.B - tuned.B) <= 8, $"{c} is no shade of {tuned}"));
            Assert.True(colours.Distinct().Count() > 1, "every block alike");
        }
        Shades(Color.FromHex("#5C606E"), walls);
        Shades(Color.FromHex("#B2623A"), host.FindWithTag(ArenaSceneBuilder.BrickTag));
        Assert.Equal(6 * 5, host.Objects.Single(o => o.Name == "Floor").Transform.Children.Count);
    }

    [Fact]
    public void Each_load_brings_a_fresh_tuning_object()
    {
        using var fixture = new ContentFixture();
        var mapPath = fixture.Write("Tiny.map", Fixture);
        using var host = new GameHost();
        ArenaSceneBuilder.Register(host, mapPath, Path.Combine(ContentPaths.Tuning, "arena.json"), Path.Combine(ContentPaths.Tuning, "powerups.json"));
        host.Scenes.LoadNow("Tiny");
        GameplayManager first;
        using (host.Enter())
        {
            first = GameplayManager.Singleton!;
            // This change would carry over if the tuning object were shared between loads; the
            // value 9 must be back after the second load.
            first.maxBombAmountPowerUp = 0;
        }

        host.Scenes.Load("Tiny");
        host.Step(0.02f);
        using var _ = host.Enter();

        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, GameplayManager.Singleton);
        Assert.Equal(9, GameplayManager.Singleton!.maxBombAmountPowerUp);
    }

    [Fact]
    public void A_bad_map_is_reported_when_it_is_registered_not_when_a_match_loads_it()
    {
        using var fixture = new ContentFixture();
        var mapPath = fixture.Write("Broken.map", "#####\n#*.x#\n#####");
        using var host = new GameHost();

        var error = Assert.Throws<ContentException>(() =>
            ArenaSceneBuilder.Register(host, mapPath, Path.Combine(ContentPaths.Tuning, "arena.json"), Path.Combine(ContentPaths.Tuning, "powerups.json")));

        Assert.Equal((mapPath, 2), (error.File, error.Line));
        Assert.False(host.Scenes.Has("Broken"));
    }

    [Fact]
    public void Every_shipped_map_registers_as_a_scene_and_builds()
    {
        using var host = new GameHost();
        var names = ArenaSceneBuilder.RegisterContent(host).Select(m => m.Name).ToList();

        Assert.Contains("Classic", names);
        foreach (var name in names)
        {
            host.Scenes.LoadNow(name);
            using var _ = host.Enter();
            Assert.NotEmpty(host.FindWithTag(ArenaSceneBuilder.BrickTag));
        }
    }
}
