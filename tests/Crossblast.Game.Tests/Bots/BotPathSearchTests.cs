using System.Numerics;
using Crossblast.Game.Bots;

namespace Crossblast.Game.Tests.Bots;

public sealed class BotPathSearchTests
{
    private static List<Vector3> Search(GridSenses senses, int seed = 1)
    {
        var waypoints = new Queue<Vector3>();
        var search = BotPathSearch.FindWaypoints(senses, waypoints, new Random(seed));
        var frames = 0;
        while (search.MoveNext()) frames++;
        Assert.True(frames <= BotPathSearch.MaxSteps, $"search took {frames} frames");
        return waypoints.ToList();
    }

    private static string Corridor(int length, int brickAt)
    {
        var cells = new char[length];
        for (var i = 0; i < length; i++) cells[i] = i == 0 ? 'S' : i == brickAt ? 'B' : '.';
        return "#" + new string(cells) + "#";
    }

    [Fact]
    public void Boxed_in_bot_gets_an_empty_path()
    {
        var senses = new GridSenses(
            "#o#",
            "BSB",
            "###");
        Assert.Empty(Search(senses));
    }

    [Theory]
    [InlineData(4, 1, 3)]    // blocked after 3 cells: the short path stands
    [InlineData(8, 1, 6)]    // brick within range + 1 only from the sixth cell
    [InlineData(8, 2, 5)]    // range 2 sees it from the fifth
    [InlineData(6, 5, 5)]    // in reach from the start, but the test waits for the fifth cell
    [InlineData(14, 1, 10)]  // never in reach: the path stops at ten cells
    public void Roaming_path_along_a_corridor_ends_near_a_brick_from_the_fifth_cell_on(int brickAt, int range, int expectedLength)
    {
        var senses = new GridSenses(
            new string('#', 20),
            Corridor(16, brickAt),
            new string('#', 20)) { BombRange = range };

        var path = Search(senses);

        Assert.Equal(expectedLength, path.Count);
        for (var i = 0; i < path.Count; i++) Assert.Equal(new Vector3(1 + i + 1, 0, 1), path[i]);
    }

    [Theory]
    [InlineData(2, 5)]   // out of reach (range + 1 = 3) long before the fifth cell; stops at the fifth
    [InlineData(6, 8)]   // reach 7: the eighth cell is the first safe one
    [InlineData(12, 10)] // never safe along the row: ten cells
    public void Escape_path_ends_at_the_first_cell_from_the_fifth_on_that_the_bomb_cannot_reach(int addBombRange, int expectedLength)
    {
        var senses = new GridSenses(
            new string('#', 20),
            Corridor(16, -1),
            new string('#', 20));
        senses.Bomb = senses.Position;
        senses.BombAddRange = addBombRange;

        Assert.Equal(expectedLength, Search(senses).Count);
    }

    public static TheoryData<string[]> EscapeTraps => new()
    {
        // A dead end inside the bomb's reach on one side, a way out on the other.
        new[]
        {
            "#######.#",
            "#######.#",
            "#..S....#",
            "#########",
        },
        // On the left the first cell out of the bot's own reach lies in another bomb's column.
        new[]
        {
            "#o#######",
            "#.#######",
            "#...S...#",
            "#########",
        },
    };

    [Theory]
    [InlineData(BotSkill.Normal, true)]  // any free direction, the dead end inside the blast included
    [InlineData(BotSkill.Hard, false)]   // only the way that leads out of the blast
    public void Escape_steps_are_drawn_among_all_free_directions_unless_the_bot_is_hard(BotSkill skill, bool intoTheDeadEnd)
    {
        var firstSteps = new HashSet<Vector3>();
        for (var seed = 0; seed < 20; seed++)
        {
            var senses = new GridSenses(
                "#######.#",
                "#######.#",
                "#..S....#",
                "#########") { Skill = skill };
            senses.Bomb = senses.Position;
            firstSteps.Add(Search(senses, seed)[0] - senses.Position);
        }
        Assert.Contains(BotPathSearch.Right, firstSteps);
        Assert.Equal(intoTheDeadEnd, firstSteps.Contains(BotPathSearch.Left));
    }

    [Theory]
    [InlineData(BotSkill.Normal, 5)] // safe from its own bomb at the fifth cell, though another bomb reaches it
    [InlineData(BotSkill.Hard, 6)]   // on to the first cell out of every bomb's reach
    public void Escape_ends_out_of_the_own_bombs_reach_or_for_a_hard_bot_out_of_every_bombs(BotSkill skill, int expectedLength)
    {
        var senses = new GridSenses(
            "######o########",
            "###############",
            "#S............#",
            "###############") { Skill = skill };
        senses.Bomb = senses.Position;

        Assert.Equal(expectedLength, Search(senses).Count);
    }

