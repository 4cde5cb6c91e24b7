/*
 * Checks the exact text the relay log writes, with a StringWriter for output and a settable field
 * for its clock, so timestamps and the passing of a second depend on no real time.
 */
namespace Crossblast.Relay.Tests;

public sealed class RelayLogTests
{
    private DateTime now = new(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);

    [Fact]
    public void Lines_are_structured_single_and_escaped()
    {
        var output = new StringWriter();
        var log = new RelayLog(output, () => now);

        log.Info("room \"a\\b\" created");
        log.Error("error handling Call: System.Exception: boom\n   at Relay.Handle()\n   at Relay.Data()");

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal([
            "ts=2026-01-02T03:04:05.000Z level=info msg=\"room \\\"a\\\\b\\\" created\"",
            "ts=2026-01-02T03:04:05.000Z level=error msg=\"error handling Call: System.Exception: boom (trace omitted)\"",
        ], lines);
    }

    [Fact]
    public void A_flood_is_cut_to_the_allowance_and_the_rest_is_counted_once_a_second()
    {
        var output = new StringWriter();
        var log = new RelayLog(output, () => now);

        // The clock stands still during the loop, so all 10,000 lines fall within one second and
        // share a single allowance.
        for (var i = 0; i < 10_000; i++) log.WriteNet(LiteNetLib.NetLogLevel.Error, "bad packet {0}", i);
        // A step of more than one second lets Flush write the count of dropped lines and gives the
        // next line a new allowance.
        now = now.AddSeconds(1.5);
        log.Flush();
        log.Info("after");

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The two extra lines are the suppressed count and "after", in that order.
        Assert.Equal(RelayLog.LinesPerSecond + 2, lines.Length);
        Assert.Contains("transport: bad packet 0", lines[0]);
        Assert.Contains($"{10_000 - RelayLog.LinesPerSecond} log lines suppressed", lines[^2]);
        Assert.Contains("after", lines[^1]);
    }
}
