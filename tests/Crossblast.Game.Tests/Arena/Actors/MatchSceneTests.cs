/*
 * Plays a match of four characters on two networked peers, with and without UDP, and then checks
 * that both peers hold the same game. The map text is turned into floor cells, a two-bomb chain is
 * checked against the clock, and forty rounds of seeded random moves, plants and respawns follow.
 * Actions are entered on the host stored beside the character. The final comparison finds the two
 * copies of an object by view id and relies on the quiet wait before it, since states still under
 * way would differ.
 */
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Game.Arena;

namespace Crossblast.Game.Tests.Arena.Actors;

public sealed class MatchSceneTests
{
    // 11 x 9: pillars, bricks, four spawn points, a start point in one corner.
    private const string Map = """
        ###########
        #*..bbb..S#
        #.#b#.#b#.#
        #b.bb.bb.b#
        #.#b#.#b#.#
        #b.bb.bb.b#
        #.#b#.#b#.#
        #S..bbb..S#
        ###########
        """;

    private static readonly List<Vector3> Floor = FloorCells();

    /// <summary>
    /// Turns the map text into world cells: x is the column, and the last row gets z 0, so z grows
    /// upwards. With nine rows, the '*' in column 1 of row 1 becomes (1, 0, 8 - 1) = (1, 0, 7),
    /// where the chain starts. Walls and bricks are left out.
    /// </summary>
    private static List<Vector3> FloorCells()
    {
        var rows = Map.Split('\n');
        var cells = new List<Vector3>();
        for (var r = 0; r < rows.Length; r++)
            for (var x = 0; x < rows[r].Length; x++)
                if (rows[r][x] is not '#' and not 'b') cells.Add(new Vector3(x, 0f, rows.Length - 1 - r));
        return cells;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // over a UDP relay on 127.0.0.1
    public void Four_characters_play_bombs_chains_deaths_respawns_and_pick_ups_and_both_peers_agree_on_every_value(bool udp)
    {
        using var peers = ArenaPeers.Room(2, Map, withMatch: true, contentTuning: true, udp: udp);
        var (a, b) = (peers.Hosts[0], peers.Hosts[1]);
        // The order matters: entries 0 and 1 are the peers' own players, and the loop below
        // appends the two bots, room objects created on peer a, as entries 2 and 3.
        var players = new List<(CharacterEntity Character, GameHost Owner)>
        {
            (peers.Player(a, "Tank", "Long"), a),
            (peers.Player(b), b),
        };
        for (var i = 0; i < 2; i++)
        {
            CharacterEntity bot = null!;
            peers.Enter(a, () =>
            {
                bot = ArenaPeers.S(a).InstantiateRoomObject(ArenaActorTemplates.CHARACTER, Vector3.Zero, Quaternion.Identity).GetComponent<CharacterEntity>()!;
                bot.CmdInit("Runner", "Classic");
            });
            players.Add((bot, a));
        }
        peers.PumpSeconds(1.6f);

        // A chain: the second bomb, planted a second later in the first one's arm, goes off with it.
        var (first, firstOwner) = players[2];
        peers.Enter(a, () => first.Transform.Position = new Vector3(1f, 0f, 7f));
        peers.Pump(5);
        peers.Enter(a, () => first.ServerPlantBomb(first.Transform.Position));
        var firstBomb = first.bombs.Single();
        peers.PumpSeconds(1f);
        peers.Enter(a, () => first.ServerPlantBomb(new Vector3(2f, 0f, 7f)));
        var chained = first.bombs.Last();
        // The first bomb is now about 2.3 s old and must still stand; at about 2.7 s it must be
        // gone. The second is then only 1.7 s old, an age the first one outlived, so its end has
        // to come from the chain.
        peers.PumpSeconds(1.3f);
        Assert.False(firstBomb.IsDestroyed);
        peers.PumpSeconds(0.4f);
        Assert.True(firstBomb.IsDestroyed);
        Assert.True(chained.IsDestroyed);

        // The fixed seed repeats the sequence of numbers, but how it is consumed depends on play:
        // the power-up coin is tossed only while one is lying. A change in game rules therefore
        // shifts the later draws and the totals checked below.
        var random = new Random(7);
        var deaths = 0;
        var planted = 0;
        for (var second = 0; second < 40; second++)
        {
            foreach (var (character, owner) in players)
            {
                if (character.isDead)
                {
                    // Counts a character found dead at the start of a round, so one that stayed
                    // dead for two rounds would count twice.
                    deaths++;
                    peers.Enter(owner, () => character.CmdRespawn(false));
                    continue;
                }
                // Characters stay put for three seconds at a time, long enough to be caught by their own bombs.
                if (second % 3 != 0) continue;
                var lying = a.FindAll<PowerUpEntity>().Where(p => !p.isDead).Select(p => p.Transform.Position).ToList();
                // About half the moves go to a lying power-up when there is one, which makes
                // pick-ups likely in a short match.
                var cell = lying.Count > 0 && random.Next(2) == 0 ? lying[random.Next(lying.Count)] : Floor[random.Next(Floor.Count)];
                peers.Enter(owner, () => character.Transform.Position = cell);
            }
            peers.Pump(5);
            foreach (var (character, owner) in players)
            {
                if (character.isDead || random.Next(3) == 0) continue;
                // Counts requests, not bombs, as a request can be refused. With two in three
                // living characters asking, the ceiling is near 4 x 40 x 2/3, about 107, so the
                // limit of 40 leaves room for the dead.
                planted++;
                peers.Enter(owner, () => character.CmdPlantBomb(character.Transform.Position));
            }
            peers.PumpSeconds(1f);
        }
        // Let the last blasts, deaths and pick-ups settle, with nobody acting.
        peers.PumpSeconds(4f);

        Assert.True(deaths >= 4, $"{deaths} deaths");
        Assert.True(planted >= 40, $"{planted} plants");
        var destroyedBricks = a.FindAll<BrickEntity>().Count(br => br.deathTime > 0f);
        Assert.True(destroyedBricks >= 5, $"{destroyedBricks} bricks destroyed");
        var pickUps = peers.Logs[a].Count(l => PickUpLines.Any(l.EndsWith));

        foreach (var (character, _) in players)
            Assert.Equal(ReplicationTests.State(ArenaPeers.On<CharacterEntity>(a, character.ViewId)), ReplicationTests.State(ArenaPeers.On<CharacterEntity>(b, character.ViewId)));
        foreach (var brick in a.FindAll<BrickEntity>())
        {
            var copy = ArenaPeers.On<BrickEntity>(b, brick.View!.ViewId);
            Assert.Equal((brick.isDead, brick.isRendererDisabled), (copy.isDead, copy.isRendererDisabled));
        }
        // Sorting removes any difference in search order; equal lists then mean that no bomb is
        // missing or left over on either peer.
        Assert.Equal(
            a.FindAll<BombEntity>().Select(x => x.View!.ViewId).Order(),
            b.FindAll<BombEntity>().Select(x => x.View!.ViewId).Order());
        Assert.Equal(
            a.FindAll<PowerUpEntity>().Select(x => x.GetComponent<Crossblast.Game.Platform.NetworkView>()!.ViewId).Order(),
            b.FindAll<PowerUpEntity>().Select(x => x.GetComponent<Crossblast.Game.Platform.NetworkView>()!.ViewId).Order());
        // Either sign is enough: a pick-up line in peer a's log, or a raised range or speed level
        // on a character.
        Assert.True(pickUps > 0 || players.Any(p => p.Character.powerUpBombRange + p.Character.powerUpMoveSpeed > 0), "no pick-up was collected");
        Assert.NotEmpty(ArenaPeers.Screen(a).Kills);
        Assert.Equal(ArenaPeers.Screen(a).Kills, ArenaPeers.Screen(b).Kills);
    }

    /// <summary>
    /// Compared with the ends of log lines, so the spelling has to match the logged text exactly.
    /// </summary>
    private static readonly string[] PickUpLines = ["Bomb Throught Brick", "Virus", "KickBomb", "MoveThroughtBomb", "Invisible", "TimeBomb", "FireBomb"];
}
