/*
 * Plays a minute of seeded random match between two networked peers and then demands that both
 * hold the same characters, bricks and power-ups. Two characters belong to the peers and two are
 * room characters driven by the master; inputs are given once per second, with a pump of one
 * second in between. A staged kill follows, because random play may not produce one, and after a
 * last settling time the states are compared. Further checks make sure that deaths, broken bricks,
 * kills and pick-ups really happened, so that agreement is not reached by nothing going on.
 */
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Game.Arena;
using Crossblast.Game.Tests.Arena.Actors;

namespace Crossblast.Game.Tests.Arena.World;

public sealed class ArenaMatchTests
{
    // The shipped Classic map's middle: four spawn corners around bricks, small enough for a short match.
    private const string Map = """
        ###########
        #*.bbbbb.*#
        #.#b#b#b#.#
        #bbbb.bbbb#
        #b#b#S#b#b#
        #bbbb.bbbb#
        #.#b#b#b#.#
        #*.bbbbb.*#
        ###########
        """;

    /// <summary>
    /// Passed to the room as its set-up step. The power-ups are loaded first because loading the
    /// arena needs them; only the drop table and the no-drop weight are taken over, and the arena's
    /// other settings stay as they are.
    /// </summary>
    private static void ShippedDrops(GameplayManager g)
    {
        var powerUps = TuningLoader.LoadPowerUps(Path.Combine(ContentPaths.Tuning, "powerups.json"));
        var shipped = TuningLoader.LoadArena(Path.Combine(ContentPaths.Tuning, "arena.json"), powerUps).gameplay;
        g.powerUps = shipped.powerUps;
        g.noDropPowerUpWeight = shipped.noDropPowerUpWeight;
    }

    /// <summary>
    /// Returned as an array so that the equality check goes element by element and a mismatch can
    /// be traced to its position in this list.
    /// </summary>
    private static object[] Values(CharacterEntity c) =>
    [
        c.score, c.killCount, c.dieCount, c.watchAdsCount, c.powerUpBombRange, c.powerUpBombAmount, c.powerUpMoveSpeed,
        c.isDead, c.selectCharacter, c.selectBomb, c.isInvincible, c.VirusMode, c.ThroughtBomb, c.TimeBomb, c.FireBomb,
        c.ReverseMove, c.Slow, c.Faster, c.RandomPlantBombVirus,
    ];

