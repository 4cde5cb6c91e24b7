/*
 * Checks what arena effects and actors show and play: the blast cell, the pick-up icons, the local
 * player's marker, the pick-up sound and the death sequence. Tests create the objects, let time
 * pass where the look changes with it, and read renderers, colliders or the audio output. Below
 * and ColliderOwners gather components from a whole object tree, so nested parts are counted along
 * with their root. The look is judged by component values such as size, colour and position, not
 * by rendered images.
 */
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Audio;
using Crossblast.Engine.Physics;
using Crossblast.Engine.Rendering;
using Crossblast.Game.Arena;
using Crossblast.Game.Bots;
using Crossblast.Game.Tests.Arena.Actors;

namespace Crossblast.Game.Tests.Arena.World;

public sealed class EffectLookTests
{
    /// <summary>
    /// Walks the tree depth first, an object's own components before those of its children, which
    /// gives the joined text in Drawing a steady order.
    /// </summary>
    private static IEnumerable<T> Below<T>(Transform t) where T : class =>
        t.GameObject.GetComponents<T>().Concat(t.Children.SelectMany(Below<T>));

    /// <summary>
    /// Gives one name per collider, so an object with two colliders appears twice and an exact
    /// comparison catches it.
    /// </summary>
    private static IEnumerable<string> ColliderOwners(GameObject go) => Below<Collider>(go.Transform).Select(c => ((Component)(object)c).GameObject.Name);

