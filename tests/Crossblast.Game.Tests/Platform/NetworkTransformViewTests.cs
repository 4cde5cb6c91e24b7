using System.Numerics;
using Crossblast.Engine;
using static Crossblast.Game.Tests.Platform.RoomFixture;

namespace Crossblast.Game.Tests.Platform;

/// <summary>The transform stream between two hosts through the relay, 50 ms each way, with a third of the states lost.</summary>
public sealed class NetworkTransformViewTests
{
    private const float Step = 0.1f; // a walk of 2 units a second at the fixture's 20 frames a second

    private static (RoomFixture Fixture, GameObject Box, Transform Copy) Pair(double start = 0)
    {
        var f = new RoomFixture(start: start);
        f.Network.Latency = 0.05;
        f.Network.UnreliableLoss = 0.3;
        f.RoomOf(f.A, f.B);
        GameObject box;
        using (f.A.Enter()) box = S(f.A).Instantiate("Box", Vector3.Zero, System.Numerics.Quaternion.Identity);
        f.Pump(20);
        return (f, box, Box(f.B, box.GetComponent<Crossblast.Game.Platform.NetworkView>()!.ViewId).Transform);
    }

    /// <summary>Moves the box by <paramref name="step"/> each frame; returns the copy's position after each.</summary>
    private static List<Vector3> Walk(RoomFixture f, GameObject box, Transform copy, Vector3 step, int frames)
    {
        var shown = new List<Vector3>();
        for (var i = 0; i < frames; i++)
        {
            box.Transform.Position += step;
            f.Pump(1);
            shown.Add(copy.Position);
        }
        return shown;
    }

    // The stamps on the wire are whole milliseconds that wrap every 2^32: a walk across the wrap goes on smoothly.
    // A walk faster than the lag distance in the present lag is shown that distance behind, nearer the present.
    [Theory]
    [InlineData(0.0, Step)]
    [InlineData(4294967.296 - 3.5, Step)]
    [InlineData(0.0, 3 * Step)]
    public void A_walk_is_shown_moving_every_frame_where_the_owner_is_now_and_ends_where_the_owner_stopped(double clockStart, float step)
    {
        var (f, box, copy) = Pair(clockStart);
        using var _ = f;

        var shown = Walk(f, box, copy, new Vector3(step, 0, 0), 60);
        f.Pump(30);

        // After the first states are in, the copy walks every frame, never back, where the owner was the present lag
        // before, although every state is two frames old when it comes: both ends read the relay's clock.
        var stream = Box(f.B, box.GetComponent<Crossblast.Game.Platform.NetworkView>()!.ViewId).GetComponent<Crossblast.Game.Platform.NetworkTransformView>()!;
        Assert.True(stream.ShowsPresent);
        var lag = MathF.Min((float)stream.PresentLag * step / Frame, stream.LagDistance);
        for (var i = 12; i < shown.Count; i++)
        {
            var advance = shown[i].X - shown[i - 1].X;
            Assert.True(advance > step * 0.3f && advance < step * 1.7f, $"frame {i}: moved {advance:0.000}");
            var behind = (i + 1) * step - shown[i].X;
            Assert.True(Math.Abs(behind - lag) < 0.1f * step, $"frame {i}: {behind:0.000} behind, not {lag:0.000}");
        }
        Assert.Equal(60 * step, copy.Position.X, 3);
    }

    // The controller of the box tells the three cells ahead of it, or the way its stick is held.
    private sealed class ToldWay(Transform walker, bool held) : Crossblast.Game.Platform.IMoveIntentSource
    {
        public Crossblast.Game.Platform.MoveIntent Intent
        {
            get
            {
                if (held) return Crossblast.Game.Platform.MoveIntent.Holding(Vector3.UnitX);
                var next = MathF.Floor(walker.Position.X) + 1;
                return Crossblast.Game.Platform.MoveIntent.Path([new(next, 0, 0), new(next + 1, 0, 0), new(next + 2, 0, 0)], stops: false);
            }
        }
    }

    // Along a path the controller told, the walk is shown nearer the present; a held stick says nothing of what
    // comes next, and is shown as far behind as a walk nothing was told of.
    [Theory]
    [InlineData("nothing told", false)]
    [InlineData("a told path", true)]
    [InlineData("a held stick", false)]
    public void A_walk_along_a_told_path_is_shown_nearer_the_present_than_one_nothing_was_told_of(string told, bool nearer)
    {
        var (f, box, copy) = Pair();
        using var _ = f;
        f.Network.UnreliableLoss = 0;
        var sender = box.GetComponent<Crossblast.Game.Platform.NetworkTransformView>()!;
        if (told != "nothing told") sender.IntentSource = new ToldWay(box.Transform, held: told == "a held stick");
        var stream = copy.GameObject.GetComponent<Crossblast.Game.Platform.NetworkTransformView>()!;

        var shown = Walk(f, box, copy, new Vector3(Step, 0, 0), 60);

        var lag = (float)(nearer ? stream.ToldPathLag : stream.PresentLag) * Step / Frame;
        var behind = 60 * Step - shown[^1].X;
        Assert.True(Math.Abs(behind - lag) < 0.1f * Step, $"{told}: {behind:0.000} behind, not {lag:0.000}");
    }

