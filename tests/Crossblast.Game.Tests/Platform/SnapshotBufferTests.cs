/*
 * Checks how SnapshotBuffer orders timed states, samples a position between or beyond them, and
 * estimates the offset of the sender's clock. Tests fill a fresh buffer through Add, which takes
 * the local arrival time first and then the state with its own sender time, and compare the
 * results with numbers worked out by hand. Sample takes sender time, while RenderTime turns local
 * time into sender time, so the two clocks must not be mixed up when a case is added.
 */
using System.Numerics;
using Crossblast.Game.Platform;

namespace Crossblast.Game.Tests.Platform;

public sealed class SnapshotBufferTests
{
    /// <summary>
    /// Both velocities have length 3, matching the slope of Walk, so carrying a Walk state on along
    /// its velocity stays on the same line.
    /// </summary>
    private static readonly Vector3 East = new(3, 0, 0);
    private static readonly Vector3 North = new(0, 0, 3);

    // A walk east at 3 units a second, a state every 0.1 s of the sender's clock.
    private static Snapshot Walk(double t) => new(t, new Vector3((float)(3 * t), 0, 0), East, Quaternion.Identity);

    [Theory]
    [InlineData(new[] { 0, 1, 2, 3 })]
    [InlineData(new[] { 3, 0, 2, 1 })]
    [InlineData(new[] { 1, 3, 2, 0 })]
    public void States_arriving_in_any_order_are_kept_in_sender_order_and_sampled_between_the_right_pair(int[] order)
    {
        var buffer = new SnapshotBuffer();
        // The arrival time follows i, not the position in the loop, so a shuffled order also hands
        // Add arrival times that run backwards.
        foreach (var i in order) Assert.True(buffer.Add(10 + i * 0.1, Walk(i * 0.1)));

        // Rounded because products such as 3 * 0.1 are not exactly 0.3 in a double.
        Assert.Equal(new[] { 0.0, 0.1, 0.2, 0.3 }, buffer.States.Select(s => Math.Round(s.SenderTime, 3)));
        // Walk's x is three times the sender time: 0.15 gives 0.45, and 0.25 gives 0.75.
        Assert.Equal(0.45f, buffer.Sample(0.15).Position.X, 4);
        Assert.Equal(0.75f, buffer.Sample(0.25).Position.X, 4);
    }

