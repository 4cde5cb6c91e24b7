namespace Crossblast.Networking.Tests;

public sealed class RelayClockTests
{
    // The relay runs 100 s ahead; each answer: when asked, how long out, how long back (local seconds).
    [Theory]
    [InlineData(0.05, 0.05, 0.0)]     // symmetric: exact
    [InlineData(0.02, 0.30, -0.14)]   // a slow way back, alone: half its excess is the error
    public void One_answer_sets_the_offset_to_within_half_its_uneven_trip(double outward, double back, double error)
    {
        var clock = new RelayClock();
        clock.Answered(10, 10 + outward + 100, 10 + outward + back);

        Assert.True(clock.IsSynced);
        Assert.Equal(100 + error, clock.Offset, 6);
        Assert.Equal(outward + back, clock.RoundTrip, 6);
    }

    [Fact]
    public void The_fastest_recent_answer_wins_so_a_retransmitted_one_does_not_skew_the_clock()
    {
        var clock = new RelayClock();
        clock.Answered(10, 110.05, 10.1);   // 0.1 s round trip, even
        clock.Answered(20, 120.05, 21.0);   // 1 s: a lost and resent answer
        Assert.Equal(100, clock.Offset, 6);

        // Eight faster answers later the old one has left the window and a newer, slower one counts.
        for (var i = 0; i < RelayClock.Window; i++) clock.Answered(30 + i, 130 + i + 0.1, 30 + i + 0.2);
        Assert.Equal(0.2, clock.RoundTrip, 6);
        Assert.Equal(100, clock.Offset, 6);
    }

    [Theory]
    [InlineData(10, double.NaN, 10.1)]  // no time from the relay
    [InlineData(10, 110, 9.9)]          // answered before it was asked
    [InlineData(10, 110, 30)]           // a request long forgotten
    public void An_answer_that_cannot_be_true_is_ignored(double sentAt, double relayTime, double now)
    {
        var clock = new RelayClock();
        clock.Answered(sentAt, relayTime, now);
        Assert.False(clock.IsSynced);
        Assert.Equal(now, clock.RelayTime(now));
    }

    [Fact]
    public void Requests_come_quickly_at_first_then_every_interval()
    {
        var clock = new RelayClock();
        var sent = new List<double>();
        for (var i = 0; i < 200; i++)
            if (clock.TakeRequest(i / 20.0)) sent.Add(i / 20.0);

        Assert.Equal(new[] { 0, 0.25, 0.5, 0.75, 2.75, 4.75, 6.75, 8.75 }, sent);
    }
}
