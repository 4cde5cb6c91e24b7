using System.Numerics;

namespace Crossblast.Engine.Tests;

public sealed class MathXTests
{
    public static TheoryData<string, Vector3> Forwards => new()
    {
        { "along +z", new(0f, 0f, 3f) },
        { "along -x", new(-2f, 0f, 0f) },
        { "a diagonal on the floor", new(1f, 0f, -1f) },
        { "rising", new(0.2f, 0.7f, -0.4f) },
        { "straight down", new(0f, -5f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Forwards))]
    public void A_look_rotation_turns_plus_z_onto_the_forward_and_keeps_plus_y_as_far_up_as_it_can(string what, Vector3 forward)
    {
        var rotation = MathX.LookRotation(forward, Vector3.UnitY);

        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        Assert.True(Vector3.Distance(f, Vector3.Normalize(forward)) < 1e-5f, $"{what}: +z went to {f}");
        Assert.True(MathF.Abs(rotation.Length() - 1f) < 1e-5f, $"{what}: not a unit rotation");
        // Up stays in the plane of the forward and the world's up (its right side lies flat), above the floor
        // unless the forward is the world's up or down itself.
        if (MathF.Abs(Vector3.Normalize(forward).Y) < 0.999f)
        {
            Assert.True(MathF.Abs(right.Y) < 1e-5f, $"{what}: the right side tilts to {right}");
            Assert.True(up.Y > 0f, $"{what}: up went to {up}");
        }
    }

    [Fact]
    public void No_forward_gives_no_turn()
    {
        Assert.Equal(Quaternion.Identity, MathX.LookRotation(Vector3.Zero, Vector3.UnitY));
    }
}
