/*
 * Follows one offline player from spawn to death by its own bomb, with the character left standing
 * on the bomb's cell until the blast.
 */
using System.Numerics;

namespace Crossblast.Game.Tests.Arena.Actors;

public sealed class OfflinePlayTests
{
    [Fact]
    public void A_player_spawns_on_ready_plants_under_itself_and_dies_by_its_own_bomb_for_the_suicide_score()
    {
        using var rig = new ArenaRig();
        var me = rig.Player();
        rig.Step(2);

        Assert.True(me.isReady);
        Assert.Equal(new Vector3(3, 0, 3), me.Transform.Position);
        Assert.Equal("Runner", me.characterData?.title);
        Assert.Equal("Classic", me.bombData?.title);

        rig.Enter(() => me.CmdPlantBomb(me.Transform.Position));
        Assert.Single(me.bombs);
        rig.StepSeconds(3f);

        Assert.True(me.isDead);
        // A suicide costs 20 points and counts as a death but not as a kill.
        Assert.Equal(-20, me.score);
        Assert.Equal(1, me.dieCount);
        Assert.Equal(0, me.killCount);
        Assert.Empty(me.bombs);
        Assert.Empty(rig.Bombs);
    }
}