    public static TheoryData<string, Vector3, Vector3> MotionChanges => new()
    {
        { "a turn", new Vector3(Step, 0, 0), new Vector3(0, 0, Step) },
        { "a stop", new Vector3(Step, 0, 0), Vector3.Zero },
        { "a start", Vector3.Zero, new Vector3(Step, 0, 0) },
        { "going on after slowing almost to a stop", new Vector3(Step * 0.1f, 0, 0), new Vector3(Step, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(MotionChanges))]
    public void A_change_of_motion_is_sent_at_once_between_the_regular_states(string what, Vector3 before, Vector3 after)
    {
        var (f, box, copy) = Pair();
        using var _ = f;
        f.Network.UnreliableLoss = 0;
        // One regular state a second.
        S(f.A).Client.Settings.SerializationRate = 1;
        Walk(f, box, copy, before, 30);
        var stream = copy.GameObject.GetComponent<Crossblast.Game.Platform.NetworkTransformView>()!;

        var frames = 0;
        box.Transform.Position += after;
        f.Pump(1);
        while (Vector3.Distance(stream.Buffer.Newest!.Value.Velocity, after / Frame) > 0.1f && frames++ < 30)
        {
            box.Transform.Position += after;
            f.Pump(1);
        }

        // Two frames each way through the relay and one for the owner to see its own motion.
        Assert.True(frames <= 4, $"{what}: heard of after {frames} frames");
    }

    [Fact]
    public void A_turn_is_corrected_without_a_jump()
    {
        var (f, box, copy) = Pair();
        using var _ = f;

        var shown = Walk(f, box, copy, new Vector3(Step, 0, 0), 30);
        shown.AddRange(Walk(f, box, copy, new Vector3(0, 0, Step), 30));
        f.Pump(30);

        for (var i = 1; i < shown.Count; i++)
            Assert.True(Vector3.Distance(shown[i], shown[i - 1]) < Step * 2f, $"frame {i}: jumped {Vector3.Distance(shown[i], shown[i - 1]):0.000}");
        Assert.True(Vector3.Distance(new Vector3(30 * Step, 0, 30 * Step), copy.Position) < 1e-3f);
    }

    [Fact]
    public void A_jump_of_the_owner_is_shown_at_once()
    {
        var (f, box, copy) = Pair();
        using var _ = f;
        Walk(f, box, copy, new Vector3(Step, 0, 0), 20);

        var spawn = new Vector3(-4, 0, 7);
        box.Transform.Position = spawn;
        var frames = 0;
        while (copy.Position.Z < 1 && frames++ < 20) f.Pump(1);

        Assert.Equal(spawn, copy.Position);
    }

    [Fact]
    public void A_state_that_is_not_finite_is_refused_and_the_copy_stays_where_it_was_going()
    {
        var (f, box, copy) = Pair();
        using var _ = f;
        var lines = new List<string>();
        f.B.Log.AddSink((_, line) => lines.Add(line));
        Walk(f, box, copy, new Vector3(Step, 0, 0), 20);

        box.Transform.Position = new Vector3(float.NaN, 0, 0);
        f.Pump(20);

        Assert.True(float.IsFinite(copy.Position.X) && copy.Position.X > 1.5f, $"{copy.Position}");
        Assert.Contains(lines, l => l.Contains("could not be read") && l.Contains("not finite"));
    }

    [Fact]
    public void A_room_object_taken_over_by_a_master_with_another_clock_is_still_followed()
    {
        using var f = new RoomFixture();
        f.RoomOf(f.A, f.B, f.C);
        // A's clock runs five seconds ahead of the others'.
        for (var i = 0; i < 100; i++) f.A.Step(Frame);
        GameObject box;
        using (f.A.Enter()) box = S(f.A).InstantiateRoomObject("Box", Vector3.Zero, System.Numerics.Quaternion.Identity);
        f.Pump(10);
        var id = box.GetComponent<Crossblast.Game.Platform.NetworkView>()!.ViewId;
        var onC = Box(f.C, id).Transform;
        Walk(f, box, onC, new Vector3(Step, 0, 0), 20);

        S(f.A).LeaveRoom();
        f.Pump(10);
        Assert.True(S(f.B).IsMasterClient);
        var onB = Box(f.B, id).GameObject;
        var shown = Walk(f, onB, onC, new Vector3(0, 0, Step), 30);
        f.Pump(20);

        Assert.True(shown[^1].Z > 1.5f, $"{shown[^1]}");
        Assert.True(Vector3.Distance(onB.Transform.Position, onC.Position) < 1e-3f, $"{onB.Transform.Position} shown at {onC.Position}");
    }
}
