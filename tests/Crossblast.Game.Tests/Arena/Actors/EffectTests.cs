/*
 * Plays a registered effect template at a carrier's transform and checks its position, its sound
 * and its end of life, and that an unknown template creates nothing. HostWithEffect registers the
 * template, and the tests then work inside host.Enter.
 */
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Audio;
using Crossblast.Game.Arena;

namespace Crossblast.Game.Tests.Arena.Actors;

public sealed class EffectTests
{
    /// <summary>
    /// The caller disposes the host. The sound sits on a child object, so a test can tell that
    /// playing the effect also starts sources below its root.
    /// </summary>
    private static GameHost HostWithEffect(bool rides)
    {
        var host = new GameHost(new GameHostOptions { FixedDeltaTime = 0.02f });
        host.Templates.Register("Spark", h =>
        {
            var go = h.CreateObject("Spark");
            go.AddComponent(new EffectEntity { lifeTime = 0.5f, spawnRelateToTransform = rides });
            var crackle = h.CreateObject("Crackle");
            crackle.Transform.SetParent(go.Transform, keepWorldPlacement: false);
            crackle.AddComponent(new AudioSource { Clip = new AudioClip("crackle", new float[4410], 44100) });
            return go;
        });
        return host;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_effect_rides_on_the_transform_it_was_played_at_only_when_asked_and_is_gone_after_its_life(bool rides)
    {
        using var host = HostWithEffect(rides);
        using var _ = host.Enter();
        var carrier = host.CreateObject("Carrier", new Vector3(2f, 0f, 3f));

        var effect = EffectEntity.PlayEffect("Spark", carrier.Transform)!;
        // The carrier moves after the effect was played: a riding effect follows to x = 5, the
        // other stays at x = 2.
        carrier.Transform.Position = new Vector3(5f, 0f, 3f);

        Assert.True(effect.Transform.Children[0].GameObject.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Equal(rides ? new Vector3(5f, 0f, 3f) : new Vector3(2f, 0f, 3f), effect.Transform.Position);
        // Twenty frames of 0.02 s make 0.4 s, short of the 0.5 s life; six more make 0.52 s, just
        // past it.
        host.Run(20, 0.02f);
        Assert.False(effect.IsDestroyed);
        host.Run(6, 0.02f);
        Assert.True(effect.IsDestroyed);
    }

    [Theory]
    [InlineData("")]
    [InlineData("NoSuchEffect")]
    public void A_missing_effect_template_shows_nothing(string template)
    {
        using var host = HostWithEffect(false);
        using var _ = host.Enter();
        var before = host.Objects.Count;

        Assert.Null(EffectEntity.PlayEffect(template, Vector3.Zero, Quaternion.Identity, null));
        Assert.Equal(before, host.Objects.Count);
    }
}
