/*
 * Checks how ArenaMap reads maps in the user format: optional name and rule headers followed by a
 * character grid. Valid maps are parsed from strings and compared by name, rule, size and cells.
 * Invalid ones come from the BadMaps table, mostly made by one small edit to a valid map, and must
 * fail with the file, the line and a telling message. The length cap is tested through Load with a
 * real file, as it applies before parsing.
 */
using Crossblast.Game.Arena;
using Crossblast.Game.Network;

namespace Crossblast.Game.Tests.Arena.World;

public sealed class UserMapTests
{
    private const string Good = """
        name: Courtyard
        rule: endless
        #######
        #S.+.S#
        #.#.#.#
        #+.+.+#
        #.#.#.#
        #S.+.S#
        #######
        """;

    private static string Grid(int width, int depth)
    {
        var rows = new List<string> { new('#', width) };
        for (var z = 1; z < depth - 1; z++) rows.Add("#" + (z == 1 ? "S" : ".") + new string('.', width - 3) + "#");
        rows.Add(new string('#', width));
        return string.Join("\n", rows);
    }

    [Fact]
    public void A_user_map_reads_its_header_bricks_and_spawn_points()
    {
        var map = ArenaMap.Parse("/maps/yard.txt", Good, MapFormat.User);

        Assert.Equal(("Courtyard", "endless", 7, 7), (map.Name, map.Rule, map.Width, map.Depth));
        Assert.Equal(MapCell.Brick, map[3, 5]);
        // The indexer takes x, then z, both from 0 with the border included. CellsOf yields its
        // cells row by row, with x running fastest.
        Assert.Equal(MapCell.Wall, map[2, 4]);
        // Spawn points are start points too, so joining players are placed on them.
        Assert.Equal([(1, 1), (5, 1), (1, 5), (5, 5)], map.CellsOf(MapCell.SpawnAndStartPoint));
        Assert.Equal(Good, map.Source);
    }

    [Theory]
    [InlineData(7, 7)]
    [InlineData(61, 61)]
    [InlineData(61, 7)]
    public void Sizes_at_the_limits_load_and_the_name_comes_from_the_file_without_a_header(int width, int depth)
    {
        // With no headers the name is the file name without folder or extension, and the rule is
        // null.
        var map = ArenaMap.Parse("/data/maps/Edge.txt", Grid(width, depth), MapFormat.User);

        Assert.Equal(("Edge", (string?)null, width, depth), (map.Name, map.Rule, map.Width, map.Depth));
    }

    // The lower spawn point is reached only through the brick in the wall between the halves.
    private const string Walled = """
        #######
        #S.#..#
        #..#..#
        ##+####
        #....S#
        #.....#
        #######
        """;

    [Fact]
    public void Spawn_points_may_lie_behind_bricks_since_bricks_blow_away()
    {
        var map = ArenaMap.Parse("/maps/walled.txt", Walled, MapFormat.User);

        Assert.Equal(2, map.CellsOf(MapCell.SpawnAndStartPoint).Count());
    }

    public static TheoryData<string, int, string> BadMaps => new()
    {
        { Grid(6, 7), 1, "the grid is 6x7; a map is from 7x7 to 61x61" },
        { Grid(7, 62), 1, "the grid is 7x62" },
        { Grid(62, 7), 1, "the grid is 62x7" },
        { "", 1, "the grid is 0x0" },
        { "name: Empty\n", 2, "the grid is 0x0" },
        { Good.Replace("#S.+.S#\n#.#", "#S.+.S.\n#.#"), 4, "column 7: the border must be wall" },
        { Good.Replace("#######\n#S", "###.###\n#S"), 3, "column 4: the border must be wall" },
        { Good.Replace("S", "."), 3, "at least one spawn point ('S')" },
        { Good.Replace("#+.+.+#", "#+.x.+#"), 6, "column 4: 'x' is not a map cell; use . # + S" },
        // The shipped maps' cells are not user cells.
        { Good.Replace("#+.+.+#", "#+.b.+#"), 6, "'b' is not a map cell" },
        { Good.Replace("#+.+.+#", "#+.P.+#"), 6, "'P' is not a map cell" },
        { Good.Replace("#.#.#.#\n#S.+.S#", "#.#.#.#\n#S.+.S"), 8, "row has 6 cells where the first row has 7" },
        { Walled.Replace('+', '#'), 2, "column 2: walls cut this point off from the first spawn point" },
        { "rule: capture\n" + Grid(7, 7), 1, "rule 'capture' is not one of endless, deathmatch" },
        { "size: 7\n" + Grid(7, 7), 1, "'size:' is not a header; use name: or rule:" },
        { Grid(7, 7) + "\nname: Late", 8, "header lines come before the grid" },
        { "name: ../etc\n" + Grid(7, 7), 1, "'../etc' is not a map name" },
        { "name:\n" + Grid(7, 7), 1, "'' is not a map name" },
    };

    [Theory]
    [MemberData(nameof(BadMaps))]
    public void A_bad_user_map_is_refused_with_file_and_line(string text, int line, string fragment)
    {
        var error = Assert.Throws<ContentException>(() => ArenaMap.Parse("/maps/bad.txt", text, MapFormat.User));

        Assert.Equal(("/maps/bad.txt", line), (error.File, error.Line));
        // The message must itself begin with path and line, since a log or console may show
        // nothing else of the exception.
        Assert.StartsWith($"/maps/bad.txt:{line}: ", error.Message);
        Assert.Contains(fragment, error.Message);
    }

    [Fact]
    public void A_file_longer_than_the_cap_is_refused_before_it_is_parsed()
    {
        using var fixture = new ContentFixture();
        // A 7x7 grid is 55 characters with its newlines, so the text is 55 over the cap. The
        // padding is newlines alone, which leaves length as the reason being tested.
        var path = fixture.Write("huge.txt", Grid(7, 7) + new string('\n', ArenaMap.MaxTextLength));

        var error = Assert.Throws<ContentException>(() => ArenaMap.Load(path, MapFormat.User));
        Assert.Contains($"longer than {ArenaMap.MaxTextLength}", error.Message);
    }
}
