using System.Numerics;
using Crossblast.Game.Arena;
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

    [Fact]
    public void Online_the_autopilot_flees_from_the_bomb_shown_at_its_press_without_waiting_for_the_masters()
    {
        using var peers = ArenaPeers.Room(2, ArenaRig.WideMap);
        var b = peers.Hosts[1];
        var me = peers.Player(b);
        peers.Enter(b, () => me.Transform.Position = new Vector3(4f, 0f, 4f));
        peers.Pump(10);
        // The master's bomb comes back 0.8 s after the press.
        peers.Network.Latency = 0.2;
        peers.Enter(b, () => b.CreateObject("autopilot").AddComponent<MatchAutopilot>());

        ProvisionalBomb? shown = null;
        peers.PumpUntil(() => (shown = b.FindAll<ProvisionalBomb>().FirstOrDefault()) is not null);
        var cell = shown!.Cell;
        peers.Pump(12);

        Assert.Empty(b.FindAll<BombEntity>());
        Assert.True(Vector3.Distance(me.Transform.Position, cell) > 0.3f, $"still at {me.Transform.Position}, its bomb at {cell}");
    }
}
