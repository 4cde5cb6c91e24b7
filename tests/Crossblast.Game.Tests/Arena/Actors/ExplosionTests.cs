/*
 * Sets off bombs in a small arena and checks the cells they cover, the fires they leave, chains,
 * fuses, deaths, scores and the drop table. Most tests take a rig and player from Arena, plant
 * through the rig, move the planter out of reach and call Explode; the tests of fuses and
 * detonation let simulated time run instead. The outcome is read from the rig's BlastCells and
 * FireCells and from the characters. Characters and bombs are changed inside rig.Enter.
 */
using System.Numerics;
using Crossblast.Game.Arena;

namespace Crossblast.Game.Tests.Arena.Actors;

public sealed class ExplosionTests
{
    // 11 x 7. Row z = 4 holds a pillar at (2, 4) and a brick at (6, 4); the player spawns at (5, 1).
    private const string Map = """
        ###########
        #.........#
        #.#...b...#
        #.........#
        #.........#
        #....*....#
        ###########
        """;

    /// <summary>
    /// The setUp callback runs after the default position and bomb amount are set, so it can
    /// override both. The caller owns the rig and has to dispose it, which the tests do with a
    /// using on the returned value.
    /// </summary>
    private static (ArenaRig Rig, CharacterEntity Me) Arena(Action<CharacterEntity>? setUp = null)
    {
        var rig = new ArenaRig(Map);
        var me = rig.Player();
        // Stand far from the blasts under test, with room for several bombs.
        rig.Enter(() =>
        {
            me.Transform.Position = new Vector3(9f, 0f, 1f);
            me.PowerUpBombAmount = 4;
            setUp?.Invoke(me);
        });
        return (rig, me);
    }

    /// <summary>
    /// One step passes between planting and exploding, so the moves made just before are in the
    /// simulation. The zero is the delay: the blast lands within this call, and callers read its
    /// cells without stepping again.
    /// </summary>
    private static void Explode(ArenaRig rig, BombEntity bomb)
    {
        rig.Step();
        rig.Enter(() => bomb.StartExplode(0f));
    }

