/*
 * Checks that a PeerTable can be read without a lock in the test while another thread adds and
 * removes entries. The reader looks up id 3 without pause and counts misses, which must stay at
 * zero.
 */
namespace Crossblast.Networking.Tests;

public sealed class PeerTableTests
{
    [Fact]
    public void Peers_stay_found_by_readers_on_other_threads_while_the_table_grows_and_loses_others()
    {
        var table = new PeerTable<string>();
        table.Set(3, "early");
        var missed = 0;
        using var stop = new CancellationTokenSource();
        var reader = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
                if (!table.TryGet(3, out var p) || p != "early") Interlocked.Increment(ref missed);
        });
        reader.Start();
        // Far past the first array: it grows several times under the reader.
        for (var id = 4; id < 5000; id++) table.Set(id, $"p{id}");
        for (var id = 4; id < 5000; id += 2) Assert.True(table.TryRemove(id, out _));
        stop.Cancel();
        reader.Join();

        Assert.Equal(0, missed);
        // Ids 4 to 4999 were added and the even ones removed, leaving 3, 5, 7 up to 4999, expected
        // in ascending order.
        Assert.Equal(new[] { 3 }.Concat(Enumerable.Range(4, 4996).Where(i => i % 2 == 1)), table.Ids());
        Assert.True(table.TryGet(4999, out var last) && last == "p4999");
        Assert.False(table.TryGet(4998, out _));
        Assert.False(table.TryRemove(4998, out _));
        Assert.False(table.TryGet(-1, out _));
        Assert.False(table.TryGet(1 << 20, out _));
    }
}