    [Fact]
    public void A_repeated_state_and_one_older_than_a_full_buffer_are_refused()
    {
        var buffer = new SnapshotBuffer();
        // Fills the buffer exactly, with sender times from 0.1 up to Capacity * 0.1.
        for (var i = 1; i <= SnapshotBuffer.Capacity; i++) buffer.Add(i * 0.1, Walk(i * 0.1));

        // Sender time 0.5 is already held from i = 5. The next one, 0.05, lies before the oldest
        // held state, 0.1, and the buffer has no room left.
        Assert.False(buffer.Add(5, Walk(0.5)));
        Assert.False(buffer.Add(5, Walk(0.05)));
        // A newer state is still accepted when the buffer is full: it pushes out 0.1, so the count
        // stays at Capacity and 0.2 becomes the oldest.
        Assert.True(buffer.Add(5, Walk(SnapshotBuffer.Capacity * 0.1 + 0.1)));
        Assert.Equal(SnapshotBuffer.Capacity, buffer.States.Count);
        Assert.Equal(0.2, buffer.States[0].SenderTime, 6);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the states, the sender time to sample and
    /// the expected position. In the turn rows, 2 s at 3 units a second is a path of 6, 3 east and
    /// then 3 north. At 0.5 s the object is 1.5 along the first leg, at 1.5 s it is 1.5 along the
    /// second.
    /// </summary>
    public static TheoryData<string, Snapshot[], double, Vector3> Gaps => new()
    {
        // Two states lost from a straight walk: the line between the ones around them is the walk.
        { "straight", [Walk(0), Walk(0.3)], 0.2, new Vector3(0.6f, 0, 0) },
        // East then north with the turn lost: the path turns at (3, 0, 0) instead of cutting the corner.
        { "turn", [new(0, Vector3.Zero, East, Quaternion.Identity), new(2, new Vector3(3, 0, 3), North, Quaternion.Identity)], 0.5, new Vector3(1.5f, 0, 0) },
        { "after the turn", [new(0, Vector3.Zero, East, Quaternion.Identity), new(2, new Vector3(3, 0, 3), North, Quaternion.Identity)], 1.5, new Vector3(3, 0, 1.5f) },
        // Moving away from where the second state lies is no single turn: straight between them.
        { "no single turn", [new(0, Vector3.Zero, -East, Quaternion.Identity), new(2, new Vector3(3, 0, 3), North, Quaternion.Identity)], 1, new Vector3(1.5f, 0, 1.5f) },
        // Past the newest state the walk goes on along its velocity, for a limited time only.
        { "ahead", [Walk(0), Walk(0.1)], 0.2, new Vector3(0.6f, 0, 0) },
        { "far ahead", [Walk(0), Walk(0.1)], 5, new Vector3((float)(0.3 + 3 * SnapshotBuffer.MaxExtrapolation), 0, 0) },
        { "stopped", [Walk(0), new(0.1, new Vector3(0.3f, 0, 0), Vector3.Zero, Quaternion.Identity)], 0.4, new Vector3(0.3f, 0, 0) },
        { "before the oldest", [Walk(1), Walk(1.1)], 0.2, new Vector3(3, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Gaps))]
    public void Gaps_and_the_time_past_the_newest_state_follow_the_grid_move(string what, Snapshot[] states, double at, Vector3 expected)
    {
        var buffer = new SnapshotBuffer();
        // Arrival equals sender time, so there is no transit to account for and only the path
        // between states matters.
        foreach (var s in states) buffer.Add(s.SenderTime, s);

        var position = buffer.Sample(at).Position;

        Assert.True(Vector3.Distance(expected, position) < 1e-4f, $"{what}: {position}, expected {expected}");
    }

    /// <summary>
    /// Moves one unit a second straight up, a direction Walk never takes, so the y of a sampled
    /// position tells the predictor's work from plain velocity. It records its calls so that a test
    /// can also prove it was not asked.
    /// </summary>
    private sealed class UpOnly : IMotionPredictor
    {
        public List<(double From, float Seconds)> Asked { get; } = new();

        public Vector3 Predict(in Snapshot from, float seconds)
        {
            Asked.Add((from.SenderTime, seconds));
            return from.Position + new Vector3(0, seconds, 0);
        }
    }

    [Fact]
    public void Past_the_newest_state_the_predictor_carries_the_object_on_for_a_bounded_time_and_between_states_it_is_not_asked()
    {
        var predictor = new UpOnly();
        var buffer = new SnapshotBuffer { Predictor = predictor };
        buffer.Add(0, Walk(0));
        buffer.Add(0.1, Walk(0.1));

        Assert.Equal(new Vector3(0.15f, 0, 0), buffer.Sample(0.05).Position);
        Assert.Empty(predictor.Asked);
        // The newest state is at 0.1, so sampling at 0.3 asks for 0.2 s. Here x stays at 0.3
        // because the predictor replaces the movement along the velocity instead of adding to it.
        Assert.Equal(new Vector3(0.3f, 0.2f, 0), buffer.Sample(0.3).Position);
        // Almost a minute past the newest state, the time handed to the predictor is cut to
        // MaxExtrapolation.
        Assert.Equal(new Vector3(0.3f, (float)SnapshotBuffer.MaxExtrapolation, 0), buffer.Sample(60).Position);
        // Two calls, both starting from the newest state. The times are rounded because 0.3 - 0.1
        // is not exact.
        Assert.Equal([(0.1, 0.2f), (0.1, (float)SnapshotBuffer.MaxExtrapolation)], predictor.Asked.Select(a => (Math.Round(a.From, 6), MathF.Round(a.Seconds, 5))));
    }

    [Fact]
    public void Rotation_turns_between_states_and_holds_past_the_newest()
    {
        var buffer = new SnapshotBuffer();
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        buffer.Add(0, new Snapshot(0, Vector3.Zero, Vector3.Zero, Quaternion.Identity));
        buffer.Add(1, new Snapshot(1, Vector3.Zero, Vector3.Zero, quarter));

        var half = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        // Half of a quarter turn is 45 degrees. The absolute value is needed because a quaternion
        // and its negative describe the same rotation, and a dot product near 1 means the two
        // agree.
        Assert.True(MathF.Abs(Quaternion.Dot(half, buffer.Sample(0.5).Rotation)) > 0.9999f);
        Assert.Equal(quarter, buffer.Sample(3).Rotation);
    }

    [Fact]
    public void The_clock_offset_is_the_fastest_arrival_and_the_added_delay_covers_the_usual_lateness()
    {
        // The sender's clock runs 100 s ahead; states take 150 ms plus a lateness of 0, 10, 20 or 30 ms.
        var buffer = new SnapshotBuffer();
        for (var i = 0; i < 20; i++)
        {
            var sent = 100 + i * 0.1;
            // Local arrival is the sent time less the 100 s lead, plus the transit; i % 4 repeats
            // the four latenesses five times.
            buffer.Add(sent - 100 + 0.15 + (i % 4) * 0.01, Walk(sent));
        }

        // The offset is local time minus sender time, taken from the quickest arrivals: -99.85.
        Assert.Equal(-100 + 0.15, buffer.ClockOffset, 6);
        // The delay must land between the two middle latenesses, 10 and 20 ms; the tiny margins
        // only absorb floating-point error.
        Assert.InRange(buffer.AddedDelay, 0.01 - 1e-9, 0.02 + 1e-9);
        // Shown now: the sender time of a state that left one fastest transit and the added delay ago.
        var now = 2.0;
        // Render time is local time minus the offset minus the added delay, here 2 + 99.85 less
        // the delay.
        Assert.Equal(now + 100 - 0.15 - buffer.AddedDelay, buffer.RenderTime(now), 6);
    }

    [Fact]
    public void The_clock_offset_follows_a_slower_path_once_the_faster_arrivals_leave_the_window()
    {
        var buffer = new SnapshotBuffer();
        double local = 0;
        // The assignment inside the call keeps the last arrival time, 1.0, from which the second
        // loop measures the window. Each state arrives 0.1 s after it was sent.
        for (var i = 0; i < 10; i++) buffer.Add(local = i * 0.1 + 0.1, Walk(i * 0.1));
        Assert.Equal(0.1, buffer.ClockOffset, 6);

        // From now on every state takes 50 ms longer.
        var sent = 1.0;
        // Runs until OffsetWindow and a margin of 0.2 s have passed since the last quick arrival
        // at 1.0. Until those arrivals expire, their 0.1 remains the minimum and hides the slower
        // path.
        while (local < 1 + SnapshotBuffer.OffsetWindow + 0.2)
        {
            local = sent + 0.15;
            buffer.Add(local, Walk(sent));
            sent += 0.1;
        }

        Assert.Equal(0.15, buffer.ClockOffset, 6);
    }

    [Fact]
    public void Clear_forgets_the_states_and_the_clock()
    {
        var buffer = new SnapshotBuffer();
        buffer.Add(5, Walk(1));
        buffer.Clear();

        Assert.Null(buffer.Newest);
        Assert.Equal(0, buffer.ClockOffset);
        // Sender time 0.5 is older than the state held before Clear. The new offset is 9 - 0.5 =
        // 8.5; the earlier one, 5 - 1 = 4, would have remained the minimum had it survived.
        Assert.True(buffer.Add(9, Walk(0.5)));
        Assert.Equal(8.5, buffer.ClockOffset, 6);
    }
}
