/*
 * Checks where GridMovePredictor carries a character some seconds past a Snapshot, on small text
 * maps with one-unit cells. The tests build a rig, step it, and call Predict inside rig.Enter with
 * a state holding position, velocity and, in some tests, a MoveIntent. With no intent the grid's
 * walls, bricks and bombs decide the way; a told path or held direction takes precedence where it
 * fits the state. A character at rest is moved at its own WalkSpeed, since its velocity says
 * nothing. Positions are compared by distance within a small tolerance.
 */
using System.Numerics;
using Crossblast.Game.Arena;
using Crossblast.Game.Platform;

namespace Crossblast.Game.Tests.Arena.Actors;

/// <summary>Where a remote character is carried on to past its newest state, in small arenas (first row the far side).</summary>
public sealed class GridMovePredictorTests
{
    private const string Crossing = """
        #######
        ###.###
        #.....#
        ###*###
        #######
        """;

    private const string Corner = """
        #######
        #*....#
        #####.#
        #####.#
        #######
        """;

    private const string Junction = """
        #######
        #*....#
        ###.###
        ###.###
        #######
        """;

    private const string Corridor = """
        #######
        #*.b..#
        #######
        """;

    private const string Hall = """
        #######
        #*....#
        #######
        """;

    /// <summary>
    /// At the corner, 2 s at speed 2 make 4 units: three to (5, 3) and one down to (5, 2). A
    /// blocked body stops when its edge meets the next cell's edge, half a cell from the centre, so
    /// its own centre gets 0.5 less the radius beyond the last open cell.
    /// </summary>
    public static TheoryData<string, string, string, Vector3, Vector3, float, Vector3> Cases => new()
    {
        // 2 units a second: a cell every half second.
        { "an open row goes straight over a crossing", Crossing, "", new(1, 0, 2), new(2, 0, 0), 1.5f, new(4, 0, 2) },
        { "a wall ahead and one side open: the turn it must have taken", Corner, "", new(2, 0, 3), new(2, 0, 0), 2f, new(5, 0, 2) },
        { "a dead end: on until the body meets the wall", Corner, "", new(5, 0, 2), new(0, 0, -2), 1f, new(5, 0, 1 - (0.5f - ArenaActorTemplates.CHARACTER_RADIUS)) },
        { "a wall ahead and both sides open: waits at the centre", Junction, "", new(3, 0, 1), new(0, 0, 2), 1.5f, new(3, 0, 3) },
        { "a standing brick closes the way", Corridor, "", new(1, 0, 1), new(2, 0, 0), 1f, new(2 + (0.5f - ArenaActorTemplates.CHARACTER_RADIUS), 0, 1) },
        { "a destroyed brick does not", Corridor, "brick down", new(1, 0, 1), new(2, 0, 0), 1f, new(3, 0, 1) },
        { "a bomb closes the way", Hall, "bomb", new(1, 0, 1), new(2, 0, 0), 1f, new(2 + (0.5f - ArenaActorTemplates.CHARACTER_RADIUS), 0, 1) },
        { "unless the character walks through bombs", Hall, "bomb, walks through", new(1, 0, 1), new(2, 0, 0), 1f, new(3, 0, 1) },
        { "from between two centres the first decision is at the next one", Corner, "", new(4.3f, 0, 3), new(2, 0, 0), 0.6f, new(5, 0, 2.5f) },
        { "standing stays", Hall, "", new(2.2f, 0, 1), Vector3.Zero, 1f, new(2.2f, 0, 1) },
        { "a diagonal slide goes on straight", Hall, "", new(2, 0, 1), new(1, 0, 1), 0.5f, new(2.5f, 0, 1.5f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_remote_character_is_carried_on_along_the_grid(string what, string map, string setup, Vector3 from, Vector3 velocity, float seconds, Vector3 expected)
    {
        using var rig = new ArenaRig(map);
        var character = rig.Player();
        var other = rig.Player();
        rig.Enter(() =>
        {
            if (setup == "brick down") rig.BrickAt(3, 1).isDead = true;
            // Matches both bomb setups, with the suffix below adding the power to walk through.
            // The bomb is planted by a second character, so the one being predicted is not its
            // owner.
            if (setup.StartsWith("bomb", StringComparison.Ordinal))
            {
                other.Transform.Position = new Vector3(2, 0, 1);
                rig.Plant(other, new Vector3(3, 0, 1));
            }
            if (setup.EndsWith("walks through", StringComparison.Ordinal)) character.ThroughtBomb = true;
        });
        rig.Step();

        // The start is the snapshot's position, not the character's own: on the crossing map the
        // character spawns at (3, 1), while the state begins at (1, 2).
        var at = rig.Enter(() => new GridMovePredictor(character).Predict(new Snapshot(0, from, velocity, Quaternion.Identity), seconds));

        Assert.True(Vector3.Distance(expected, at) < 1e-3f, $"{what}: {at}, expected {expected}");
    }

    /// <summary>
    /// For the turn, 1.25 s make 2.5 units: two to (3, 2) and half a unit up to (3, 2.5). For the
    /// way back, 1.2 units from x = 2.5 are 0.5 out to 3 and 0.7 back to 2.3. The path in the last
    /// case begins four cells from the state, so it is ignored and the character goes straight on.
    /// </summary>
    public static TheoryData<string, string, Vector3, Vector3[], bool, float, Vector3> PathCases => new()
    {
        // 2 units a second, as above.
        { "the turn the path names at an open crossing", Crossing, new(1, 0, 2), [new(2, 0, 2), new(3, 0, 2), new(3, 0, 3)], false, 1.25f, new(3, 0, 2.5f) },
        { "a stop where the path ends, though the row goes on", Hall, new(1, 0, 1), [new(2, 0, 1), new(3, 0, 1)], true, 1.5f, new(3, 0, 1) },
        { "from between two centres along the path to its end", Crossing, new(2.5f, 0, 2), [new(3, 0, 2), new(3, 0, 3)], true, 1f, new(3, 0, 3) },
        { "past a path that goes on, the grid rules: here a dead end", Crossing, new(1, 0, 2), [new(2, 0, 2), new(3, 0, 2), new(3, 0, 3)], false, 2f, new(3, 0, 3 + (0.5f - ArenaActorTemplates.CHARACTER_RADIUS)) },
        { "a path that turns back where it ends, as an escape from the bomb planted there: back along it", Hall, new(2.5f, 0, 1), [new(3, 0, 1), new(2, 0, 1)], true, 0.6f, new(2.3f, 0, 1) },
        { "a path far from the state is not the character's: straight over the crossing", Crossing, new(1, 0, 2), [new(5, 0, 2)], true, 1.5f, new(4, 0, 2) },
    };

    [Theory]
    [MemberData(nameof(PathCases))]
    public void A_remote_character_that_told_its_path_is_carried_on_along_it(string what, string map, Vector3 from, Vector3[] path, bool stops, float seconds, Vector3 expected)
    {
        using var rig = new ArenaRig(map);
        var character = rig.Player();
        rig.Step();
        // The velocity points along +x in these cases, so a turn, a stop or a way back can only
        // come from the path.
        var state = new Snapshot(0, from, new Vector3(2, 0, 0), Quaternion.Identity, MoveIntent.Path(path, stops));

        var at = rig.Enter(() => new GridMovePredictor(character).Predict(state, seconds));

        Assert.True(Vector3.Distance(expected, at) < 1e-3f, $"{what}: {at}, expected {expected}");
    }

    /// <summary>
    /// Holding straight on overrides the grid rules at a blocked cell: the body presses on to the
    /// wall where it would otherwise turn or wait. With nothing held, a speed of 3 carries the body
    /// 3 / 25 = 0.12 units before it rests, far less than the 3 units that 1 s at full speed would
    /// give.
    /// </summary>
    public static TheoryData<string, string, Vector3, Vector3, Vector3, float, Vector3> HeldCases => new()
    {
        { "holding the way it walks at a corner: stands against the wall rather than turning", Corner, new(2, 0, 3), new(2, 0, 0), new(1, 0, 0), 2f, new(5 + (0.5f - ArenaActorTemplates.CHARACTER_RADIUS), 0, 3) },
        { "holding straight on at a junction: on to the wall rather than waiting at the centre", Junction, new(3, 0, 1), new(0, 0, 2), new(0, 0, 1), 1.5f, new(3, 0, 3 + (0.5f - ArenaActorTemplates.CHARACTER_RADIUS)) },
        { "holding a diagonal: the turn where the other way opens, over the closed ones", Crossing, new(1, 0, 2), new(2, 0, 0), new(1, 0, 1), 1.25f, new(3, 0, 2.5f) },
        { "holding nothing: comes to rest within a short way", Hall, new(1, 0, 1), new(3, 0, 0), Vector3.Zero, 1f, new(1 + 3f / 25f, 0, 1) },
        // The player turns at once, and its next state shows where to.
        { "holding another way only: the grid rules until that state comes", Crossing, new(1, 0, 2), new(2, 0, 0), new(0, 0, -1), 1.5f, new(4, 0, 2) },
    };

    [Theory]
    [MemberData(nameof(HeldCases))]
    public void A_remote_player_that_told_the_way_it_holds_is_carried_on_that_way(string what, string map, Vector3 from, Vector3 velocity, Vector3 held, float seconds, Vector3 expected)
    {
        using var rig = new ArenaRig(map);
        var character = rig.Player();
        rig.Step();
        var state = new Snapshot(0, from, velocity, Quaternion.Identity, MoveIntent.Holding(held));

        var at = rig.Enter(() => new GridMovePredictor(character).Predict(state, seconds));

        // The tolerance is twice that of the other tests here.
        Assert.True(Vector3.Distance(expected, at) < 2e-3f, $"{what}: {at}, expected {expected}");
    }

    /// <summary>
    /// The last column is the direction to move in, not a position; zero means the character must
    /// stay. The cell above (1, 1) is a wall, so holding up leads nowhere.
    /// </summary>
    public static TheoryData<string, string, Vector3, string, Vector3> StartCases => new()
    {
        // The state that says so goes out as the controller decides, with the body still at rest.
        { "at rest with a path ahead: off along it at the character's speed", Hall, new(1, 0, 1), "path", new(1, 0, 0) },
        { "at rest holding a way that is open: off that way", Hall, new(1, 0, 1), "holds right", new(1, 0, 0) },
        { "at rest holding into the wall it stands against: stays", Hall, new(1, 0, 1), "holds up", Vector3.Zero },
        { "come to rest a little past the cell its path stops on: stays", Hall, new(3.12f, 0, 1), "stopped", Vector3.Zero },
        { "at rest with a path that starts after the time asked of: stays", Hall, new(1, 0, 1), "path later", Vector3.Zero },
    };

    [Fact]
    public void A_remote_character_at_rest_whose_path_starts_later_walks_it_from_then()
    {
        using var rig = new ArenaRig(Corner);
        var character = rig.Player();
        rig.Step();
        // The path leaves its end open, so after (5, 3) the grid rules take over and lead round
        // the corner.
        var path = MoveIntent.Path([new Vector3(3, 0, 3), new Vector3(4, 0, 3), new Vector3(5, 0, 3)], stops: false).StartingIn(0.3f);
        var state = new Snapshot(0, new Vector3(2, 0, 3), Vector3.Zero, Quaternion.Identity, path);

        // Adding 3.5 / WalkSpeed to the 0.3 s wait makes the distance 3.5 cells at whatever speed
        // the character has. Three of them lead to (5, 3) and the last half leads down.
        var (at, speed) = rig.Enter(() => (new GridMovePredictor(character).Predict(state, 0.3f + 3.5f / character.Control.WalkSpeed), character.Control.WalkSpeed));

        // Three and a half cells from the start: along the path and round the corner that follows it.
        Assert.True(Vector3.Distance(new Vector3(5, 0, 2.5f), at) < 1e-3f, $"{at} at {speed} units a second");
    }

    [Theory]
    [MemberData(nameof(StartCases))]
    public void A_remote_character_at_rest_that_told_where_it_goes_next_is_carried_off_at_its_speed(string what, string map, Vector3 from, string told, Vector3 way)
    {
        using var rig = new ArenaRig(map);
        var character = rig.Player();
        rig.Step();
        // The "stopped" case falls to the last arm: its path ends at x = 3 while the body rests at
        // 3.12, and it must not be drawn back. In "path later" the start of 0.2 s equals the time
        // asked of, so no time is left for walking.
        var intent = told switch
        {
            "path" => MoveIntent.Path([new Vector3(2, 0, 1), new Vector3(3, 0, 1), new Vector3(4, 0, 1)], stops: true),
            "path later" => MoveIntent.Path([new Vector3(2, 0, 1), new Vector3(3, 0, 1), new Vector3(4, 0, 1)], stops: true).StartingIn(0.2f),
            "holds right" => MoveIntent.Holding(new Vector3(1, 0, 0)),
            "holds up" => MoveIntent.Holding(new Vector3(0, 0, 1)),
            _ => MoveIntent.Path([new Vector3(3, 0, 1)], stops: true),
        };
        var state = new Snapshot(0, from, Vector3.Zero, Quaternion.Identity, intent);

        var (at, speed) = rig.Enter(() => (new GridMovePredictor(character).Predict(state, 0.2f), character.Control.WalkSpeed));

        // The distance is taken from the WalkSpeed read along with the prediction, so the test
        // holds for any default speed that keeps the walk within the open row.
        var expected = from + way * speed * 0.2f;
        Assert.True(Vector3.Distance(expected, at) < 1e-3f, $"{what}: {at}, expected {expected}");
    }
}