    [Fact]
    public void A_blast_cell_flashes_in_bright_turns_red_fades_out_over_its_life_and_is_gone_after_it()
    {
        using var rig = new ArenaRig();
        var blast = rig.Enter(() => EffectEntity.PlayEffect(ArenaActorTemplates.BOMB_EXPLOSION, new Vector3(2f, 0f, 2f), Quaternion.Identity, null))!;
        var life = new BlastLook().lifeTime;
        var core = Below<MeshRenderer>(blast.Transform).Single(m => m.GameObject.Name == "Core");
        // Collected into a list while the blast lives, because the shapes are read again after it
        // has been destroyed.
        var shapes = Below<MeshRenderer>(blast.Transform).ToList();
        // Widths are measured against a one-unit cell: under 0.6 at the start, over 0.85 at the
        // peak.
        var fullWidth = 1f;

        rig.Step();
        var startWidth = core.Size.X;
        var startColor = core.Color;
        // Samples fall at about 0.2 and 0.9 of the life; the last wait brings the sum to 1.1, when
        // the blast must be gone.
        rig.StepSeconds(life * 0.2f);
        var peakWidth = core.Size.X;
        var peakAlpha = core.Color.A;
        rig.StepSeconds(life * 0.7f);
        var lateAlpha = shapes.Max(m => m.Color.A);
        var lateColor = core.Color;
        rig.StepSeconds(life * 0.2f);

        Assert.True(startWidth < fullWidth * 0.6f, $"starts small: {startWidth}");
        Assert.True(peakWidth > fullWidth * 0.85f, $"then fills the cell: {peakWidth}");
        Assert.Equal(255, peakAlpha);
        Assert.True(startColor.R > 240 && startColor.G > 220, "the core starts white hot");
        Assert.True(lateColor.G < startColor.G - 60, "and burns down to red");
        Assert.True(lateAlpha < 90, $"almost gone near its end: {lateAlpha}");
        Assert.True(blast.IsDestroyed);
        Assert.All(shapes.Where(m => m.Emissive), m => Assert.False(m.CastsShadow));
        // Only the halo may be left out at a low quality level: the flame itself shows at every level, fading or not.
        Assert.Equal(new[] { "Halo" }, shapes.Where(m => m.IsGlow).Select(m => m.GameObject.Name));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_blast_cell_on_a_host_that_draws_nothing_keeps_its_life_without_its_shapes(bool headless)
    {
        using var host = new GameHost(new GameHostOptions { Headless = headless });
        using var _ = host.Enter();
        ArenaActorTemplates.Register(host);
        var blast = EffectEntity.PlayEffect(ArenaActorTemplates.BOMB_EXPLOSION, Vector3.Zero, Quaternion.Identity, null)!;

        Assert.Equal(!headless, Below<MeshRenderer>(blast.Transform).Any());
        // Runs to about 0.1 s past the life, so the blast has to end by time alone, with or
        // without shapes.
        for (var t = 0f; t < new BlastLook().lifeTime + 0.1f; t += 0.02f) host.Step(0.02f);
        Assert.True(blast.IsDestroyed);
    }

    [Fact]
    public void Look_parts_carry_no_colliders_and_only_the_bodies_and_the_virus_sensor_collide()
    {
        using var rig = new ArenaRig();
        var player = rig.Player();
        // One template per symbol, named Test plus the symbol; the loop below instantiates by that
        // name and expects it as the sole collider owner.
        rig.Enter(() => PowerUpEntity.RegisterTemplates(rig.Host, Enum.GetValues<PowerUpSymbol>().Select(s => new PowerUpTemplate { name = "Test" + s, look = new PowerUpLook { symbol = s } })));
        var blast = rig.Enter(() => EffectEntity.PlayEffect(ArenaActorTemplates.BOMB_EXPLOSION, Vector3.Zero, Quaternion.Identity, null))!;
        var sparkle = rig.Enter(() => EffectEntity.PlayEffect(PowerUpEntity.EFFECT_TEMPLATE, Vector3.Zero, Quaternion.Identity, null))!;

        // The owners are sorted, so the expected pair has to be listed in sorted order as well.
        Assert.Equal(new[] { ArenaActorTemplates.CHARACTER, "VirusTrigger" }, ColliderOwners(player.GameObject).Order());
        Assert.Empty(ColliderOwners(blast.GameObject));
        Assert.Empty(ColliderOwners(sparkle.GameObject));
        foreach (var symbol in Enum.GetValues<PowerUpSymbol>())
        {
            var pickUp = rig.Enter(() => rig.Host.Instantiate("Test" + symbol, Vector3.Zero, Quaternion.Identity));
            Assert.Equal(new[] { "Test" + symbol }, ColliderOwners(pickUp));
            Assert.True(Below<MeshRenderer>(pickUp.Transform).Count() >= 4, $"{symbol} has a base and an icon");
        }
    }

    [Fact]
    public void Every_power_has_an_icon_of_its_own()
    {
        using var host = new GameHost();
        using var _ = host.Enter();
        // Writes each shape's primitive, colour, size, local position and rotation into one text,
        // so two powers clash only when all of these agree for all their shapes.
        string Drawing(PowerUpSymbol symbol)
        {
            var go = host.CreateObject("PickUp");
            new PowerUpLook { symbol = symbol }.Build(go);
            return string.Join(";", Below<MeshRenderer>(go.Transform).Select(m => $"{m.Primitive}{m.Color}{m.Size}{m.Transform.LocalPosition}{m.Rotation}"));
        }

        var symbols = Enum.GetValues<PowerUpSymbol>();
        Assert.Equal(symbols.Length, symbols.Select(Drawing).Distinct().Count());
    }

    [Fact]
    public void Only_the_local_character_wears_the_marker_and_its_name_keeps_its_place_in_its_own_colour()
    {
        using var rig = new ArenaRig();
        var player = rig.Player();
        BotEntity.RegisterTemplate(rig.Host);
        var other = rig.Enter(() => rig.Session.InstantiateRoomObject(BotEntity.TEMPLATE, Vector3.Zero, Quaternion.Identity).GetComponent<BotEntity>()!);
        rig.Step(2);

        // Both characters carry the marker and differ only in whether it is active; Single throws
        // if it is missing.
        GameObject Marker(CharacterEntity c) => c.Transform.Children.Single(t => t.GameObject.Name == "LocalMarker").GameObject;
        Assert.True(Marker(player).ActiveSelf);
        Assert.False(Marker(other).ActiveSelf);
        Assert.Equal(CharacterCues.LocalNameColor, player.nameText!.Color);
        Assert.NotEqual(CharacterCues.LocalNameColor, other.nameText!.Color);
        Assert.True(player.nameText.Priority > other.nameText.Priority);
    }

    [Fact]
    public void A_pick_up_chimes_on_its_collector()
    {
        using var rig = new ArenaRig();
        var player = rig.Player();
        // No power-up is needed here, only the registration that precedes playing the pick-up
        // effect.
        rig.Enter(() => PowerUpEntity.RegisterTemplates(rig.Host, []));

        rig.Enter(() => EffectEntity.PlayEffect(PowerUpEntity.EFFECT_TEMPLATE, player.Transform));

        Assert.Contains(((CountingAudioOutput)rig.Host.Audio).Voices.Values, v => v.Clip == "pickup" && v.Volume == 1f);
    }

    [Fact]
    public void A_death_and_the_return_to_play_sound_apart_and_the_grave_rises_while_the_ghost_floats_off()
    {
        // With no protection time, the hit after 0.2 s can kill.
        using var rig = new ArenaRig(tune: g => g.invincibleDuration = 0f);
        var player = rig.Player();
        rig.StepSeconds(0.2f);
        rig.Enter(() => player.ReceiveDamage(null));
        rig.Step();
        var death = player.deathEffect!;
        var grave = death.Transform.Children.Single(t => t.GameObject.Name == "Grave");
        var ghostShapes = Below<MeshRenderer>(death.Transform.Children.Single(t => t.GameObject.Name == "Ghost")).ToList();
        // Read one step after the death, while the grave is still below the floor; 0.1 s past
        // GHOST_TIME it must stand at exactly 0.
        var sunk = grave.LocalPosition.Y;
        rig.StepSeconds(DeathAnimation.GHOST_TIME + 0.1f);

        Assert.True(player.IsDead);
        Assert.True(sunk < -0.2f, $"the grave starts under the floor: {sunk}");
        Assert.Equal(0f, grave.LocalPosition.Y);
        Assert.All(ghostShapes, m => Assert.Equal(0, m.Color.A));
        rig.Enter(() => player.ServerRespawn(false));
        rig.Step();
        // Collected after the return, so the list holds both sounds. The Single checks come before
        // the order check, since FindIndex gives -1 for a missing sound and an unheard death would
        // then seem to come first.
        var sounds = rig.Sounds();
        Assert.Single(sounds, s => s.StartsWith("death", StringComparison.Ordinal));
        Assert.Single(sounds, s => s.StartsWith("respawn", StringComparison.Ordinal));
        Assert.True(sounds.FindIndex(s => s.StartsWith("death", StringComparison.Ordinal)) < sounds.FindIndex(s => s.StartsWith("respawn", StringComparison.Ordinal)));
    }
}
