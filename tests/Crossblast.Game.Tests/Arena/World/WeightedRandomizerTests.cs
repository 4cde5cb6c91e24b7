/*
 * Checks how WeightedRandomizer turns a drawn number into an item of a weight table, or into null
 * for no result. Most tests replace Draw, which receives the size of the range and returns the
 * number, so each outcome is exact. The last one keeps the default draw and checks shares and
 * repeatability over many calls. A host is entered in every test before the randomizer is made.
 */
using Crossblast.Engine;
using Crossblast.Game.Arena;

namespace Crossblast.Game.Tests.Arena.World;

public sealed class WeightedRandomizerTests
{
    // Weights {A: 1, B: 3}: every value of m in the drawn range and the item it must give ("" for nothing).
    [Theory]
    [InlineData(0, 4, 0, "A")]
    [InlineData(0, 4, 1, "B")]
    [InlineData(0, 4, 3, "B")]
    [InlineData(2, 6, 0, "A")]
    [InlineData(2, 6, 3, "B")]
    [InlineData(2, 6, 4, "B")] // m equals the sum: the heaviest item
    [InlineData(2, 6, 5, "")]
    [InlineData(1, 5, 4, "B")] // a no-result weight of 1 never draws nothing
    public void Each_drawn_value_maps_to_its_item(int noResultWeight, int expectedRange, int m, string expected)
    {
        using var host = new GameHost(new GameHostOptions { Seed = 1 });
        using var _ = host.Enter();
        // B is listed first, yet 0 must give A: items are laid out from the lightest up, so 0 is A
        // and 1 to 3 are B. The sum is 4. A no-result weight of 2 widens the range to 6, where 4
        // still gives B and just 5 gives nothing.
        var randomizer = WeightedRandomizer<string>.From(new Dictionary<string, int> { ["B"] = 3, ["A"] = 1 });
        randomizer.noResultWeight = noResultWeight;
        var ranges = new List<int>();
        randomizer.Draw = range => { ranges.Add(range); return m; };

        Assert.Equal(expected == "" ? null : expected, randomizer.TakeOne());
        // Comparing the whole list also proves that TakeOne draws exactly once.
        Assert.Equal([expectedRange], ranges);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    public void An_empty_table_gives_nothing_without_drawing(int noResultWeight)
    {
        using var host = new GameHost(new GameHostOptions { Seed = 1 });
        using var _ = host.Enter();
        var randomizer = WeightedRandomizer<string>.From(new Dictionary<string, int>());
        randomizer.noResultWeight = noResultWeight;
        // Throws if called, so a null result shows that the empty table was noticed before
        // drawing, whatever the no-result weight.
        randomizer.Draw = _ => throw new InvalidOperationException("drew from an empty table");

        Assert.Null(randomizer.TakeOne());
    }

    [Fact]
    public void A_change_of_the_callers_table_is_seen_by_the_next_draw()
    {
        using var host = new GameHost(new GameHostOptions { Seed = 1 });
        using var _ = host.Enter();
        var table = new Dictionary<string, int> { ["A"] = 2 };
        var randomizer = WeightedRandomizer<string>.From(table);
        randomizer.Draw = _ => 0;
        Assert.Equal("A", randomizer.TakeOne());

        // The randomizer must read the caller's dictionary at each draw. A copy made in From would
        // still give A here.
        table.Remove("A");
        table["C"] = 1;
        Assert.Equal("C", randomizer.TakeOne());
    }

    [Fact]
    public void Shared_draws_follow_the_weights_and_repeat_with_the_host_seed()
    {
        List<string?> Run(int seed)
        {
            using var host = new GameHost(new GameHostOptions { Seed = seed });
            using var _ = host.Enter();
            var randomizer = WeightedRandomizer<string>.From(new Dictionary<string, int> { ["A"] = 1, ["B"] = 9 });
            // ToList makes all 2000 draws while the host is still entered. A lazy sequence would
            // run them after the host was disposed.
            return Enumerable.Range(0, 2000).Select(_ => randomizer.TakeOne()).ToList();
        }

        var first = Run(7);
        Assert.Equal(first, Run(7));
        var shareOfA = first.Count(x => x == "A") / 2000.0;
        // Weights 1 and 9 give A an expected share of 0.1, or 200 of 2000 draws. The bounds allow
        // 140 to 260, over four standard deviations either way, and the fixed seed keeps the
        // result the same from run to run.
        Assert.InRange(shareOfA, 0.07, 0.13);
        Assert.DoesNotContain(null, first);
    }
}
