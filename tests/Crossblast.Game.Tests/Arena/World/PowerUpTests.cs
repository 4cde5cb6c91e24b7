/*
 * Checks what a pick-up does to the character that touches it: levels and caps, powers that
 * exclude each other, protection, money and viruses. The usual path is SpawnedPlayer, then some
 * starting state, then Collect, which drops a pick-up on the character and runs two steps. State
 * is set after SpawnedPlayer because spawning itself changes some of it, such as the bomb cap. The
 * cap belongs to the shared GameplayManager and not to the character, so a power taken by one
 * player changes it there.
 */
using System.Numerics;
using Crossblast.Engine.Rendering;
using Crossblast.Game.Arena;
using Crossblast.Game.Economy;
using Crossblast.Game.Tests.Arena.Actors;

namespace Crossblast.Game.Tests.Arena.World;

public sealed class PowerUpTests
{
    /// <summary>
    /// Normal is stored as an empty list, and omitted stats become a blank set, so a template
    /// changes only what the test names.
    /// </summary>
    private static PowerUpTemplate Template(PowerEntry power = PowerEntry.Normal, CharacterStats? stats = null, params InGameCurrency[] currencies) => new()
    {
        name = "Test" + power,
        powerUpEffect = PowerUpEntity.EFFECT_TEMPLATE,
        power = power == PowerEntry.Normal ? [] : [power],
        stats = stats ?? new CharacterStats(),
        currencies = [.. currencies],
    };

    /// <summary>A spawned, ready player with the pick-up dropped on its cell and collected in the next physics step.</summary>
    private static PowerUpEntity Collect(ArenaRig rig, CharacterEntity who, PowerUpTemplate template)
    {
        var powerUp = rig.Enter(() =>
        {
            // The template is registered with the host before it is spawned.
            PowerUpEntity.RegisterTemplates(rig.Host, [template]);
            return rig.Gameplay.SpawnPowerUp(template, who.Transform.Position)!.GetComponent<PowerUpEntity>()!;
        });
        // Nothing here checks that the pick-up was taken, which lets the dead-character test use
        // the same path.
        rig.Step(2);
        return powerUp;
    }

    /// <summary>
    /// Two steps let the spawn finish before a test sets levels or flags.
    /// </summary>
    private static CharacterEntity SpawnedPlayer(ArenaRig rig)
    {
        var me = rig.Player();
        rig.Step(2);
        return me;
    }

    [Fact]
    public void A_level_pick_up_at_the_cap_leaves_the_level_at_the_cap()
    {
        using var rig = new ArenaRig();
        var me = SpawnedPlayer(rig);
        // Clearing the virus at spawn left the cap at 5; the scene's cap of 9 is put back for the test.
        rig.Gameplay.maxBombAmountPowerUp = 9;
        rig.Enter(() => me.PowerUpBombAmount = 9);

        // The bomb level is already 9, so its extra 1 is lost, while range and speed still rise
        // from 0 to 2 and 1.
        var powerUp = Collect(rig, me, Template(stats: new CharacterStats { bombAmount = 1, bombRange = 2, moveSpeed = 1 }));

        Assert.True(powerUp.isDead);
        Assert.Equal((9, 2, 1), (me.powerUpBombAmount, me.powerUpBombRange, me.powerUpMoveSpeed));
    }

