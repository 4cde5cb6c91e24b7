/*
 * Checks which spawn or start point a character may get when others stand, bombs threaten or fire
 * burns on some of them. The choice is random, so the tests draw many times and compare the set of
 * cells drawn with the set allowed, which catches a forbidden point as well as one that is never
 * offered. Each entry in Cases prepares a fresh rig and names its allowed points; two further
 * tests cover the start points of new players and characters that respawn in turn.
 */
using System.Numerics;
using Crossblast.Game.Arena;

namespace Crossblast.Game.Tests.Arena.Actors;

public sealed class SpawnPointChoiceTests
{
    // Spawn points in the four corners; a wall at (4, 3) splits the top row.
    private const string Corners = """
        #########
        #S..#..S#
        #...P...#
        #S.....S#
        #########
        """;

    /// <summary>
    /// The map's rows run from high z at the top to low z at the bottom and the walls count as
    /// cells, so the upper pair of S cells lies at z = 3 and the lower pair at z = 1.
    /// </summary>
    private static readonly (int X, int Z)[] AllPoints = [(1, 1), (7, 1), (1, 3), (7, 3)];

    private static CharacterEntity Stand(ArenaRig rig, int x, int z) => rig.RoomCharacter(new Vector3(x, 0f, z));

    /// <summary>
    /// The planter stands on (4, 2), which is no spawn point. The arms reach one cell more than
    /// addBombRange, so 5 gives six cells and 1 gives two.
    /// </summary>
    private static void Bomb(ArenaRig rig, int x, int z, int addBombRange)
    {
        var planter = Stand(rig, 4, 2);
        var bomb = rig.Plant(planter, new Vector3(x, 0f, z));
        rig.Enter(() =>
        {
            bomb.addBombRange = addBombRange;
            // Out of the way, so only the bomb decides.
            planter.isDead = true;
        });
    }

    // Each case sets the arena up, returns the entering character (if any) and names the points it may get.
    private static readonly Dictionary<string, (Func<ArenaRig, CharacterEntity?> Arrange, (int X, int Z)[] Expected)> Cases = new()
    {
        ["nothing in the way"] = (_ => null, AllPoints),
        ["a live character on a point"] = (rig => { Stand(rig, 1, 1); return null; }, [(7, 1), (1, 3), (7, 3)]),
        ["a dead character on a point"] = (rig => { var c = Stand(rig, 1, 1); rig.Enter(() => c.isDead = true); return null; }, AllPoints),
        ["a character half a cell off still stands on the cell it rounds to"] = (rig => { rig.RoomCharacter(new Vector3(7.4f, 0f, 2.6f)); return null; }, [(1, 1), (7, 1), (1, 3)]),
        ["the entering character does not keep itself out"] = (rig => { Stand(rig, 7, 1); return Stand(rig, 1, 1); }, [(1, 1), (1, 3), (7, 3)]),
        // Arms of six cells from (2, 3): left reaches (1, 3); right would reach (7, 3) but the wall at (4, 3) stops it.
        ["a bomb's arm reaches up to its range and stops at a wall"] = (rig => { Bomb(rig, 2, 3, 5); return null; }, [(1, 1), (7, 1), (7, 3)]),
        // Arms of two cells from (4, 1) reach neither (1, 1) nor (7, 1).
        ["a bomb whose arms fall short"] = (rig => { Bomb(rig, 4, 1, 1); return null; }, AllPoints),
        ["a burning fire on a point"] = (rig => { rig.Enter(() => rig.Host.Instantiate(ArenaActorTemplates.BOMB_FIRE, new Vector3(7f, 0f, 3f), Quaternion.Identity)); return null; }, [(1, 1), (7, 1), (1, 3)]),
        ["every point taken falls back to all"] = (rig => { foreach (var (x, z) in AllPoints) Stand(rig, x, z); return null; }, AllPoints),
    };

    /// <summary>
    /// Only the names go to the test runner, as the delegates in Cases are not serialisable theory
    /// data; the test looks its case up again by name.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_spawn_point_is_drawn_among_those_no_character_stands_on_and_no_bomb_or_fire_reaches(string name)
    {
        var (arrange, expected) = Cases[name];
        using var rig = new ArenaRig(Corners);
        var entering = arrange(rig);

        // If the draw is even, 200 draws miss one of four allowed points with a chance of about 4
        // in 10^25, so the set comparison does not fail by bad luck.
        var drawn = rig.Enter(() => Enumerable.Range(0, 200)
            .Select(_ => SpawnPointChoice.Cell(rig.Gameplay.GetCharacterSpawnPosition(entering))).ToHashSet());

        Assert.Equal(expected.ToHashSet(), drawn);
    }

    [Fact]
    public void A_new_players_start_point_is_one_no_character_stands_on()
    {
        using var rig = new ArenaRig(Corners);
        var manager = rig.Enter(() =>
        {
            // Start points count only in a loaded arena scene: two of them, at (1, 1) and (7, 1).
            rig.Host.Scenes.Register("arena", (h, _) =>
            {
                foreach (var x in new[] { 1f, 7f }) h.CreateObject("StartPoint", new Vector3(x, 0f, 1f)).AddComponent<Crossblast.Game.Network.SimpleRoomStartPoint>();
            });
            rig.Host.Scenes.LoadNow("arena");
            var m = rig.Host.CreateObject("Match").AddComponent<Crossblast.Game.Network.GameNetworkManager>();
            // Has to follow LoadNow, because the start points exist only once the scene's builder
            // has run.
            m.CollectStartPoints();
            return m;
        });
        rig.RoomCharacter(new Vector3(1f, 0f, 1f));

        var chosen = rig.Enter(() => Enumerable.Range(0, 100).Select(_ =>
        {
            // Checked on every draw, since the position means nothing when no point was found.
            Assert.True(manager.RandomStartPoint(out var position, out Quaternion _));
            return SpawnPointChoice.Cell(position);
        }).ToHashSet());

        Assert.Equal([(7, 1)], chosen);
    }

    /// <summary>
    /// Each respawn must take account of the characters placed just before it in the same round.
    /// The 25 rounds give a random choice many chances to put two on one point.
    /// </summary>
    [Fact]
    public void Characters_respawning_one_after_another_never_share_a_point_while_one_is_free()
    {
        using var rig = new ArenaRig(Corners);
        var characters = Enumerable.Range(0, 4).Select(_ => Stand(rig, 4, 2)).ToList();

        for (var round = 0; round < 25; round++)
        {
            rig.Enter(() =>
            {
                // All four are first declared dead and moved to the middle, so no point is still
                // held from the round before when the first one respawns.
                foreach (var c in characters)
                {
                    c.isDead = true;
                    c.Transform.Position = new Vector3(4f, 0f, 2f);
                }
                foreach (var c in characters) c.ServerRespawn(false);
            });

            var cells = characters.Select(c => SpawnPointChoice.Cell(c.Transform.Position)).ToList();
            // Four characters can cover all four points only if none is shared; a single shared
            // point would leave at most three cells in the set.
            Assert.Equal(AllPoints.ToHashSet(), cells.ToHashSet());
        }
    }
}
