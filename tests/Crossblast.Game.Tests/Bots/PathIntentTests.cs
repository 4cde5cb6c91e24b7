using System.Numerics;
using Crossblast.Game.Bots;

namespace Crossblast.Game.Tests.Bots;

/// <summary>What a character walking a path of cells tells of it.</summary>
public sealed class PathIntentTests
{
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
}
