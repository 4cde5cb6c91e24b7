/*
 * Checks the walk intent that a character's control publishes, for stick input, for a path planned
 * by a program and for a dead character. Both tests build an ArenaRig, change the player inside
 * rig.Enter and step the rig, so that the control works out Intent anew before it is read.
 */
using System.Numerics;
using Crossblast.Game.Platform;

namespace Crossblast.Game.Tests.Arena.Actors;

/// <summary>What a character's owner tells the other peers of where it will walk.</summary>
public sealed class CharacterIntentTests
{
    /// <summary>
    /// A stick value of 0.5 is told as 1: the text carries the direction on each axis, not the
    /// strength. With reverse at -1, an x of 1 is told as -1.
    /// </summary>
    public static TheoryData<string, float, float, float, string> Held => new()
    {
        { "the stick as it is held", 1f, 0.5f, 1f, "holds (1,1)" },
        { "reversed under the reversing virus, as it moves the character", 1f, 0f, -1f, "holds (-1,0)" },
        { "nothing held", 0f, 0f, 1f, "holds (0,0)" },
    };

    [Theory]
    [MemberData(nameof(Held))]
    public void A_player_tells_the_way_it_walks_by_the_stick(string what, float x, float z, float reverse, string expected)
    {
        using var rig = new ArenaRig();
        var player = rig.Player();
        rig.Enter(() => player.isReverse = reverse);
        rig.Stick(x, z);
        rig.Step();

        Assert.True(expected == player.Control.Intent.ToString(), $"{what}: {player.Control.Intent}");
    }

    [Fact]
    public void A_path_set_by_a_program_is_told_while_it_keeps_setting_it_and_nothing_once_the_character_is_dead()
    {
        using var rig = new ArenaRig();
        var player = rig.Player();
        rig.Stick(1f, 0f);
        var path = MoveIntent.Path([new Vector3(4, 0, 3), new Vector3(5, 0, 3)], stops: true);

        rig.Enter(() => player.Control.Plan(path));
        rig.Step();
        Assert.Equal(path, player.Control.Intent);

        // A program that stops setting its path (taken off the character) no longer speaks for it: the stick does.
        rig.Step(2);
        Assert.Equal("holds (1,0)", player.Control.Intent.ToString());

        // No step follows here, so death has to silence the intent at once, even with a path
        // planned just before.
        rig.Enter(() =>
        {
            player.Control.Plan(path);
            player.isDead = true;
        });
        Assert.Equal(default, player.Control.Intent);
    }
}
