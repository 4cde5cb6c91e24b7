/*
 * Checks how a walker's target cell and queued cells become a MoveIntent, and that PathIntentCache
 * gives the same result as building it afresh with PathIntent.Of. The first test compares the text
 * form of single paths. The second changes one path step by step and compares cache and fresh
 * result after each step.
 */
using System.Numerics;
using Crossblast.Game.Bots;

namespace Crossblast.Game.Tests.Bots;

/// <summary>What a character walking a path of cells tells of it.</summary>
public sealed class PathIntentTests
{
    /// <summary>
    /// The walker's target is (1, 0, 1) throughout, and cells print as (x,z). The target and at
    /// most two queued cells are told. "stop" appears when the whole path fits and the walker stops
    /// at its end, so three queued cells lose both the last cell and the stop.
    /// </summary>
    public static TheoryData<string, Vector3[], bool, string> Cases => new()
    {
        { "the target and the cells queued after it, stopping at the end", [new(2, 0, 1), new(2, 0, 2)], true, "(1,1) > (2,1) > (2,2) stop" },
        { "a path longer than is sent does not stop", [new(2, 0, 1), new(3, 0, 1), new(4, 0, 1)], true, "(1,1) > (2,1) > (3,1)" },
        { "the last target of a path: a stop there", [], true, "(1,1) stop" },
        { "a path that goes on after its end", [new(2, 0, 1)], false, "(1,1) > (2,1)" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_path_tells_its_next_cells_and_whether_it_stops_at_the_end(string what, Vector3[] queued, bool stopsAtEnd, string expected)
    {
        var intent = PathIntent.Of(new Vector3(1, 0, 1), new Queue<Vector3>(queued), stopsAtEnd);

        Assert.True(expected == intent.ToString(), $"{what}: {intent}");
    }

    [Fact]
    public void A_cached_intent_follows_every_change_of_the_path_that_shows_in_it()
    {
        var cache = new PathIntentCache();
        var queue = new Queue<Vector3>([new(2, 0, 1), new(3, 0, 1), new(4, 0, 1)]);
        var target = new Vector3(1, 0, 1);
        var stops = true;
        // Order matters, since each change works on the path its predecessors left. The third, for
        // example, cuts the queue from three cells to two, which turns the stop on although the
        // told cells stay the same.
        var changes = new (string What, Action Change)[]
        {
            ("nothing changed", () => { }),
            ("a cell past the two sent changed", () => { queue.Clear(); foreach (var c in new Vector3[] { new(2, 0, 1), new(3, 0, 1), new(3, 0, 2) }) queue.Enqueue(c); }),
            ("the cell past the two sent was dropped: the path now stops at its end", () => { var sent = queue.Take(2).ToArray(); queue.Clear(); foreach (var c in sent) queue.Enqueue(c); }),
            ("the first queued cell became the target", () => target = queue.Dequeue()),
            ("the walker no longer stops at the end", () => stops = false),
            ("the walker stops again", () => stops = true),
            ("the last cell became the target", () => target = queue.Dequeue()),
            ("the target moved off the path", () => target = new Vector3(9, 0, 9)),
            ("a new path came", () => { queue.Enqueue(new(9, 0, 8)); queue.Enqueue(new(9, 0, 7)); }),
            ("its second cell changed, the count kept", () => { var first = queue.Dequeue(); queue.Clear(); queue.Enqueue(first); queue.Enqueue(new(8, 0, 8)); }),
        };
        foreach (var (what, change) in changes)
        {
            change();
            // Both calls get the same live queue, so the cache has to notice changes made inside
            // it. The last step keeps target and count and alters one cell, which a comparison by
            // count would miss.
            var fresh = PathIntent.Of(target, queue, stops);
            var cached = cache.Of(target, queue, stops);
            Assert.True(fresh.Equals(cached), $"{what}: cached {cached}, fresh {fresh}");
        }
    }
}