    [Theory]
    [MemberData(nameof(EscapeTraps))]
    public void Escape_path_ends_out_of_every_bombs_reach_when_one_way_leads_there(string[] map)
    {
        for (var seed = 0; seed < 20; seed++)
        {
            var senses = new GridSenses(map) { OtherBombAddRange = 2, Skill = BotSkill.Hard };
            senses.Bomb = senses.Position;
            var path = Search(senses, seed);
            Assert.NotEmpty(path);
            Assert.False(senses.IsThreatened(path[^1]), $"seed {seed}: path ends at {path[^1]} inside a blast");
        }
    }

    [Theory]
    [InlineData(false, true)] // the nearest refuge: a pocket just behind the blast
    [InlineData(true, false)] // fire would shut the pocket: the open corridor further on
    public void Escape_from_a_fire_bomb_avoids_a_refuge_the_fire_would_shut(bool leavesFire, bool endsInPocket)
    {
        var map = new[]
        {
            "############",
            "###.########",
            "#...S......#",
            "############",
        };
        for (var seed = 0; seed < 20; seed++)
        {
            var senses = new GridSenses(map) { BombLeavesFire = leavesFire, Skill = BotSkill.Hard };
            senses.Bomb = senses.Position;
            var end = Search(senses, seed)[^1];
            Assert.False(senses.IsThreatened(end), $"seed {seed}: ends at {end} inside the blast");
            Assert.Equal(endsInPocket, end == new Vector3(3, 0, 2));
        }
    }

    [Fact]
    public void Escape_path_stops_once_it_leaves_the_bombs_row_and_column()
    {
        // A corridor that bends upward after three cells: from the fourth cell on it is off the bomb's row and column.
        var senses = new GridSenses(
            "####.####",
            "####.####",
            "####.####",
            "####.####",
            "#S...####",
            "#########");
        senses.Bomb = senses.Position;
        senses.BombAddRange = 20;

        var path = Search(senses);

        Assert.Equal(5, path.Count);
        Assert.Equal(new Vector3(4, 0, 3), path[^1]);
    }

    [Theory]
    [InlineData('.', true)]
    [InlineData('*', true)]
    [InlineData('b', true)]
    [InlineData('P', true)]
    [InlineData('B', false)]
    [InlineData('#', false)]
    [InlineData('o', false)]
    public void Power_ups_dead_bricks_and_characters_leave_a_direction_open_walls_live_bricks_and_bombs_close_it(char neighbour, bool open)
    {
        var senses = new GridSenses(
            "###",
            $"#S{neighbour}",
            "###");
        var found = new List<Vector3>();
        BotPathSearch.FindDirectionToGo(senses, senses.Position, null, found);
        Assert.Equal(open, found.Contains(BotPathSearch.Right));
    }

    [Fact]
    public void Free_directions_come_in_the_order_left_right_forward_back_without_the_excluded_one()
    {
        var senses = new GridSenses(
            "...",
            ".S.",
            "...");
        var found = new List<Vector3>();

        Assert.True(BotPathSearch.FindDirectionToGo(senses, senses.Position, new[] { BotPathSearch.Right }, found));
        Assert.Equal(new[] { BotPathSearch.Left, BotPathSearch.Forward, BotPathSearch.Back }, found);
    }

    [Theory]
    [InlineData(3, 0, 0, 2, true)]   // same row, within range + 1
    [InlineData(4, 0, 0, 2, false)]  // same row, beyond
    [InlineData(0, -3, 0, 2, true)]  // same column
    [InlineData(1, 1, 0, 50, false)] // diagonal neighbour: never, whatever the range
    [InlineData(0.4f, 2, 0, 2, true)] // rounding puts it on the same column
    public void Bomb_reach_counts_only_its_row_and_column_up_to_range_plus_one(float dx, float dz, float dy, int range, bool hits)
    {
        var cell = new Vector3(5, 0, 5);
        Assert.Equal(hits, BotPathSearch.CanHitBomb(cell, cell + new Vector3(dx, dy, dz), range));
    }

    [Fact]
    public void Paths_in_an_open_field_step_one_cell_at_a_time_and_never_turn_straight_back()
    {
        var map = Enumerable.Repeat(new string('.', 25), 25).ToArray();
        map[12] = new string('.', 12) + "S" + new string('.', 12);
        for (var seed = 0; seed < 20; seed++)
        {
            var senses = new GridSenses(map);
            var path = Search(senses, seed);
            Assert.Equal(BotPathSearch.MaxSteps, path.Count);
            var previous = senses.Position;
            var lastStep = Vector3.Zero;
            foreach (var cell in path)
            {
                var step = cell - previous;
                Assert.Equal(1f, step.Length());
                Assert.NotEqual(-lastStep, step);
                lastStep = step;
                previous = cell;
            }
        }
    }
}
