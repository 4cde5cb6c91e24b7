/*
 * Walks one explosion arm over a row of cells written as text and checks which cells show an
 * effect and which are examined. Row turns the text into the lookup that ExplosionArms.Walk calls,
 * and records each index asked for, so the tests also catch an arm that looks too far.
 */
using System.Numerics;
using Crossblast.Game.Arena;

namespace Crossblast.Game.Tests.Arena.Actors;

public sealed class ExplosionArmsTests
{
    // One row of cells along +x from the bomb at 0: '.' open, '#' wall, 'b' standing brick.
    private static Func<Vector3, ExplosionCell> Row(string cells, List<int> examined) => p =>
    {
        var i = (int)p.X;
        examined.Add(i);
        // Cells beyond the end of the text count as open, so only a wall, a brick or the range can
        // end an arm.
        var c = i < cells.Length ? cells[i] : '.';
        return c switch
        {
            '#' => new ExplosionCell(false, false),
            'b' => new ExplosionCell(true, true),
            _ => new ExplosionCell(true, false),
        };
    };

    /// <summary>
    /// Range level n reaches n + 1 cells, so level 3 through bricks shows cells 1 to 4. A wall is
    /// examined but not shown: in "Bbb.#." the arm shows 1 to 3 and ends on examining 4.
    /// </summary>
    public static TheoryData<string, int, bool, int[], int[]> Arms => new()
    {
        // row (index 0 is the bomb), range level, through-brick, cells shown, cells examined
        { "B.....", 0, false, new[] { 1 }, new[] { 1 } },
        { "B#....", 2, false, new int[0], new[] { 1 } },
        { "B.b...", 3, false, new[] { 1, 2 }, new[] { 1, 2 } },
        { "B.b...", 3, true, new[] { 1, 2, 3, 4 }, new[] { 1, 2, 3, 4 } },
        { "Bbb.#.", 5, true, new[] { 1, 2, 3 }, new[] { 1, 2, 3, 4 } },
        { "B..#..", 5, false, new[] { 1, 2 }, new[] { 1, 2, 3 } },
    };

    [Theory]
    [MemberData(nameof(Arms))]
    public void An_arm_stops_at_walls_and_at_bricks_unless_it_passes_them(string row, int range, bool through, int[] shown, int[] examined)
    {
        var seen = new List<int>();
        var effects = new List<Vector3>();

        ExplosionArms.Walk(Vector3.Zero, Vector3.UnitX, range, through, Row(row, seen), effects);

        Assert.Equal(shown, effects.Select(e => (int)e.X));
        Assert.Equal(examined, seen);
    }

    [Fact]
    public void Arms_are_walked_forward_right_back_left()
    {
        Assert.Equal(new[] { Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitX }, ExplosionArms.Directions);
    }
}
