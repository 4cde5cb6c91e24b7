using System.Diagnostics;

namespace Crossblast.Networking.Tests;

public sealed class ServerTransportCountersTests
{
    [Fact]
    public void Counts_of_every_loop_and_of_the_other_threads_sum_exactly_while_they_count_side_by_side()
    {
        const int loops = 4;
        const int each = 50_000;
        var counters = new ServerTransportCounters(loops);
        // Each loop counts on its slot; three more threads share the one slot for the rest.
        var workers = Enumerable.Range(0, loops).Select(slot => new Thread(() =>
        {
            for (var i = 0; i < each; i++)
            {
                counters.In(slot);
                counters.Out(slot);
            }
        })).Concat(Enumerable.Range(0, 3).Select(_ => new Thread(() =>
        {
            for (var i = 0; i < each; i++) counters.Out(counters.SharedSlot);
        }))).ToList();
        foreach (var t in workers) t.Start();
        foreach (var t in workers) t.Join();

        Assert.Equal(loops * each, counters.MessagesIn);
        Assert.Equal((loops + 3) * each, counters.MessagesOut);
    }

    [Fact]
    public void The_handling_quantile_covers_every_loops_messages_of_the_last_window_only()
    {
        var counters = new ServerTransportCounters(2);
        // Explicit ends, so a busy machine's scheduling cannot stretch a handling time.
        const long end = 1_000_000_000;
        long Took(double ms) => end - (long)(ms * Stopwatch.Frequency / 1000);
        // 98 quick ones on loop 0 and two slow ones on loop 1: the 99th percentile is a slow one.
        for (var i = 0; i < 98; i++) counters.Processed(0, Took(0.2), end);
        counters.Processed(1, Took(5), end);
        counters.Processed(1, Took(5), end);
        counters.NextWindow();
        Assert.InRange(counters.ProcessingQuantile(0.99), 0.005, 0.0051);
        Assert.InRange(counters.ProcessingQuantile(0.5), 0.0002, 0.0003);

        // The next window holds only what came after: quick ones alone.
        for (var i = 0; i < 10; i++) counters.Processed(1, Took(0.2), end);
        counters.NextWindow();
        Assert.InRange(counters.ProcessingQuantile(0.99), 0.0002, 0.0003);
        counters.NextWindow();
        Assert.Equal(0, counters.ProcessingQuantile(0.99));
    }
}
