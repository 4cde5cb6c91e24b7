/*
 * Covers what a player receives on joining an arena already in play: the master's snapshot, sent
 * as byte chunks through RpcJoinSnapshot, and the room's buffered creations and calls. The tests
 * change the arena on the master, add a host with Late, join it, and compare its copies with the
 * master's by view id. Others build chunks by hand with Entry to check that a bad chunk, or one
 * from the wrong sender, changes nothing. Game objects belong to a host, so most reads go through
 * On, which enters that host first.
 */
using System.Numerics;
using System.Text;
using Crossblast.Engine;
using Crossblast.Engine.Physics;
using Crossblast.Game.Arena;
using Crossblast.Game.Network;
using Crossblast.Networking;

namespace Crossblast.Game.Tests.Arena.Actors;

/// <summary>A player joining a running arena: the master's snapshot, the bombs' creations, and what a newcomer refuses.</summary>
public sealed class JoinSnapshotTests
{
    /// <summary>
    /// Each b is a brick, six in all, which leaves plenty untouched when a test breaks two.
    /// </summary>
    private const string BrickMap = """
        #########
        #*......#
        #.b.b.b.#
        #.......#
        #.b.b.b.#
        #.......#
        #########
        """;

    private static readonly PowerUpTemplate Range = new() { name = "Range", stats = new CharacterStats { bombRange = 1 } };

    // Every destroyed brick drops a pick-up.
    private static ArenaPeers Room(int peers, string map = BrickMap)
    {
        // One template and a draw fixed at 0 take chance out of the drops, so pick-up counts can
        // be compared between hosts.
        var arena = ArenaPeers.Room(peers, map, g =>
        {
            g.powerUps = [new PowerUpSpawnData { powerUpTemplate = Range, randomWeight = 1 }];
            g.DropDraw = _ => 0;
        });
        // Templates are registered per host, and this loop reaches only the hosts present now;
        // Late does the same for one added afterwards.
        foreach (var host in arena.Hosts) PowerUpEntity.RegisterTemplates(host, [Range]);
        return arena;
    }

    /// <summary>
    /// Returns the host before it has joined, so a test can attach listeners or hold the master
    /// still first.
    /// </summary>
    private static GameHost Late(ArenaPeers arena)
    {
        var late = arena.AddHost();
        PowerUpEntity.RegisterTemplates(late, [Range]);
        return late;
    }

    /// <summary>
    /// The host is left again as soon as read returns, so read must finish its work inside: a lazy
    /// query handed back would run outside the host. That is why Bricks and its like end in ToList.
    /// </summary>
    private static T On<T>(GameHost host, Func<T> read)
    {
        using var _ = host.Enter();
        return read();
    }

    /// <summary>
    /// Sorted by view id, which is the same on every peer, so lists from two hosts can be compared
    /// element by element whatever order FindAll gives.
    /// </summary>
    private static List<(int Id, bool Dead, bool Hidden, bool Blocks)> Bricks(GameHost host) => On(host, () =>
        host.FindAll<BrickEntity>().Select(b => (b.View!.ViewId, b.isDead, b.isRendererDisabled, b.GetComponent<BoxCollider>()!.Enabled)).OrderBy(b => b.Item1).ToList());

    // Planted as the master plants a request: the bomb joins its planter's standing list.
    private static BombEntity Plant(ArenaPeers arena, CharacterEntity onMaster, Vector3 cell) =>
        On(arena.Master, () =>
        {
            // The character is left standing on the bomb's cell; tests that need it out of the
            // blast move it afterwards.
            onMaster.Transform.Position = cell;
            onMaster.Planting.ServerPlantBomb(cell);
            return onMaster.bombs[^1];
        });