    [Fact]
    public void Four_characters_play_bombs_bricks_deaths_respawns_and_pick_ups_and_both_peers_agree()
    {
        using var arena = ArenaPeers.Room(2, Map, ShippedDrops);
        var (master, other) = (arena.Hosts[0], arena.Hosts[1]);
        var powerUps = TuningLoader.LoadPowerUps(Path.Combine(ContentPaths.Tuning, "powerups.json"));
        // Registered on both hosts, since a power-up dropped on one peer has to be created on the
        // other as well.
        foreach (var host in arena.Hosts) PowerUpEntity.RegisterTemplates(host, powerUps.Values);
        var players = new[] { arena.Player(master), arena.Player(other, "Tank", "Long") };
        var roomCharacters = new List<CharacterEntity>();
        foreach (var at in new[] { new Vector3(1, 0, 1), new Vector3(9, 0, 7) })
            arena.Enter(master, () =>
            {
                var c = ArenaPeers.S(master).InstantiateRoomObject(ArenaActorTemplates.CHARACTER, at, Quaternion.Identity).GetComponent<CharacterEntity>()!;
                c.CmdInit("Runner", "Classic");
                roomCharacters.Add(c);
            });
        arena.Pump(10);
        // The room characters are spawned by hand on the master, after the pump has given their
        // set-up time to reach both peers.
        arena.Enter(master, () => roomCharacters.ForEach(c => c.ServerSpawn(false)));
        var everyone = players.Concat(roomCharacters).Select(c => c.ViewId).ToArray();
        // The fixed seed makes the sequence of stick inputs the same on every run.
        var random = new Random(5);
        var deaths = 0;

        for (var second = 0; second < 60; second++)
        {
            foreach (var (host, me) in new[] { (master, players[0]), (other, players[1]) })
            {
                // The upper bound of Next is exclusive, so each axis gets -1, 0 or 1.
                arena.Stick(host, random.Next(-1, 2), random.Next(-1, 2));
                arena.Enter(host, () =>
                {
                    // Dead players ask to respawn in seconds 5, 11, 17 and so on up to 59, ten
                    // chances in all, while living ones plant in every even second.
                    if (me.isDead && second % 6 == 5) me.CmdRespawn(false);
                    else if (!me.isDead && second % 2 == 0) me.CmdPlantBomb(CharacterEntity.RoundXZ(me.Transform.Position));
                });
            }
            arena.Enter(master, () =>
            {
                foreach (var c in roomCharacters)
                    if (c.isDead && second % 6 == 5) c.ServerRespawn(false);
                    else if (!c.isDead && second % 3 == 0) c.ServerPlantBomb(CharacterEntity.RoundXZ(c.Transform.Position));
            });
            arena.PumpSeconds(1f);
            // Death counts add up over the match, so the last pass leaves the total for the whole
            // minute, without the staged kill that follows.
            deaths = everyone.Sum(id => ArenaPeers.On<CharacterEntity>(master, id).dieCount);
        }
        arena.Stick(master, 0, 0);
        arena.Stick(other, 0, 0);
        // Spawns keep characters apart, so random play may kill only by suicide: one room character walks up to the
        // master's player and plants where it stands, once both are alive and past their spawn protection,
        // with a bomb that goes off by its fuse.
        var (victim, killer) = (players[0], roomCharacters[0]);
        arena.Enter(master, () =>
        {
            if (victim.isDead) victim.CmdRespawn(false);
            if (killer.isDead) killer.ServerRespawn(false);
            killer.TimeBomb = false;
        });
        // Two seconds outlast the spawn protection that a respawn just above may have started.
        arena.PumpSeconds(2f);
        arena.Enter(master, () =>
        {
            killer.Transform.Position = victim.Transform.Position;
            killer.bombs.Clear();
            killer.ServerPlantBomb(CharacterEntity.RoundXZ(victim.Transform.Position));
        });
        // Gives the fuse time to run out and the resulting calls time to reach the other peer
        // before the states are compared.
        arena.PumpSeconds(6f);

        foreach (var id in everyone)
        {
            var (here, there) = (ArenaPeers.On<CharacterEntity>(master, id), ArenaPeers.On<CharacterEntity>(other, id));
            Assert.Equal(Values(here), Values(there));
            // Values must match exactly, but positions may differ by up to 0.05.
            Assert.InRange(Vector3.Distance(here.Transform.Position, there.Transform.Position), 0f, 0.05f);
        }
        var bricks = (Master: BrickStates(master), Other: BrickStates(other));
        Assert.Equal(bricks.Master, bricks.Other);
        Assert.Equal(PowerUpCells(master), PowerUpCells(other));

        Assert.True(deaths >= 4, $"{deaths} deaths");
        Assert.Contains(bricks.Master, b => b.Dead);
        Assert.Contains(everyone, id => ArenaPeers.On<CharacterEntity>(master, id).killCount > 0);
        // One raised level, active virus or power flag on any character is enough to count as a
        // pick-up.
        Assert.Contains(everyone, id =>
        {
            var c = ArenaPeers.On<CharacterEntity>(master, id);
            return c.powerUpBombRange + c.powerUpBombAmount + c.powerUpMoveSpeed > 0 || c.VirusMode != 0 || c.KickBomb || c.ThroughtBomb || c.FireBomb || c.TimeBomb || c.powerUpThroughtBrick;
        });
        // The master refuses only the reverse factor that every peer derives and sends itself; the other peer refuses nothing.
        Assert.DoesNotContain(arena.Logs[master], l => l.Contains("may not send") && !l.Contains("'RpcUpdateReverse'"));
        Assert.DoesNotContain(arena.Logs[other], l => l.Contains("may not send") || l.Contains("not the master client"));
    }

    /// <summary>
    /// Sorted by position, so the comparison does not depend on the order in which each host finds
    /// its bricks. ToList runs the query while the host is still entered, which a deferred query
    /// would not.
    /// </summary>
    private static List<(Vector3 At, bool Dead, bool Hidden)> BrickStates(GameHost host)
    {
        using var _ = host.Enter();
        return host.FindAll<BrickEntity>().Select(b => (b.Transform.Position, b.isDead, b.isRendererDisabled)).OrderBy(b => (b.Position.X, b.Position.Z)).ToList();
    }

    private static List<(string, Vector3)> PowerUpCells(GameHost host)
    {
        using var _ = host.Enter();
        // Dead power-ups are left out, and the object's name is kept with the cell so that two
        // different drops on the same spot do not compare as equal.
        return host.FindAll<PowerUpEntity>().Where(p => !p.isDead).Select(p => (p.GameObject.Name, p.Transform.Position)).OrderBy(p => (p.Position.X, p.Position.Z)).ToList();
    }
}
