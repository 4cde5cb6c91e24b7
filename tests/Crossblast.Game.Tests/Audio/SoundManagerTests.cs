/*
 * Checks the one-shot sound effects and which manager counts as the current one. Effects go
 * straight to the output's Played list with the volume given in the call. The static Instance
 * follows enabling and destruction, so the second test steps the host before reading it again.
 */
using System.Numerics;
using Crossblast.Game.Audio;

namespace Crossblast.Game.Tests.Audio;

public sealed class SoundManagerTests
{
    [Fact]
    public void One_shot_effects_ignore_the_channels()
    {
        using var f = new AudioFixture();
        // All four channels are off, yet the volumes 1 and 0.5 below must arrive unchanged.
        foreach (var id in new[] { "MASTER", "BGM", "SFX", "AMBIENT" }) f.Manager.SetVolumeIsOn(id, false);
        var sounds = SoundManager.Create(f.Host);

        sounds.PlaySound(sounds.soundClick, 1f);
        sounds.PlaySoundAtPoint(sounds.soundPlantBomb, new Vector3(2, 0, 5), 0.5f);
        // A missing clip is skipped without an entry in the list.
        sounds.PlaySound(null, 1f);

        Assert.Equal([("click", 1f, (Vector3?)null), ("plant", 0.5f, new Vector3(2, 0, 5))], f.Output.Played);
    }

    [Fact]
    public void Instance_is_the_first_enabled_and_passes_on_once_it_is_destroyed()
    {
        using var f = new AudioFixture();
        var first = SoundManager.Create(f.Host);
        var second = SoundManager.Create(f.Host);
        Assert.Same(first, SoundManager.Instance);

        first.GameObject.Destroy();
        f.Host.Step(0.02f);
        Assert.Null(SoundManager.Instance);

        // Destroying the first leaves the place empty; the second takes it only on being enabled
        // again.
        second.Enabled = false;
        second.Enabled = true;
        Assert.Same(second, SoundManager.Instance);
    }
}
