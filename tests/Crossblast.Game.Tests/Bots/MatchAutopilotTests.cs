using Crossblast.Game.Bots;
using Crossblast.Game.Tests.Arena.Actors;

namespace Crossblast.Game.Tests.Bots;

/// <summary>The autopilot driving the local character through the input names, in a real offline arena.</summary>
public sealed class MatchAutopilotTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)] // the reversing virus: the autopilot must push the other way
    public void The_autopilot_walks_its_path_along_a_corridor_with_plain_or_reversed_controls(float reverse)
    {
        using var rig = new ArenaRig("""
            ##########
            #*.......#
            ##########
            """);
        var me = rig.Player();
        rig.Enter(() =>
        {
            me.bombData = null;
            me.ReverseMove = reverse;
            rig.Host.CreateObject("autopilot").AddComponent<MatchAutopilot>();
        });
        var start = me.Transform.Position;

        rig.StepSeconds(1.5f);

        Assert.Equal(reverse, me.isReverse);
        Assert.True(me.Transform.Position.X > start.X + 2f, $"from {start} to {me.Transform.Position}");
    }
}
