using System.Numerics;
using Crossblast.Game.Arena;
using Crossblast.Game.Platform;

namespace Crossblast.Game.Tests.Arena.Actors;

/// <summary>
/// A player steered along cells, like the autopilot, tells its path with its states; the master shows it through
/// 75 ms each way to the relay with half the states lost.
/// </summary>
public sealed class MoveIntentReplicationTests
{
    private static readonly Vector3 Start = new(1, 0, 1);
    // Right along the bottom row, then up at the open crossing of (3, 1), stopping at (3, 4).
    private static readonly Vector3[] Turning = [new(2, 0, 1), new(3, 0, 1), new(3, 0, 2), new(3, 0, 3), new(3, 0, 4)];
    private static readonly Vector3[] Straight = [new(2, 0, 1), new(3, 0, 1), new(4, 0, 1), new(5, 0, 1)];

    /// <summary>Walks the owner's character along <paramref name="walked"/> telling <paramref name="told"/> as its path; returns where the master showed it each frame.</summary>
    private static (List<Vector3> Shown, Vector3 End) Walk(Vector3[] walked, Vector3[] told, bool tell = true)
    {
        using var peers = ArenaPeers.Room(2);
        var (master, owner) = (peers.Hosts[0], peers.Hosts[1]);
        var player = peers.Player(owner);
        peers.Enter(owner, () => player.Transform.Position = Start);
        peers.Pump(40);
        peers.Network.Latency = 0.075;
        peers.Network.UnreliableLoss = 0.5;
        peers.Pump(40);
        var copy = ArenaPeers.On<CharacterEntity>(master, player.ViewId).Transform;
        var shown = new List<Vector3>();
        var next = 0;
        for (var frame = 0; frame < 150; frame++)
        {
            peers.Enter(owner, () =>
            {
                if (next < walked.Length && Vector3.Distance(player.Transform.Position, walked[next]) < 0.1f) next++;
                var heading = next < walked.Length ? walked[next] - player.Transform.Position : Vector3.Zero;
                var stick = heading.Length() > 0.1f ? Vector3.Normalize(heading) : Vector3.Zero;
                peers.Stick(owner, stick.X, stick.Z);
                var ahead = told.AsSpan(Math.Min(next, told.Length - 1));
                if (tell) player.Control.Plan(MoveIntent.Path(ahead, stops: true));
            });
            peers.Pump(1);
            shown.Add(copy.Position);
        }
        peers.Pump(50);
        Assert.True(Vector3.Distance(walked[^1], player.Transform.Position) < 0.15f, $"the owner stopped at {player.Transform.Position}");
        return (shown, copy.Position);
    }

    [Fact]
    public void A_turn_at_an_open_crossing_is_shown_there_though_states_are_lost()
    {
        var (shown, end) = Walk(Turning, Turning);

        // Without the path the copy runs on over the crossing until the turn is heard of (about half a cell).
        Assert.True(shown.Max(p => p.X) < 3.1f, $"overshot the crossing to x {shown.Max(p => p.X):0.00}");
        for (var i = 1; i < shown.Count; i++)
        {
            Assert.True(shown[i].X >= shown[i - 1].X - 0.01f && shown[i].Z >= shown[i - 1].Z - 0.01f, $"frame {i}: back from {shown[i - 1]} to {shown[i]}");
        }
        Assert.True(Vector3.Distance(Turning[^1], end) < 0.15f, $"shown at {end}");
    }

    [Fact]
    public void Without_a_path_the_same_turn_overshoots_the_crossing()
    {
        var (shown, _) = Walk(Turning, Turning, tell: false);

        Assert.True(shown.Max(p => p.X) > 3.2f, $"reached only x {shown.Max(p => p.X):0.00}");
    }

    [Fact]
    public void A_path_that_is_not_walked_is_corrected_without_a_jump()
    {
        // The path says up at the crossing; the character walks straight on.
        var (shown, end) = Walk(Straight, Turning);

        const float Walking = 3f * ArenaPeers.Frame;
        for (var i = 1; i < shown.Count; i++)
            Assert.True(Vector3.Distance(shown[i], shown[i - 1]) < 2.5f * Walking, $"frame {i}: jumped from {shown[i - 1]} to {shown[i]}");
        Assert.True(Vector3.Distance(Straight[^1], end) < 0.15f, $"shown at {end}");
    }

    [Fact]
    public void A_path_decided_at_rest_goes_out_at_once_rather_than_with_the_next_regular_state()
    {
        using var peers = ArenaPeers.Room(2);
        var (master, owner) = (peers.Hosts[0], peers.Hosts[1]);
        var player = peers.Player(owner);
        peers.Enter(owner, () => player.Transform.Position = Start);
        peers.Pump(40);
        // One regular state a second.
        ArenaPeers.S(owner).Client.Settings.SerializationRate = 1;
        peers.Pump(60);
        var stream = ArenaPeers.On<NetworkTransformView>(master, player.ViewId);
        var path = MoveIntent.Path(Straight, stops: true);

        var frames = 0;
        while (stream.Buffer.Newest?.Intent != path && frames++ < 30)
        {
            peers.Enter(owner, () => player.Control.Plan(path));
            peers.Pump(1);
        }

        // The plan goes out in the frame it is made and reaches the master through the relay in about two frames.
        Assert.True(frames <= 3, $"heard of after {frames} frames");
    }
}
