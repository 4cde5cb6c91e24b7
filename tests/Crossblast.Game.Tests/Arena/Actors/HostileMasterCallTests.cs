/*
 * Checks the limits that peers put on RPC values even when the sender is the master. One theory
 * forges character updates and another forges bomb blasts; both send to the other peers, pump, and
 * expect unchanged results plus exactly one "dropped" line in the receiver's log. A third test
 * sends acceptable values through some of the same RPCs, so a receiver that refused everything
 * would fail too.
 */
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Game.Arena;
using Crossblast.Networking;

namespace Crossblast.Game.Tests.Arena.Actors;

/// <summary>A master sending values no rule gives: the other peers drop the call and keep what they had.</summary>
public sealed class HostileMasterCallTests
{
    /// <summary>
    /// Each row is an RPC name and the arguments of one call. Several RPCs appear with more than
    /// one kind of bad value, such as a range of 100001 and of -1, because a check on one side only
    /// would let the other through.
    /// </summary>
    public static TheoryData<string, object[]> ForgedUpdates => new()
    {
        { "RpcUpdatePowerUpBombRange", new object[] { 100_001 } },
        { "RpcUpdatePowerUpBombRange", new object[] { -1 } },
        { "RpcUpdatePowerUpBombAmount", new object[] { int.MaxValue } },
        { "RpcUpdatePowerUpMoveSpeed", new object[] { 169_452 } },
        { "RpcUpdateWatchAdsCount", new object[] { -5 } },
        { "RpcUpdateTimeInvincible", new object[] { float.PositiveInfinity } },
        { "RpcUpdateTimeInvincible", new object[] { float.NaN } },
        { "RpcUpdateReverse", new object[] { float.NaN } },
        { "RpcUpdateReverse", new object[] { 1e30f } },
        { "RpcUpdateVirusMode", new object[] { 6 } },
        { "RpcUpdateVirusMode", new object[] { -1 } },
        { "RpcTargetSpawn", new object[] { float.NaN, 0f, 1f } },
        { "RpcTargetSpawn", new object[] { 1e30f, 0f, 1f } },
        { "RpcTargetSpawn", new object[] { 3f, 0f, -40f } },
    };

    [Theory]
    [MemberData(nameof(ForgedUpdates))]
    public void An_update_out_of_every_rule_is_dropped_and_the_character_keeps_its_state(string call, object[] args)
    {
        using var peers = ArenaPeers.Room(2);
        var b = peers.Hosts[1];
        var theirs = peers.Player(b);
        // Position is compared beside the state because the RpcTargetSpawn rows aim at where the
        // character stands.
        var before = (ReplicationTests.State(theirs), theirs.Transform.Position);

        // The array fills RPC's argument list, so { NaN, 0, 1 } goes out as three arguments and
        // not as one array.
        peers.Enter(peers.Master, () => ArenaPeers.On<CharacterEntity>(peers.Master, theirs.ViewId).View!.RPC(call, RpcTarget.Others, args));
        peers.Pump(20);

        Assert.Equal(before, (ReplicationTests.State(theirs), theirs.Transform.Position));
        Assert.Single(peers.Logs[b], l => l.Contains($"dropped '{call}' from player 1"));
    }

    [Fact]
    public void Updates_within_the_rules_still_arrive()
    {
        using var peers = ArenaPeers.Room(2);
        var b = peers.Hosts[1];
        var theirs = peers.Player(b);
        var onMaster = ArenaPeers.On<CharacterEntity>(peers.Master, theirs.ViewId);

        peers.Enter(peers.Master, () =>
        {
            // These values mirror forged rows: 9 against 100001, -1 against NaN, and the spawn (3,
            // 0, 1) against (3, 0, -40), which differs only in z.
            onMaster.View!.RPC("RpcUpdatePowerUpBombRange", RpcTarget.Others, 9);
            onMaster.View!.RPC("RpcUpdateReverse", RpcTarget.Others, -1f);
            onMaster.View!.RPC("RpcTargetSpawn", RpcTarget.Others, 3f, 0f, 1f);
        });
        peers.Pump(20);

        Assert.Equal((9, -1f), (theirs.powerUpBombRange, theirs.isReverse));
        Assert.Equal(new Vector3(3f, 0f, 1f), theirs.Transform.Position);
        Assert.DoesNotContain(peers.Logs[b], l => l.Contains("dropped"));
    }

    /// <summary>
    /// Each row builds its cells from the bomb's real position, known only once the bomb is
    /// planted. The six-cell row runs from the bomb's cell to five cells along x, so its fault is
    /// the length of the arm, not a wrong centre.
    /// </summary>
    public static TheoryData<string, Func<Vector3, Vector3[]>> ForgedBlasts => new()
    {
        { "1300 cells", at => Enumerable.Range(0, 1300).Select(i => new Vector3(i % 15, 0f, i / 15 % 9)).ToArray() },
        { "more cells than its arms", at => Enumerable.Range(0, 6).Select(i => at + new Vector3(i, 0f, 0f)).ToArray() },
        { "a cell twice", at => new[] { at, at } },
        { "off the arena", at => new[] { new Vector3(100f, 0f, 100f) } },
        { "not a number", at => new[] { new Vector3(float.NaN, 0f, 1f) } },
    };

    [Theory]
    [MemberData(nameof(ForgedBlasts))]
    public void A_blast_that_no_bomb_makes_is_dropped_on_the_other_peers(string what, Func<Vector3, Vector3[]> cells)
    {
        using var peers = ArenaPeers.Room(2, ArenaRig.WideMap);
        var (a, b) = (peers.Hosts[0], peers.Hosts[1]);
        var mine = peers.Player(a);
        peers.Enter(a, () => mine.ServerPlantBomb(mine.Transform.Position));
        peers.Pump();
        var bomb = Assert.Single(a.FindAll<BombEntity>());
        // Counted with the bomb already planted and pumped, so a later rise can only come from the
        // forged blast or its effects.
        var effects = b.Objects.Count;

        peers.Enter(a, () => bomb.View!.RPC("RpcExplode", RpcTarget.Others, (object)cells(bomb.Transform.Position)));
        peers.Pump();

        Assert.DoesNotContain(ArenaPeers.Sounds(b), s => s.StartsWith("explosion", StringComparison.Ordinal));
        Assert.True(b.Objects.Count <= effects, $"{what}: {b.Objects.Count - effects} objects appeared");
        // Exactly one line: the call must be refused as a whole, not once for each bad cell.
        Assert.Single(peers.Logs[b], l => l.Contains("dropped 'RpcExplode' from player 1"));
    }
}