    [Fact]
    public void A_newcomer_holds_the_bricks_pick_ups_characters_and_bombs_as_the_master_does()
    {
        using var arena = Room(2);
        var (master, other) = (arena.Hosts[0], arena.Hosts[1]);
        var theirs = arena.Player(other);
        var onMaster = ArenaPeers.On<CharacterEntity>(master, theirs.ViewId);
        arena.Enter(master, () =>
        {
            // The first brick is struck 1.5 seconds before the join and the last one 0.5 seconds
            // before it, so the snapshot has to carry bricks at two different ages.
            BricksInOrder(master).First().ReceiveDamage();
            onMaster.score = 9;
            onMaster.killCount = 3;
            onMaster.dieCount = 2;
            onMaster.PowerUpBombRange = 2;
            onMaster.PowerUpBombAmount = 1;
        });
        arena.PumpSeconds(1f);
        arena.Enter(master, () => BricksInOrder(master).Last().ReceiveDamage());
        var bomb = Plant(arena, onMaster, ArenaMap.CellCenter(7, 5));
        arena.PumpSeconds(0.5f);

        var late = Late(arena);
        arena.Join(late);

        Assert.Equal(Bricks(master), Bricks(late));
        // Guards the comparison above: two lists of untouched bricks would be equal as well, so at
        // least one must be dead, hidden and no longer blocking.
        Assert.Contains(Bricks(late), b => b.Dead && b.Hidden && !b.Blocks);
        Assert.Equal(On(master, () => master.FindAll<PowerUpEntity>().Count()), On(late, () => late.FindAll<PowerUpEntity>().Count()));
        var seen = ArenaPeers.On<CharacterEntity>(late, theirs.ViewId);
        // Score, kills, deaths, range and amount are the values set on the master above; the
        // character and bomb names come from how the player was created.
        Assert.Equal((9, 3, 2, 2, 1, "Runner", "Classic"), (seen.score, seen.killCount, seen.dieCount, seen.powerUpBombRange, seen.powerUpBombAmount, seen.selectCharacter, seen.selectBomb));
        var lateBomb = ArenaPeers.On<BombEntity>(late, bomb.View!.ViewId);
        // The range of 2 is the planter's PowerUpBombRange at planting time, carried over to the
        // newcomer's copy.
        Assert.Equal((2, theirs.ViewId), (lateBomb.addBombRange, lateBomb.planterViewId));
        Assert.DoesNotContain(arena.Logs[late], l => l.Contains("[Warning]", StringComparison.Ordinal) || l.Contains("dropped", StringComparison.Ordinal));

        // The newcomer's fuse burns on from what was left of the master's: the bomb goes on both within a frame or two.
        var gone = new Dictionary<GameHost, int>();
        for (var frame = 0; frame < 150 && gone.Count < 2; frame++)
        {
            arena.Pump(1);
            // Notes the first frame at which each host's bomb is over. The pattern matches only a
            // bomb that exists and has not exploded, so a missing view counts as gone just as an
            // exploded bomb does.
            foreach (var h in new[] { master, late })
                if (!gone.ContainsKey(h) && On(h, () => ArenaPeers.S(h).Find(bomb.View.ViewId)?.GetComponent<BombEntity>() is not { Exploded: false })) gone[h] = frame;
        }
        Assert.Equal(2, gone.Count);
        // Gone at frames 100 and 103 passes, 100 and 104 fails. A fuse restarted in full on the
        // newcomer would lag by the time already burnt, at least the 0.5 seconds pumped before the
        // join.
        Assert.InRange(Math.Abs(gone[master] - gone[late]), 0, 3);
    }

    // Walks the bricks in a fixed order, so the test hits the same two on every run.
    private static List<BrickEntity> BricksInOrder(GameHost host) =>
        host.FindAll<BrickEntity>().OrderBy(b => b.View!.ViewId).ToList();

    [Fact]
    public void A_large_arena_reaches_a_newcomer_in_a_few_snapshot_calls_each_within_the_byte_array_limit()
    {
        var rows = new StringBuilder();
        rows.AppendLine(new string('#', 42));
        rows.AppendLine("#*" + new string('.', 39) + "#");
        // 36 rows of 40 bricks make the 1440 expected below, and each row is 42 wide with its
        // walls, like the rows above.
        for (var z = 0; z < 36; z++) rows.AppendLine("#" + new string('b', 40) + "#");
        rows.Append(new string('#', 42));
        using var arena = Room(1, rows.ToString());
        var master = arena.Master;
        arena.Enter(master, () =>
        {
            // Every seventh brick, 206 of the 1440, so the changed bricks are spread over the
            // whole id range and not gathered in one chunk.
            foreach (var brick in BricksInOrder(master).Where((_, i) => i % 7 == 0)) brick.ReceiveDamage();
        });
        arena.PumpSeconds(0.5f);

        var late = Late(arena);
        var chunks = new List<int>();
        // Attached before Join, or the first chunks could pass uncounted.
        ArenaPeers.S(late).Client.CallReceived += c =>
        {
            if (c.Method == "RpcJoinSnapshot") chunks.Add(((byte[])c.Args[0]!).Length);
        };
        arena.Join(late);

        Assert.Equal(1440, Bricks(late).Count);
        Assert.Equal(Bricks(master), Bricks(late));
        // At least 2 proves that the snapshot was really split; at most 8 keeps it from becoming a
        // call for every few bricks.
        Assert.InRange(chunks.Count, 2, 8);
        Assert.All(chunks, n => Assert.InRange(n, 1, JoinSnapshot.ChunkBytes));
    }