    // Starting flags (kick, through-bomb, fire, time, through-brick) and the flags after collecting the power.
    [Theory]
    [InlineData(PowerEntry.KickBomb, "through", "kick")]
    [InlineData(PowerEntry.MoveThroughtBomb, "kick", "through")]
    [InlineData(PowerEntry.FireBomb, "time brick", "fire")]
    [InlineData(PowerEntry.BombThroughtBrick, "fire", "brick")]
    [InlineData(PowerEntry.BombThroughtBrick, "time", "brick")]
    [InlineData(PowerEntry.TimeBomb, "fire brick", "time")]
    [InlineData(PowerEntry.Normal, "kick fire", "kick fire")]
    public void Exclusive_powers_replace_each_other(PowerEntry power, string before, string after)
    {
        using var rig = new ArenaRig();
        var me = SpawnedPlayer(rig);
        // Flags not named in the text are switched off explicitly, so the starting state is
        // exactly the listed words. Kick and through-bomb replace each other, and so do fire, time
        // and through-brick; the last case holds one of each group and keeps both.
        rig.Enter(() =>
        {
            me.KickBomb = before.Contains("kick");
            me.ThroughtBomb = before.Contains("through");
            me.FireBomb = before.Contains("fire");
            me.TimeBomb = before.Contains("time");
            me.powerUpThroughtBrick = before.Contains("brick");
        });

        Collect(rig, me, Template(power));

        // The fixed order of this array decides the order of words in the expected text, which is
        // why it reads "kick fire".
        var flags = new[] { (me.KickBomb, "kick"), (me.ThroughtBomb, "through"), (me.FireBomb, "fire"), (me.TimeBomb, "time"), (me.powerUpThroughtBrick, "brick") };
        Assert.Equal(after, string.Join(" ", flags.Where(f => f.Item1).Select(f => f.Item2)));
        // Losing the time bomb brings the bomb cap back to 5, since holding it had forced the cap
        // down.
        if (before.Contains("time") && power != PowerEntry.TimeBomb) Assert.Equal(5, rig.Gameplay.maxBombAmountPowerUp);
    }

    [Theory]
    [InlineData(false, 0, 0)]
    [InlineData(true, 3, 9)]
    public void The_time_bomb_forces_one_bomb_except_for_bots(bool isBot, int level, int cap)
    {
        using var rig = new ArenaRig();
        var me = SpawnedPlayer(rig);
        rig.Gameplay.maxBombAmountPowerUp = 9;
        // The level starts at 3, so a human's drop to 0 is visible. A bot keeps level 3 and cap 9
        // and does not get the time bomb, yet the range stat of the same pick-up still counts for
        // both.
        rig.Enter(() => me.PowerUpBombAmount = 3);
        me.isBot = isBot;

        Collect(rig, me, Template(PowerEntry.TimeBomb, new CharacterStats { bombRange = 1 }));

        Assert.Equal((level, cap, !isBot, 1), (me.powerUpBombAmount, rig.Gameplay.maxBombAmountPowerUp, me.TimeBomb, me.powerUpBombRange));
    }

    [Fact]
    public void Invisibility_protects_for_seven_seconds()
    {
        using var rig = new ArenaRig();
        var me = SpawnedPlayer(rig);
        // Two seconds outlast the protection given at spawn, so the protection seen later can only
        // come from the pick-up.
        rig.StepSeconds(2f);
        Assert.False(me.isInvincible);

        Collect(rig, me, Template(PowerEntry.Invisible));
        Assert.True(me.isInvincible);
        Assert.Equal(7f, me.TimeInvicible);
        // Checks on both sides of the limit: still protected after 6.5 s, no longer after 7.5 s.
        rig.StepSeconds(6.5f);
        Assert.True(me.isInvincible);
        rig.StepSeconds(1f);
        Assert.False(me.isInvincible);
    }

    [Fact]
    public void A_collected_pick_up_hides_at_once_pays_its_owner_and_leaves_the_room_a_second_later()
    {
        using var rig = new ArenaRig();
        // The save has to exist before the pick-up is collected, because the payment goes into it.
        rig.Enter(() => MonetizationManager.Create(rig.Host, new MonetizationSettings
        {
            currencies = { new InGameCurrencySetting { id = "GOLD", startAmount = 100 } },
        }));
        var me = SpawnedPlayer(rig);

        var powerUp = Collect(rig, me, Template(currencies: new InGameCurrency { id = "GOLD", amount = 10 }));

        // The object outlives its collection by about a second, so hiding is tested on the
        // renderers and removal only after the wait.
        Assert.False(powerUp.IsDestroyed);
        Assert.All(powerUp.GameObject.GetComponents<MeshRenderer>(), r => Assert.False(r.Visible));
        Assert.NotNull(me.effectTransform!.GameObject.GetComponentInChildren<EffectEntity>());
        Assert.Equal(110, rig.Enter(() => MonetizationManager.Save!.GetCurrency("GOLD")));
        rig.StepSeconds(1.1f);
        Assert.True(powerUp.IsDestroyed);
        // Reading the balance again shows that the object's removal does not pay a second time:
        // 100 + 10 stays 110.
        Assert.Equal(110, rig.Enter(() => MonetizationManager.Save!.GetCurrency("GOLD")));
    }

