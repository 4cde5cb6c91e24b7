/*
 * Checks the scale and alpha curves of a fading effect, first as plain functions of age and then
 * applied to a small tree of shapes on a running host. The second test shows that each shape keeps
 * its own starting size and colour as the base.
 */
using System.Numerics;
using Crossblast.Engine.Rendering;

namespace Crossblast.Engine.Tests.Rendering;

public sealed class FadeOverLifeTests
{
    /// <summary>
    /// Ages outside the life clamp to its ends. At 0.5 the shrink is 0.3 / 0.8 = 0.375 through; the
    /// curve 3t^2 - 2t^3 makes that 0.316, and 1 - 0.75 * 0.316 is 0.76.
    /// </summary>
    [Theory]
    // age in seconds of a 1 s life (grow 0.2, from 0.5, to 0.25, fade from 0.5) -> scale, alpha
    [InlineData(0f, 0.5f, 1f)]
    [InlineData(0.1f, 0.75f, 1f)]
    [InlineData(0.2f, 1f, 1f)]
    [InlineData(0.5f, 0.76f, 1f)]
    [InlineData(0.75f, 0.42f, 0.5f)]
    [InlineData(1f, 0.25f, 0f)]
    [InlineData(3f, 0.25f, 0f)]
    [InlineData(-1f, 0.5f, 1f)]
    public void A_flash_grows_in_then_shrinks_and_fades_to_nothing_by_the_end_of_its_life(float age, float scale, float alpha)
    {
        using var host = new GameHost();
        var fade = new FadeOverLife { Lifetime = 1f, GrowShare = 0.2f, StartScale = 0.5f, EndScale = 0.25f, FadeFrom = 0.5f };

        Assert.Equal(scale, fade.ScaleAt(age), 2);
        Assert.Equal(alpha, fade.AlphaAt(age), 2);
    }

    [Fact]
    public void Every_shape_below_is_sized_tinted_and_faded_from_its_own_starting_look()
    {
        using var host = new GameHost(new GameHostOptions { FixedDeltaTime = 0.05f });
        using var _ = host.Enter();
        var root = host.CreateObject("flash");
        // Kept inactive until the shapes and the fade are in place, so activation finds the whole
        // tree.
        root.SetActive(false);
        var near = MeshRenderer.AddPart(root, "a", Primitive.Cube, new Color(250, 250, 250, 200), Vector3.Zero, new Vector3(2f));
        var far = MeshRenderer.AddPart(root.Transform.Children[0].GameObject, "b", Primitive.Sphere, new Color(250, 250, 250, 100), Vector3.Zero, new Vector3(1f, 2f, 3f));
        root.AddComponent(new FadeOverLife { Lifetime = 1f, GrowShare = 0f, EndScale = 0.5f, FadeFrom = 0f, EndColor = new Color(0, 0, 0) });

        root.SetActive(true);
        host.Run(10, 0.05f);

        // Half way: the smooth curves stand half way too.
        Assert.Equal(new Vector3(2f) * 0.75f, near.Size);
        // This shape hangs below the first, yet its size shrinks by 0.75 once, not twice.
        Assert.Equal(new Vector3(1f, 2f, 3f) * 0.75f, far.Size);
        Assert.Equal(new Color(125, 125, 125, 100), near.Color);
        Assert.Equal(50, far.Color.A);
        // Brings the age to 1.1 s, past the end of life.
        host.Run(12, 0.05f);
        Assert.Equal(0, near.Color.A);
        Assert.Equal(0, far.Color.A);
    }
}