    // A valid brick entry, then the case's second entry: any bad one leaves the whole chunk unapplied.
    public static TheoryData<string, bool, Action<WireWriter, int>> Chunks => new()
    {
        { "a second brick as valid", true, (w, id) => Entry(w, id, e => { e.WriteBool(true); e.WriteBool(false); e.WriteFloat(1f); }) },
        { "a view this peer does not hold", true, (w, _) => Entry(w, 4242, e => e.WriteByte(9)) },
        { "down for a negative time", false, (w, id) => Entry(w, id, e => { e.WriteBool(true); e.WriteBool(false); e.WriteFloat(-3f); }) },
        { "down for no number", false, (w, id) => Entry(w, id, e => { e.WriteBool(true); e.WriteBool(false); e.WriteFloat(float.NaN); }) },
        { "a flag that is no bool", false, (w, id) => Entry(w, id, e => { e.WriteByte(7); e.WriteBool(false); e.WriteFloat(1f); }) },
        { "values cut short", false, (w, id) => Entry(w, id, e => e.WriteBool(true)) },
        { "values left over", false, (w, id) => Entry(w, id, e => { e.WriteBool(true); e.WriteBool(false); e.WriteFloat(1f); e.WriteByte(0); }) },
        { "an entry longer than the chunk", false, (w, id) => { w.WriteInt(id); w.WriteCount(200); w.WriteBool(true); } },
    };

    private static void Entry(WireWriter w, int viewId, Action<WireWriter> values)
    {
        // The values go to a writer of their own first, because their length has to be written
        // ahead of them: view id, length, then the bytes.
        var e = new WireWriter();
        values(e);
        w.WriteInt(viewId);
        w.WriteCount(e.Length);
        w.WriteRaw(e.Written);
    }

    [Theory]
    [MemberData(nameof(Chunks))]
    public void A_snapshot_chunk_is_applied_whole_or_with_any_bad_value_not_at_all(string _, bool applies, Action<WireWriter, int> second)
    {
        using var arena = Room(2);
        var other = arena.Hosts[1];
        var bricks = On(other, () => BricksInOrder(other));
        var w = new WireWriter();
        w.WriteDouble(0);
        // The count must match the entries that follow: the valid one here and the one the case
        // adds.
        w.WriteCount(2);
        // The good entry comes first on purpose: code that applied entries while reading would
        // already have changed this brick when it met the bad one.
        Entry(w, bricks[0].View!.ViewId, e => { e.WriteBool(true); e.WriteBool(true); e.WriteFloat(2f); });
        second(w, bricks[1].View!.ViewId);

        // Calls Apply directly, without the network, so only the chunk's content decides. Success
        // needs both a true result and no error.
        var applied = On(other, () => JoinSnapshot.Apply(ArenaPeers.S(other), w.ToArray(), out var error) && error is null);

        Assert.Equal(applies, applied);
        Assert.Equal(applies, bricks[0].isDead && bricks[0].isRendererDisabled);
        Assert.Equal(applies, !bricks[0].GetComponent<BoxCollider>()!.Enabled);
        // Checked only for refused chunks, since the two accepted rows differ: one names the
        // second brick, the other names a view that is not there.
        if (!applies) Assert.False(bricks[1].isDead);
    }

    [Fact]
    public void A_snapshot_from_a_player_who_is_not_master_is_dropped_with_a_warning()
    {
        using var arena = Room(3);
        var (forger, victim) = (arena.Hosts[1], arena.Hosts[2]);
        var target = On(victim, () => BricksInOrder(victim)[0]);
        var w = new WireWriter();
        w.WriteDouble(0);
        w.WriteCount(1);
        // The chunk is well formed and names a brick the victim holds, so only the sender can be
        // the reason for refusing it.
        Entry(w, target.View!.ViewId, e => { e.WriteBool(true); e.WriteBool(true); e.WriteFloat(0f); });

        // The forger addresses the victim alone, looking it up by actor number in its own copy of
        // the room.
        arena.Enter(forger, () => ArenaPeers.S(forger).Find(JoinSnapshot.VIEW_ID)!.RPC("RpcJoinSnapshot", ArenaPeers.S(forger).CurrentRoom!.GetPlayer(ArenaPeers.S(victim).LocalPlayer!.ActorNumber)!, w.ToArray()));
        arena.Pump();

        Assert.False(target.isDead);
        Assert.Single(arena.Logs[victim], l => l.Contains("dropped 'RpcJoinSnapshot'", StringComparison.Ordinal));
    }