    /// <summary>
    /// The lists are sorted by x and then z, and the comparison minds the order, so new cases must
    /// be written that way. Level 3 from (4, 4) would reach four cells, but the walls at z = 0 and
    /// z = 6 cut the arms to three cells one way and one cell the other.
    /// </summary>
    public static TheoryData<int, int, int, bool, (int, int)[]> Shapes => new()
    {
        // bomb x, z, range level, through bricks, cells shown
        { 4, 2, 0, false, new[] { (3, 2), (4, 1), (4, 2), (4, 3), (5, 2) } },
        // the pillar at (2, 4) is the first cell of the left arm: that arm shows nothing
        { 3, 4, 0, false, new[] { (3, 3), (3, 4), (3, 5), (4, 4) } },
        // the brick at (6, 4) is two cells right: cells 1 and 2, then the arm stops
        { 4, 4, 3, false, new[] { (3, 4), (4, 1), (4, 2), (4, 3), (4, 4), (4, 5), (5, 4), (6, 4) } },
        // through-brick: on past the brick to cell 4
        { 4, 4, 3, true, new[] { (3, 4), (4, 1), (4, 2), (4, 3), (4, 4), (4, 5), (5, 4), (6, 4), (7, 4), (8, 4) } },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_blast_covers_its_centre_and_arms_stopped_by_walls_and_by_bricks_unless_it_passes_them(int x, int z, int range, bool through, (int, int)[] shown)
    {
        var (rig, me) = Arena(c =>
        {
            c.PowerUpBombRange = range;
            c.powerUpThroughtBrick = through;
            c.Transform.Position = new Vector3(x, 0f, z);
        });
        using var _ = rig;
        var bomb = rig.Plant(me, new Vector3(x, 0f, z));
        // The cell (9, 1) is on none of the arms in these cases, so the planter outlives the
        // blast.
        rig.Enter(() => me.Transform.Position = new Vector3(9f, 0f, 1f));

        Explode(rig, bomb);

        Assert.Equal(shown.ToList(), rig.BlastCells());
    }

    [Fact]
    public void A_fire_bomb_lights_every_examined_cell_including_the_wall_where_an_arm_ends()
    {
        var (rig, me) = Arena(c =>
        {
            c.FireBomb = true;
            c.Transform.Position = new Vector3(3f, 0f, 4f);
        });
        using var _ = rig;
        var bomb = rig.Plant(me, new Vector3(3f, 0f, 4f));
        rig.Enter(() => me.Transform.Position = new Vector3(9f, 0f, 1f));

        Explode(rig, bomb);

        Assert.Contains((2, 4), rig.FireCells());
        Assert.DoesNotContain((2, 4), rig.BlastCells());
        // The range is left at its default, one cell an arm: the centre (3, 4), the cells (4, 4),
        // (3, 5) and (3, 3), and the pillar (2, 4) make five.
        Assert.Equal(5, rig.FireCells().Count);
    }

    /// <summary>
    /// The second bomb stands at (6, 2) with level 1, so an arm has two cells. The arm towards z =
    /// 0 shows (6, 1) alone because the wall follows, and the opposite one takes in the brick at
    /// (6, 4).
    /// </summary>
    public static TheoryData<bool, (int, int)[]> AfterAnEarlierBlast => new()
    {
        // the earlier blast at (4, 2) covered (5, 2) and (4, 2); its look-only effects are still showing there
        { false, new[] { (4, 2), (5, 2), (6, 1), (6, 2), (6, 3), (6, 4), (7, 2), (8, 2) } },
        // a fire bomb's fire still burns on (5, 2): the left arm stops before it
        { true, new[] { (6, 1), (6, 2), (6, 3), (6, 4), (7, 2), (8, 2) } },
    };

    [Theory]
    [MemberData(nameof(AfterAnEarlierBlast))]
    public void A_burning_fire_stops_a_later_arm_and_a_shown_effect_does_not(bool fireFirst, (int, int)[] shown)
    {
        var (rig, me) = Arena(c =>
        {
            c.FireBomb = fireFirst;
            c.Transform.Position = new Vector3(4f, 0f, 2f);
        });
        using var _ = rig;
        var first = rig.Plant(me, new Vector3(4f, 0f, 2f));
        rig.Enter(() => me.Transform.Position = new Vector3(9f, 0f, 5f));
        Explode(rig, first);
        // A fire bomb leaves fire on its centre and four neighbours; an ordinary one leaves none,
        // only effects to look at.
        Assert.Equal(fireFirst ? 5 : 0, rig.FireCells().Count);
        rig.Enter(() =>
        {
            // Switched off in both cases, so that the second bomb is the same ordinary one and
            // only the remains of the first blast differ.
            me.FireBomb = false;
            me.PowerUpBombRange = 1;
            me.Transform.Position = new Vector3(6f, 0f, 2f);
        });
        var second = rig.Plant(me, new Vector3(6f, 0f, 2f));
        rig.Enter(() => me.Transform.Position = new Vector3(9f, 0f, 5f));
        var before = rig.BlastCells();

        Explode(rig, second);

        var secondBlast = rig.BlastCells();
        // Remove takes out one entry per earlier cell, not all equal ones. Where both blasts cover
        // (5, 2), the list holds it twice and one entry is left for the second blast; a set
        // difference would lose it.
        foreach (var cell in before) secondBlast.Remove(cell);
        Assert.Equal(shown.ToList(), secondBlast);
    }

    [Fact]
    public void A_brick_in_the_blast_is_destroyed()
    {
        // From (6, 3) the brick at (6, 4) is the first cell of an arm, so the default range is
        // enough.
        var (rig, me) = Arena(c => c.Transform.Position = new Vector3(6f, 0f, 3f));
        using var _ = rig;
        var bomb = rig.Plant(me, new Vector3(6f, 0f, 3f));
        rig.Enter(() => me.Transform.Position = new Vector3(9f, 0f, 1f));

        Explode(rig, bomb);

        Assert.True(rig.BrickAt(6, 4).isDead);
    }

    [Fact]
    public void A_bomb_in_an_arm_explodes_in_the_same_step_and_its_own_arms_are_walked()
    {
        var (rig, me) = Arena(c => c.Transform.Position = new Vector3(4f, 0f, 2f));
        using var _ = rig;
        var first = rig.Plant(me, new Vector3(4f, 0f, 2f));
        // The cell (5, 2) is the last one the first bomb's right arm reaches at the default range,
        // which makes the second bomb the only source for (6, 2).
        var second = rig.Plant(me, new Vector3(5f, 0f, 2f));
        rig.Enter(() => me.Transform.Position = new Vector3(9f, 0f, 5f));

        Explode(rig, first);

        Assert.True(second.Exploded);
        // (6, 2) is reached only by the second bomb's right arm.
        Assert.Contains((6, 2), rig.BlastCells());
        // The planter's list is empty as soon as the chain has run, while the bomb objects are
        // checked for removal only after a further step.
        Assert.Empty(me.bombs);
        rig.Step();
        Assert.Empty(rig.Bombs);
    }

    [Fact]
    public void A_kill_credits_the_planter_and_a_death_by_ones_own_bomb_costs_the_suicide_score()
    {
        var (rig, me) = Arena(c => c.Transform.Position = new Vector3(4f, 0f, 2f));
        using var _ = rig;
        var victim = rig.RoomCharacter(new Vector3(4f, 0f, 3f));
        rig.StepSeconds(1.6f); // past the victim's spawn protection
        // Both are put on their cells again after the wait, so the blast meets the victim wherever
        // the waiting left them. The victim at (4, 3) is one cell from the bomb, within the
        // default range.
        rig.Enter(() =>
        {
            victim.Transform.Position = new Vector3(4f, 0f, 3f);
            me.Transform.Position = new Vector3(4f, 0f, 2f);
        });
        var bomb = rig.Plant(me, new Vector3(4f, 0f, 2f));
        rig.Enter(() => me.Transform.Position = new Vector3(9f, 0f, 5f));

        Explode(rig, bomb);

        Assert.True(victim.isDead);
        // A kill is worth 15 points and one kill count, credited to the planter within the
        // explosion itself.
        Assert.Equal((15, 1), (me.score, me.killCount));
        Assert.Equal(1, victim.dieCount);

        // This time the planter stays on the bomb's cell and is caught by its own blast.
        rig.Enter(() => me.Transform.Position = new Vector3(7f, 0f, 2f));
        var own = rig.Plant(me, new Vector3(7f, 0f, 2f));
        Explode(rig, own);

        Assert.True(me.isDead);
        // The suicide takes 20 from the 15 already earned, which gives -5: the score may go below
        // zero. The kill count stays at 1, as one's own death is not a kill.
        Assert.Equal((-5, 1, 1), (me.score, me.killCount, me.dieCount));
    }

    [Fact]
    public void An_invincible_character_in_the_blast_survives_and_gives_no_credit()
    {
        var (rig, me) = Arena(c => c.Transform.Position = new Vector3(4f, 0f, 2f));
        using var _ = rig;
        var victim = rig.RoomCharacter(new Vector3(4f, 0f, 3f));
        var bomb = rig.Plant(me, new Vector3(4f, 0f, 2f));

        // There is no waiting before this point, unlike in the test of kills, so the victim still
        // has its spawn protection. The single step inside Explode does not use it up.
        Assert.True(victim.isInvincible);
        Explode(rig, bomb);

        Assert.False(victim.isDead);
        Assert.Equal((0, 0), (me.score, me.killCount));
    }

    [Fact]
    public void An_ordinary_bomb_explodes_0_4_s_after_its_fuse_and_a_time_bomb_never_does_while_its_planter_is_known()
    {
        var (rig, me) = Arena(c => c.Transform.Position = new Vector3(4f, 0f, 2f));
        using var _ = rig;
        var bomb = rig.Plant(me, new Vector3(4f, 0f, 2f));
        rig.Enter(() => me.Transform.Position = new Vector3(9f, 0f, 5f));
        // Exploded turns true when the fuse ends, but the blast follows 0.4 s later. At 0.3 s past
        // the fuse the flag is set with no cells showing; at 0.5 s the cells are there.
        rig.StepSeconds(bomb.lifeTime + 0.3f);
        Assert.True(bomb.Exploded);
        Assert.Empty(rig.BlastCells());
        rig.StepSeconds(0.2f);
        Assert.NotEmpty(rig.BlastCells());

        rig.Enter(() =>
        {
            me.TimeBomb = true;
            me.Transform.Position = new Vector3(7f, 0f, 2f);
        });
        var timed = rig.Plant(me, new Vector3(7f, 0f, 2f));
        // Three whole fuse times pass, far beyond the point where an ordinary bomb has blown up,
        // and the bomb must still be standing.
        rig.StepSeconds(timed.lifeTime * 3f);
        Assert.False(timed.Exploded);
    }

    [Theory]
    [InlineData("fire", true)]
    [InlineData("brick", true)]
    [InlineData("kick", false)]
    public void A_time_bomb_holder_taking_another_bomb_kind_detonates_its_standing_bombs_first(string power, bool detonates)
    {
        var (rig, me) = Arena(c =>
        {
            c.TimeBomb = true;
            c.Transform.Position = new Vector3(7f, 0f, 2f);
        });
        using var _ = rig;
        var timed = rig.Plant(me, new Vector3(7f, 0f, 2f));
        rig.Enter(() => me.Transform.Position = new Vector3(9f, 0f, 5f));
        // An ordinary bomb would have gone off 0.4 s after its fuse, so still standing at 0.5 s
        // shows that this one waits for its holder.
        rig.StepSeconds(timed.lifeTime + 0.5f);
        Assert.False(timed.Exploded);

        // Assigning the power is what detonates the bombs: the flag and the planter's list are
        // checked right afterwards without a step. Taking the kick leaves the time bomb standing.
        rig.Enter(() =>
        {
            if (power == "fire") me.FireBomb = true;
            else if (power == "brick") me.powerUpThroughtBrick = true;
            else me.KickBomb = true;
        });

        Assert.Equal(detonates, timed.Exploded);
        Assert.Equal(detonates, me.bombs.Count == 0);
        // The detonation keeps the usual 0.4 s delay: nothing shows after 0.3 s, and the cells
        // appear by 0.5 s. For the kick both checks find no cells.
        rig.StepSeconds(0.3f);
        Assert.Empty(rig.BlastCells());
        rig.StepSeconds(0.2f);
        Assert.Equal(detonates, rig.BlastCells().Count > 0);
    }

    [Fact]
    public void A_standing_time_bomb_goes_off_when_its_holder_is_reset_instead_of_standing_for_ever()
    {
        var (rig, me) = Arena(c =>
        {
            c.TimeBomb = true;
            c.Transform.Position = new Vector3(7f, 0f, 2f);
        });
        using var _ = rig;
        var timed = rig.Plant(me, new Vector3(7f, 0f, 2f));
        rig.Enter(() => me.Transform.Position = new Vector3(9f, 0f, 5f));
        rig.StepSeconds(timed.lifeTime + 0.5f);
        Assert.False(timed.Exploded);

        // The reset marks the bomb as exploded and empties the holder's list within the call; the
        // blast itself comes after the delay, which the 0.5 s below covers.
        rig.Enter(() => me.Reset());

        Assert.True(timed.Exploded);
        Assert.Empty(me.bombs);
        rig.StepSeconds(0.5f);
        Assert.NotEmpty(rig.BlastCells());
    }

    [Fact]
    public void A_bomb_whose_planter_left_explodes_at_the_end_of_its_fuse_without_delay_and_credits_nobody()
    {
        var (rig, me) = Arena(c => c.Transform.Position = new Vector3(9f, 0f, 5f));
        using var _ = rig;
        var planter = rig.RoomCharacter(new Vector3(4f, 0f, 2f));
        var victim = rig.RoomCharacter(new Vector3(4f, 0f, 3f));
        // Lets the victim's spawn protection run out first, since it would otherwise survive the
        // blast.
        rig.StepSeconds(1.6f);
        rig.Enter(() =>
        {
            planter.Transform.Position = new Vector3(4f, 0f, 2f);
            victim.Transform.Position = new Vector3(4f, 0f, 3f);
        });
        var bomb = rig.Plant(planter, new Vector3(4f, 0f, 2f));
        // Removed through the session, as when a player leaves. After one step the bomb finds no
        // planter, although the bomb itself remains.
        rig.Enter(() => rig.Session.Destroy(planter.GameObject));
        rig.Step();
        Assert.Null(rig.Enter(() => bomb.Planter));

        // Only 0.05 s is allowed beyond the fuse, well short of the 0.4 s delay of a bomb whose
        // planter is known, so a blast that still waited would fail here.
        rig.StepSeconds(bomb.lifeTime + 0.05f);

        Assert.NotEmpty(rig.BlastCells());
        Assert.True(victim.isDead);
        // The death is counted for the victim, but neither the victim nor the uninvolved player
        // gains score or a kill.
        Assert.Equal((0, 0, 1), (victim.score, victim.killCount, victim.dieCount));
        Assert.Equal((0, 0), (me.score, me.killCount));
    }

    [Fact]
    public void A_character_walking_into_a_burning_fire_dies_and_the_planter_gets_the_kill()
    {
        var (rig, me) = Arena(c =>
        {
            c.FireBomb = true;
            c.Transform.Position = new Vector3(4f, 0f, 2f);
        });
        using var _ = rig;
        var victim = rig.RoomCharacter(new Vector3(7f, 0f, 2f));
        rig.StepSeconds(1.6f);
        rig.Enter(() =>
        {
            victim.Transform.Position = new Vector3(7f, 0f, 2f);
            me.Transform.Position = new Vector3(4f, 0f, 2f);
        });
        var bomb = rig.Plant(me, new Vector3(4f, 0f, 2f));
        rig.Enter(() => me.Transform.Position = new Vector3(9f, 0f, 5f));
        Explode(rig, bomb);
        // The blast from (4, 2) reaches x = 5 and the victim stands at x = 7, so it must live
        // through these steps. That leaves the fire as the sole cause of the death that follows.
        rig.Step(5);
        Assert.False(victim.isDead);

        // Puts the victim on a cell where the blast is over but the fire still burns. The planter
        // earns the same 15 points and one kill as for a direct hit.
        rig.Enter(() => victim.Transform.Position = new Vector3(5f, 0f, 2f));
        rig.Step(3);

        Assert.True(victim.isDead);
        Assert.Equal((15, 1), (me.score, me.killCount));
    }

    [Fact]
    public void While_dead_the_grave_shows_the_model_hides_and_the_body_blocks_nothing_until_the_respawn()
    {
        var (rig, me) = Arena();
        using var _ = rig;
        rig.Enter(() =>
        {
            // Protection has to be cleared first, or the damage would not kill. The null means
            // that no attacker is named.
            me.isInvincible = false;
            me.ReceiveDamage(null);
        });
        rig.Step();

        // A trigger collider reports contact without blocking, which is how others can pass the
        // dead body. The vertical speed is masked out in the next check, so only movement over the
        // floor must have stopped.
        Assert.Equal((true, false, true), (me.deathEffect!.ActiveSelf, me.characterModelTransform!.GameObject.ActiveSelf, me.BodyCollider!.IsTrigger));
        Assert.Equal(Vector3.Zero, me.Body!.Velocity with { Y = 0f });

        rig.Enter(() => me.CmdRespawn(false));
        rig.Step();

        Assert.Equal((false, true, false), (me.deathEffect.ActiveSelf, me.characterModelTransform.GameObject.ActiveSelf, me.BodyCollider.IsTrigger));
        // The respawn grants protection again, and its effect has to be visible.
        Assert.True(me.invincibleEffect!.ActiveSelf);
    }

    /// <summary>A drop table of four pick-ups with the virus at index 3, the virus taken out as when one has dropped.</summary>
    private static (PowerUpTemplate Virus, PowerUpTemplate Range) VirusOutOfTable(ArenaRig rig)
    {
        var range = new PowerUpTemplate { name = "Range", stats = new CharacterStats { bombRange = 1 } };
        var virus = new PowerUpTemplate { name = "Virus", power = [PowerEntry.Virus] };
        var gameplay = rig.Gameplay;
        // The virus has weight 7 and the others 5, so a 7 found later can only have come from the
        // virus's own entry.
        gameplay.powerUps =
        [
            new PowerUpSpawnData { powerUpTemplate = range, randomWeight = 5 },
            new PowerUpSpawnData { powerUpTemplate = new PowerUpTemplate { name = "Amount" }, randomWeight = 5 },
            new PowerUpSpawnData { powerUpTemplate = new PowerUpTemplate { name = "Speed" }, randomWeight = 5 },
            new PowerUpSpawnData { powerUpTemplate = virus, randomWeight = 7 },
        ];
        // With the weights emptied and only the range put back, the virus has no key at all, so a
        // test can tell a returned virus from one that was never returned.
        gameplay.powerUpDropWeights.Clear();
        gameplay.powerUpDropWeights[range] = 5;
        // The two pick-ups handed back are registered with the host so that tests can spawn them;
        // the other two merely fill the table.
        PowerUpEntity.RegisterTemplates(rig.Host, [range, virus]);
        return (virus, range);
    }

    [Theory]
    [InlineData(true, 7)]
    [InlineData(false, null)]
    public void A_blast_removes_a_lying_pick_up_and_puts_the_virus_back_in_the_drop_table_only_for_the_virus(bool isVirus, int? weight)
    {
        var (rig, me) = Arena(c => c.Transform.Position = new Vector3(4f, 0f, 2f));
        using var _ = rig;
        var (virus, range) = VirusOutOfTable(rig);
        // The cell (5, 2) is the first one right of the bomb, so the default range reaches the
        // pick-up.
        var lying = rig.Enter(() => rig.Gameplay.SpawnPowerUp(isVirus ? virus : range, new Vector3(5f, 0f, 2f)))!;
        var bomb = rig.Plant(me, new Vector3(4f, 0f, 2f));
        rig.Enter(() => me.Transform.Position = new Vector3(9f, 0f, 5f));

        Explode(rig, bomb);
        rig.Step();

        Assert.True(lying.IsDestroyed);
        // A missing key is turned into null, which is what the range case expects: destroying that
        // pick-up must not bring the virus back.
        Assert.Equal(weight, rig.Gameplay.powerUpDropWeights.TryGetValue(virus, out var w) ? w : null);
    }

    [Fact]
    public void A_character_dying_with_a_virus_puts_the_virus_back_in_the_drop_table_and_keeps_its_virus()
    {
        var (rig, me) = Arena();
        using var _ = rig;
        var (virus, _) = VirusOutOfTable(rig);
        rig.Enter(() =>
        {
            // The virus is given before the fatal damage, because the death is what returns it to
            // the table. Both results are checked without a step.
            me.VirusMode = 1;
            me.isInvincible = false;
            me.ReceiveDamage(null);
        });

        Assert.Equal(7, rig.Gameplay.powerUpDropWeights[virus]);
        Assert.Equal((true, 1), (me.isDead, me.isVirus));
    }
}
