/*
 * Checks the names that BotNameList hands out, each a base name followed by a number. The list
 * remembers which base names are used, so one list is drawn until it is empty and then beyond,
 * while the seed test makes a fresh list per run.
 */
using System.Text.RegularExpressions;
using Crossblast.Game.Network;

namespace Crossblast.Game.Tests.Network;

public sealed class BotNameListTests
{
    [Fact]
    public void Every_base_name_is_used_once_with_a_number_from_1_to_199_then_names_stay_unique()
    {
        var names = new BotNameList();
        var random = new Random(42);
        // One draw per base name, just enough to use the list up.
        var taken = Enumerable.Range(0, BotNameList.BaseNames.Count).Select(_ => names.Take(random)).ToList();

        var bases = new List<string>();
        foreach (var name in taken)
        {
            var m = Regex.Match(name, @"^(\D+)(\d+)$");
            Assert.True(m.Success, name);
            var number = int.Parse(m.Groups[2].Value);
            Assert.InRange(number, 1, 199);
            bases.Add(m.Groups[1].Value);
        }
        // Both sides are sorted, so a repeated or missing base name fails whatever the order of
        // the draws.
        Assert.Equal(BotNameList.BaseNames.OrderBy(n => n), bases.OrderBy(n => n));
        Assert.Equal(0, names.RemainingCount);

        // No base name is left now, yet these five must differ from each other and from all names
        // given before.
        var extra = Enumerable.Range(0, 5).Select(_ => names.Take(random)).ToList();
        Assert.Equal(taken.Count + extra.Count, taken.Concat(extra).Distinct().Count());
    }

    [Fact]
    public void The_same_seed_gives_the_same_names()
    {
        string[] Draw(int seed)
        {
            var names = new BotNameList();
            var random = new Random(seed);
            return Enumerable.Range(0, 8).Select(_ => names.Take(random)).ToArray();
        }
        Assert.Equal(Draw(7), Draw(7));
        Assert.NotEqual(Draw(7), Draw(8));
    }
}