    [Fact]
    public void A_dead_character_collects_nothing()
    {
        using var rig = new ArenaRig();
        var me = SpawnedPlayer(rig);
        // Spawn protection has to run out first, or the damage would not kill.
        rig.StepSeconds(2f);
        rig.Enter(() => me.ReceiveDamage(null));
        Assert.True(me.isDead);

        var powerUp = Collect(rig, me, Template(stats: new CharacterStats { bombRange = 1 }));

        // The pick-up lies right on the dead character and must remain uncollected.
        Assert.False(powerUp.isDead);
        Assert.Equal(0, me.powerUpBombRange);
    }

    [Fact]
    public void A_virus_pick_up_infects_with_its_drawn_virus_and_stays_out_of_the_table_when_collected()
    {
        using var rig = new ArenaRig();
        var me = SpawnedPlayer(rig);
        var virus = Template(PowerEntry.Virus);
        // Three blank entries push the virus to index three, where RestoreVirusPowerUp looks for
        // it. Its weight of 4 is then the only one in the table.
        rig.Gameplay.powerUps = [new(), new(), new(), new PowerUpSpawnData { powerUpTemplate = virus, randomWeight = 4 }];
        rig.Gameplay.DropDraw = _ => 0;

        PowerUpEntity? powerUp = null;
        rig.Enter(() =>
        {
            PowerUpEntity.RegisterTemplates(rig.Host, [virus]);
            rig.Gameplay.RestoreVirusPowerUp();
            var chosen = rig.Gameplay.ChoosePowerUp();
            powerUp = rig.Gameplay.SpawnPowerUp(chosen, me.Transform.Position)!.GetComponent<PowerUpEntity>();
        });
        // Choosing the virus already takes it out of the table, before anyone has touched it.
        Assert.Empty(rig.Gameplay.powerUpDropWeights);
        rig.Step(2);

        Assert.InRange(powerUp!.virusSick, 1, 5);
        Assert.Equal(powerUp.virusSick, me.VirusMode);
        Assert.Empty(rig.Gameplay.powerUpDropWeights);
        // An empty table gives no pick-up, even with a draw of 0.
        Assert.Null(rig.Gameplay.ChoosePowerUp());
    }

    // Both characters' triggers see the touch in one step, in either order of creation.
    [Theory]
    [InlineData(1, true)]
    [InlineData(1, false)]
    [InlineData(3, true)]
    [InlineData(5, false)]
    public void A_virus_moves_to_the_character_it_touches(int virus, bool carrierFirst)
    {
        using var rig = new ArenaRig();
        var first = SpawnedPlayer(rig);
        var second = SpawnedPlayer(rig);
        var (carrier, other) = carrierFirst ? (first, second) : (second, first);
        // Both may have spawned on one point, so the other is moved off and two steps run; the
        // later approach is then a new touch.
        rig.Enter(() => other.Transform.Position = new Vector3(1, 0, 1));
        rig.Step(2);
        rig.Enter(() => carrier.VirusMode = virus);

        rig.Enter(() => other.Transform.Position = carrier.Transform.Position + new Vector3(0.5f, 0, 0));
        // Three steps leave room for the virus to bounce back, which the next check would catch.
        rig.Step(3);

        Assert.Equal((0, virus), (carrier.VirusMode, other.VirusMode));
        // Virus 1 slows its carrier and virus 3 reverses the controls, giving a ReverseMove of -1.
        // The former carrier must lose the effect together with the number.
        Assert.Equal((false, virus == 1), (carrier.Slow, other.Slow));
        Assert.Equal(virus == 3 ? -1f : 1f, other.ReverseMove);
        Assert.Equal(1f, carrier.ReverseMove);
        Assert.Contains(rig.Log, line => line.EndsWith("Infiction", StringComparison.Ordinal));
    }
}