    // The master is held still after its blast went to the relay, so the newcomer finds the bomb's creation and
    // its blast together in the room's buffer, before any call of the master could tell it the bomb's range.
    [Fact]
    public void A_newcomer_shows_a_buffered_blast_wider_than_a_plain_bomb_as_the_creation_carries_the_range_and_planter()
    {
        using var arena = Room(2, ArenaRig.OpenMap);
        arena.Network.Latency = 0.05;
        var (master, other) = (arena.Hosts[0], arena.Hosts[1]);
        var theirs = arena.Player(other);
        var onMaster = ArenaPeers.On<CharacterEntity>(master, theirs.ViewId);
        arena.Enter(master, () => onMaster.PowerUpBombRange = 2);
        var late = Late(arena);
        var bomb = Plant(arena, onMaster, ArenaMap.CellCenter(3, 3));
        arena.Enter(master, () => onMaster.Transform.Position = ArenaMap.CellCenter(1, 1));
        while (!bomb.Exploded) arena.Pump(1);
        // Waits 0.04 seconds past the explosion delay, less than the 0.05 of latency set above.
        arena.PumpSeconds(CharacterEntity.EXPLODE_DELAY + 0.04f);

        ArenaPeers.S(late).JoinRoom(ArenaPeers.S(master).CurrentRoom!.Name);
        var created = new List<(int Range, int Planter)>();
        ArenaPeers.S(late).Client.ViewInstantiated += s =>
        {
            // Reads the bomb at the moment it is created, so a range or planter filled in by a
            // later call would not count.
            if (s.ViewId == bomb.View!.ViewId) created.Add(On(late, () => (ArenaPeers.On<BombEntity>(late, s.ViewId).addBombRange, ArenaPeers.On<BombEntity>(late, s.ViewId).planterViewId)));
        };
        // Steps until the newcomer has both the arena scene and the bomb, for at most 200 frames,
        // with the master frozen throughout so that it cannot send anything to help.
        for (var i = 0; i < 200 && !(late.Scenes.ActiveScene?.Name == "Arena" && created.Count > 0); i++) arena.Pump(1, frozen: master);
        arena.Pump(5, frozen: master);
        Assert.NotNull(ArenaPeers.S(late).Find(bomb.View!.ViewId));
        arena.PumpSeconds(1f);

        Assert.Equal([(2, theirs.ViewId)], created);
        // A blast with more cells than the bomb's range allows is dropped, so a bomb created with
        // the plain range would have refused this one.
        Assert.DoesNotContain(arena.Logs[late], l => l.Contains("dropped 'RpcExplode'", StringComparison.Ordinal));
        Assert.Null(ArenaPeers.S(late).Find(bomb.View.ViewId));
    }

    [Fact]
    public void A_time_bomb_standing_when_a_player_joins_waits_on_the_newcomer_for_its_holders_press()
    {
        using var arena = Room(2, ArenaRig.OpenMap);
        var (master, other) = (arena.Hosts[0], arena.Hosts[1]);
        var theirs = arena.Player(other);
        var onMaster = ArenaPeers.On<CharacterEntity>(master, theirs.ViewId);
        arena.Enter(master, () => onMaster.TimeBomb = true);
        arena.Pump();
        var bomb = Plant(arena, onMaster, ArenaMap.CellCenter(3, 3));
        arena.Enter(master, () => onMaster.Transform.Position = ArenaMap.CellCenter(1, 1));
        arena.PumpSeconds(0.5f);

        var late = Late(arena);
        arena.Join(late);
        // Twice the bomb's lifetime: an ordinary fuse would have run out well within it, so a bomb
        // still standing is really waiting for the press.
        arena.PumpSeconds(bomb.lifeTime * 2f);

        var onLate = ArenaPeers.On<BombEntity>(late, bomb.View!.ViewId);
        Assert.True(onLate.isBombTime);
        Assert.False(onLate.Exploded);
        // Pressed on the holder's own host, not on the master, so the detonation has to travel to
        // the others, the newcomer included.
        arena.Enter(other, () => theirs.Planting.DetonateTimeBombsFirst());
        arena.PumpSeconds(1f);
        Assert.All(arena.Hosts, h => Assert.Null(ArenaPeers.S(h).Find(bomb.View.ViewId)));
    }
}
