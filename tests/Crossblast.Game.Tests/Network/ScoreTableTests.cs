/*
 * Checks the order of score rows and their passage through a flat list of values. Compare ranks
 * two rows, Flatten turns a table into a row count and a list, and Rebuild reverses that or
 * returns null when count and values do not fit.
 */
using Crossblast.Game.Network;

namespace Crossblast.Game.Tests.Network;

public sealed class ScoreTableTests
{
    [Theory]
    [InlineData(1, 5, 2, 5, -1)]  // equal score: lower view id first
    [InlineData(2, 5, 1, 5, 1)]
    [InlineData(9, 6, 1, 5, -1)]  // higher score first whatever the ids
    [InlineData(1, 4, 9, 5, 1)]
    [InlineData(3, 3, 3, 3, 0)]
    public void Rows_rank_by_score_then_by_view_id(int idA, int scoreA, int idB, int scoreB, int expectedSign)
    {
        // Only the sign matters, so Compare may return a difference of any size.
        Assert.Equal(expectedSign, Math.Sign(ScoreTable.Compare(idA, scoreA, idB, scoreB)));
    }

    [Fact]
    public void Three_rows_flatten_to_eighteen_values_and_rebuild_to_the_same_table()
    {
        var rows = new[]
        {
            new NetworkGameScore(1003, "Ross57", 4, 4, 0, 1),
            new NetworkGameScore(1001, "Guest", 2, 3, 1, 2),
            new NetworkGameScore(1002, "Zo9", 0, 0, 0, 5),
        };

        ScoreTable.Flatten(rows, out var length, out var objects);

        Assert.Equal(3, length);
        Assert.Equal(18, objects.Count);
        // Each row takes six consecutive values in the order of its constructor, so three rows
        // give 3 x 6 = 18.
        Assert.Equal(new object[] { 1003, "Ross57", 4, 4, 0, 1 }, objects.Take(6));
        Assert.Equal(rows, ScoreTable.Rebuild(length, objects.ToArray()));
    }

    /// <summary>
    /// The first case has a full row but a count of 0. The fourth claims two rows, which need 12
    /// values, and brings 6.
    /// </summary>
    public static TheoryData<int, object?[]?> BadPayloads => new()
    {
        { 0, new object?[] { 1, "a", 0, 0, 0, 0 } },
        { 1, null },
        { 1, Array.Empty<object?>() },
        { 2, new object?[] { 1, "a", 0, 0, 0, 0 } },          // fewer values than rows
        { 1, new object?[] { "1", "a", 0, 0, 0, 0 } },        // wrong type
        { 1, new object?[] { 1, null, 0, 0, 0, 0 } },
    };

    [Theory]
    [MemberData(nameof(BadPayloads))]
    public void Empty_or_malformed_payload_rebuilds_to_nothing(int length, object?[]? objects)
    {
        Assert.Null(ScoreTable.Rebuild(length, objects));
    }
}
