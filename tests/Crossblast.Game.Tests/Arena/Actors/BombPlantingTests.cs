/*
 * Checks the rules for where a bomb may be planted and how many may stand at once, by calling the
 * BombPlanting functions directly without a host.
 */
using System.Numerics;
using Crossblast.Game.Arena;

namespace Crossblast.Game.Tests.Arena.Actors;

public sealed class BombPlantingTests
{
    [Fact]
    public void A_near_request_keeps_its_place_and_lands_on_the_cell_centre()
    {
        // Rounding gives (10, 5) for the request but (10, 4) for the character, so the result
        // shows which of them was used.
        var at = BombPlanting.Position(new Vector3(10.2f, 0f, 4.6f), new Vector3(10.4f, 0.5f, 4.4f));

        Assert.Equal(new Vector3(10f, 0f, 5f), BombPlanting.Cell(at));
    }

    [Theory]
    [InlineData(3.5f, true)]
    [InlineData(3.01f, true)]
    [InlineData(3f, false)]
    [InlineData(1f, false)]
    public void A_request_beyond_three_units_is_moved_to_the_character(float distance, bool moved)
    {
        var character = new Vector3(2f, 0f, 2f);
        var requested = character + new Vector3(distance, 0f, 0f);

        var at = BombPlanting.Position(requested, character);

        Assert.Equal(moved ? character : requested, at);
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1, 0, false)]
    [InlineData(2, 2, true)]
    [InlineData(3, 2, false)]
    [InlineData(4, 2, false)]
    public void The_limit_is_the_amount_level_plus_one(int standing, int amount, bool room)
    {
        // An amount of 2 allows three bombs: with two standing there is room, with three there is
        // not.
        Assert.Equal(room, BombPlanting.HasRoom(standing, amount));
    }
}
