/*
 * Checks that a player who joins while the master has stopped responding still ends up with a
 * character and the same arena as the new master. The peers share one relay and one clock: the
 * first to start is master, the second takes over, and the third is the newcomer. A test freezes
 * the master by leaving it out of the stepped frames, then kills it and compares what the two
 * remaining peers hold.
 */
using Crossblast.Game.Arena;
using Crossblast.Game.Network;

namespace Crossblast.Game.Tests.Network;

/// <summary>Players coming into a running match while its master goes, on the in-memory relay.</summary>
public sealed class JoinInProgressTests : IDisposable
{
    private readonly InMemoryRelayRig rig = new();

    private HeadlessMatch Peer(int seed) => rig.StartClassic(3, seed);

    private static T On<T>(HeadlessMatch m, Func<T> read) => InMemoryRelayRig.On(m, read);

    private static SortedSet<int> Characters(HeadlessMatch m) =>
        On(m, () => new SortedSet<int>(m.Host.FindAll<CharacterEntity>().Where(c => !c.IsDestroyed).Select(c => c.ViewId)));

    /// <summary>
    /// Sorted by view id, so that the lists of two peers can be compared item by item.
    /// </summary>
    private static List<(int, bool, bool)> Bricks(HeadlessMatch m) =>
        On(m, () => m.Host.FindAll<BrickEntity>().Select(b => (b.View!.ViewId, b.isDead, b.isRendererDisabled)).OrderBy(b => b.Item1).ToList());

    /// <summary>
    /// The bot test matters because a bot's view could carry the same owner number as the player.
    /// </summary>
    private static CharacterEntity? Own(HeadlessMatch m) =>
        On(m, () => m.Host.FindAll<CharacterEntity>().FirstOrDefault(c => !c.isBot && c.View!.OwnerActorNumber == m.Session.LocalPlayer!.ActorNumber));

    [Fact]
    public void A_player_who_comes_in_while_the_master_hangs_is_met_by_the_new_master_with_its_character_and_the_arena()
    {
        var a = Peer(1);
        rig.Pump(2f);
        var b = Peer(2);
        rig.Pump(3f);
        // Three bricks are broken before the newcomer joins, so the arena differs from a freshly
        // loaded one. The last assertion needs this, since two untouched arenas would match
        // without any state being passed on.
        On(a, () =>
        {
            foreach (var brick in a.Host.FindAll<BrickEntity>().OrderBy(x => x.View!.ViewId).Take(3)) brick.ReceiveDamage();
            return 0;
        });
        rig.Pump(1f);

        var c = Peer(3);
        rig.PumpFrames(150, a);
        Assert.True(c.Session.InRoom && c.Host.Scenes.ActiveScene?.Name == "Classic");
        // The newcomer has the room and the scene but no character, because the frozen master has
        // not met it.
        Assert.Null(Own(c));

        rig.Kill(a);
        rig.Pump(3f);

        Assert.True(b.Session.IsMasterClient);
        Assert.NotNull(Own(c));
        Assert.Equal(Characters(b), Characters(c));
        Assert.Contains(Own(c)!.ViewId, Characters(b));
        Assert.Equal(Bricks(b), Bricks(c));
        Assert.Contains(Bricks(c), x => x.Item2);
    }

    [Fact]
    public void A_character_whose_set_up_went_to_a_master_that_was_going_is_set_up_and_spawned_by_the_new_one()
    {
        var a = Peer(1);
        rig.Pump(2f);
        var b = Peer(2);
        rig.Pump(3f);
        var c = Peer(3);
        // The master meets the newcomer (its call leaves at the next send tick), then hangs before the newcomer's
        // set-up reaches it.
        for (var i = 0; i < 500 && a.Session.PlayerList.Count < 3; i++) rig.PumpFrames(1);
        rig.PumpFrames(3);
        rig.PumpFrames(150, a);
        var mine = Own(c);
        Assert.NotNull(mine);
        Assert.Equal("", mine.selectCharacter);

        rig.Kill(a);
        rig.Pump(3f);

        Assert.True(b.Session.IsMasterClient);
        // The same view id is looked up on the new master, so the half-made character must be
        // finished, not replaced by another.
        var onMaster = On(b, () => b.Session.Find(mine.ViewId)!.GetComponent<CharacterEntity>()!);
        Assert.True(onMaster.isReady);
        Assert.NotEqual("", onMaster.selectCharacter);
        Assert.Equal(onMaster.selectCharacter, mine.selectCharacter);
        Assert.Equal(Characters(b), Characters(c));
    }

    public void Dispose() => rig.Dispose();
}
