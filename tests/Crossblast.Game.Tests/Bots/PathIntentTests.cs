using System.Numerics;
using Crossblast.Game.Bots;

namespace Crossblast.Game.Tests.Bots;

/// <summary>What a character walking a path of cells tells of it.</summary>
public sealed class PathIntentTests
{
    public static TheoryData<string, Vector3[], bool, string> Cases => new()
    {
        { "the target and the cells queued after it, stopping at the end", [new(2, 0, 1), new(2, 0, 2)], false, "(1,1) > (2,1) > (2,2) stop" },
        { "a path longer than is sent does not stop", [new(2, 0, 1), new(3, 0, 1), new(4, 0, 1)], false, "(1,1) > (2,1) > (3,1)" },
        { "the last target of a path: a stop there", [], false, "(1,1) stop" },
        { "while a path is sought the queue is half filled: a stop on the target", [new(2, 0, 1), new(3, 0, 1)], true, "(1,1) stop" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_path_tells_its_next_cells_and_whether_it_ends_there(string what, Vector3[] queued, bool seeking, string expected)
    {
        var intent = PathIntent.Of(new Vector3(1, 0, 1), new Queue<Vector3>(queued), seeking);

        Assert.True(expected == intent.ToString(), $"{what}: {intent}");
    }
}
