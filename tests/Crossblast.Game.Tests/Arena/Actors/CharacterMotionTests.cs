/*
 * Pins down the arithmetic of CharacterMotion with plain numbers: rounding to cells, choice of
 * speed, change of velocity and kick direction. The functions are called directly without a rig,
 * because their results depend on the arguments alone.
 */
using System.Numerics;
using Crossblast.Game.Arena;

namespace Crossblast.Game.Tests.Arena.Actors;

public sealed class CharacterMotionTests
{
    [Theory]
    [InlineData(2.5f, 2f)]
    [InlineData(3.5f, 4f)]
    [InlineData(0.5f, 0f)]
    [InlineData(1.5f, 2f)]
    [InlineData(-2.5f, -2f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(2.49f, 2f)]
    [InlineData(2.51f, 3f)]
    public void Rounding_sends_halves_to_the_even_neighbour_on_both_floor_axes(float value, float expected)
    {
        var rounded = CharacterMotion.RoundXZ(new Vector3(value, 0.7f, value));

        Assert.Equal(new Vector3(expected, 0.7f, expected), rounded);
    }

    /// <summary>
    /// The cases fix the order of precedence: faster gives 7 even when slow is set, slow gives 3
    /// even at 7 s invisible, then 7 s invisible gives 6, and otherwise the level's speed counts.
    /// At 6.9 s the level still applies.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1.5f, 4.0f, 4.0f)]
    [InlineData(true, false, 1.5f, 4.0f, 7f)]
    [InlineData(false, true, 1.5f, 4.0f, 3f)]
    [InlineData(true, true, 7f, 4.0f, 7f)]
    [InlineData(false, true, 7f, 4.0f, 3f)]
    [InlineData(false, false, 7f, 7.5f, 6f)]
    [InlineData(false, false, 6.9f, 4.0f, 4.0f)]
    public void Speed_takes_the_first_rule_that_applies(bool faster, bool slow, float timeInvisible, float level, float expected)
    {
        Assert.Equal(expected, CharacterMotion.Speed(faster, slow, timeInvisible, level));
    }

    [Theory]
    [InlineData(0.25f, 0f)]
    [InlineData(1f, 0f)]
    [InlineData(0.1f, 0.1f)]
    public void Any_input_drives_the_body_to_full_speed_from_rest(float x, float z)
    {
        var change = CharacterMotion.VelocityChange(new Vector3(x, 0f, z), 4f, Vector3.Zero);

        Assert.Equal(4f, change.Length(), 4);
        Assert.Equal(0f, change.Y);
    }

    [Fact]
    public void A_reversal_is_clamped_to_the_speed_on_each_axis()
    {
        // The wanted velocity is -3 and the present one 3, so the full change would be -6; the
        // clamp leaves -3.
        var change = CharacterMotion.VelocityChange(-Vector3.UnitX, 3f, new Vector3(3f, 0f, 0f));

        Assert.Equal(new Vector3(-3f, 0f, 0f), change);
    }

    [Theory]
    [InlineData(1f, 0f, 1f, 0f)]      // bomb to the right
    [InlineData(0f, -1f, 0f, -1f)]    // bomb behind
    [InlineData(1f, 1f, 1f, 1f)]      // diagonal: both axes beyond half
    [InlineData(-1f, 0.4f, -1f, 0f)]  // mostly left: the small axis drops
    [InlineData(0.3f, 1f, 0f, 1f)]
    public void Kick_direction_counts_each_axis_beyond_half(float dx, float dz, float ex, float ez)
    {
        // Away from the origin, so the direction must come from the difference of the two
        // positions.
        var character = new Vector3(4f, 0f, 4f);

        var kick = CharacterMotion.KickDirection(character + new Vector3(dx, 0f, dz), character);

        Assert.Equal(new Vector3(ex, 0f, ez), kick);
    }
}
