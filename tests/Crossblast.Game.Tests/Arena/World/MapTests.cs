/*
 * Checks that map text parses into a grid with the right orientation, that malformed grids fail
 * with a ContentException naming the line, and that the shipped map files load and are playable.
 * The first two tests feed text straight to ArenaMap.Parse, and the last goes through
 * ArenaMap.Load.
 */
using Crossblast.Game.Arena;

namespace Crossblast.Game.Tests.Arena.World;

public sealed class MapTests
{
    /// <summary>
    /// The comment line is not part of the grid, which leaves a depth of 4. Rows count down in z,
    /// so the row with the brick is z = 2 and the one with P is z = 1.
    /// </summary>
    private const string Small = """
        ; a comment line
        #####
        #*bS#
        #.#P#
        #####
        """;

    [Fact]
    public void The_first_row_is_the_far_side_and_columns_run_along_x()
    {
        var map = ArenaMap.Parse("small.map", Small);

        Assert.Equal(("small", 5, 4), (map.Name, map.Width, map.Depth));
        Assert.Equal(MapCell.SpawnAndStartPoint, map[1, 2]);
        Assert.Equal(MapCell.Brick, map[2, 2]);
        Assert.Equal(MapCell.SpawnPoint, map[3, 2]);
        Assert.Equal(MapCell.Floor, map[1, 1]);
        Assert.Equal(MapCell.Wall, map[2, 1]);
        Assert.Equal(MapCell.StartPoint, map[3, 1]);
        Assert.Equal([(1, 2), (3, 2)], map.CellsOf(MapCell.SpawnPoint, MapCell.SpawnAndStartPoint));
    }

    [Theory]
    [InlineData("#####\n#*bS#\n#.#P\n#####", 3, "row has 4 cells")]
    [InlineData("#####\n#*xS#\n#.#P#\n#####", 2, "'x' is not a map cell")]
    [InlineData("#####\n#*bS.\n#.#P#\n#####", 2, "border must be wall")]
    [InlineData(";top\n\n##.##\n#*bS#\n#.#P#\n#####", 3, "border must be wall")]
    [InlineData("#####\n#.bb#\n#.#P#\n#####", 1, "spawn point")]
    [InlineData("#####\n#.bS#\n#.#.#\n#####", 1, "start point")]
    [InlineData("; two rows\n#####\n#####", 2, "three rows")]
    [InlineData("#######\n#*.#.P#\n#.b#..#\n#######", 2, "column 6: walls cut this point off")]
    public void A_bad_grid_names_the_line(string text, int line, string fragment)
    {
        var error = Assert.Throws<ContentException>(() => ArenaMap.Parse("bad.map", text));

        Assert.Equal(line, error.Line);
        Assert.Contains(fragment, error.Message);
    }

    [Fact]
    public void Every_shipped_map_loads_with_bricks_and_several_spawn_points()
    {
        var maps = Directory.GetFiles(ContentPaths.Maps, "*.map");
        Assert.NotEmpty(maps);
        foreach (var path in maps)
        {
            var map = ArenaMap.Load(path);
            Assert.NotEmpty(map.CellsOf(MapCell.Brick));
            Assert.True(map.CellsOf(MapCell.SpawnPoint, MapCell.SpawnAndStartPoint).Count() >= 4, path);
        }
    }
}
