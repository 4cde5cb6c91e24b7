/*
 * Checks how the arena's tuning object builds its weighted drop table, draws pick-ups and spawn
 * points from it, and turns speed levels into walking speed. Most tests call Create, which adds a
 * configured GameplayManager to a fresh GameHost and leaves the host's scope again, so a test that
 * needs the scope enters it itself. The draw is made predictable by replacing DropDraw with a
 * function that returns a chosen number. The templates are static and shared between tests, while
 * the weights live in each manager's own table.
 */
using Crossblast.Engine;
using Crossblast.Game.Arena;
using Crossblast.Game.Tests.Arena.Actors;

namespace Crossblast.Game.Tests.Arena.World;

public sealed class GameplayManagerTests
{
    /// <summary>
    /// Normal becomes an empty power list, so an ordinary pick-up carries no power entry at all.
    /// </summary>
    private static PowerUpTemplate PickUp(string name, PowerEntry power = PowerEntry.Normal) =>
        new() { name = name, power = power == PowerEntry.Normal ? [] : [power] };

    private static readonly PowerUpTemplate Range = PickUp("Range");
    private static readonly PowerUpTemplate Amount = PickUp("Amount");
    private static readonly PowerUpTemplate Speed = PickUp("Speed");
    private static readonly PowerUpTemplate Virus = PickUp("Virus", PowerEntry.Virus);

    /// <summary>
    /// The fields are filled before AddComponent, and the drop table is ready once Create returns;
    /// a manager that is only constructed has an empty table.
    /// </summary>
    private static GameplayManager Create(GameHost host, int noDrop, params (PowerUpTemplate? Template, int Weight)[] entries)
    {
        using var _ = host.Enter();
        var gameplay = new GameplayManager
        {
            noDropPowerUpWeight = noDrop,
            powerUps = entries.Select(e => new PowerUpSpawnData { powerUpTemplate = e.Template, randomWeight = e.Weight }).ToList(),
        };
        return host.CreateObject("GameplayManager").AddComponent(gameplay);
    }

    [Fact]
    public void The_drop_table_keeps_the_first_weight_of_a_template_and_skips_entries_without_one()
    {
        using var host = new GameHost();
        // Range is listed with 5 and then 9, and the 5 must survive. The null entry's 7 must not
        // end up under any key.
        var gameplay = Create(host, 1, (Range, 5), (null, 7), (Range, 9), (Amount, 2));

        Assert.Equal(new Dictionary<PowerUpTemplate, int> { [Range] = 5, [Amount] = 2 }, gameplay.powerUpDropWeights);
    }

    [Fact]
    public void A_drawn_virus_leaves_the_table_until_it_is_put_back_with_the_weight_of_index_three()
    {
        using var host = new GameHost();
        // The virus has to be the fourth entry, because RestoreVirusPowerUp reads index three of
        // powerUps.
        var gameplay = Create(host, 1, (Range, 10), (Amount, 10), (Speed, 10), (Virus, 4));
        // Sorted by weight the virus (4) comes first, so m = 0 draws it.
        gameplay.DropDraw = _ => 0;

        Assert.Same(Virus, gameplay.ChoosePowerUp());
        Assert.DoesNotContain(Virus, gameplay.powerUpDropWeights.Keys);
        Assert.NotSame(Virus, gameplay.ChoosePowerUp());

        // With Range gone and the virus drawn, Amount and Speed remain. Restoring twice must add
        // the virus once, giving three entries and not a failure on the duplicate key.
        gameplay.powerUpDropWeights.Remove(Range);
        gameplay.RestoreVirusPowerUp();
        gameplay.RestoreVirusPowerUp();
        Assert.Equal(4, gameplay.powerUpDropWeights[Virus]);
        Assert.Equal(3, gameplay.powerUpDropWeights.Count);
        Assert.Same(Virus, gameplay.ChoosePowerUp());
    }

    [Theory]
    [InlineData(1, 30, "Range")] // m = sum: heaviest, never nothing with weight 1
    [InlineData(3, 30, "Range")]
    [InlineData(3, 31, null)]
    [InlineData(3, 32, null)]
    [InlineData(0, 0, "Amount")]
    public void The_no_drop_weight_decides_when_nothing_drops(int noDrop, int m, string? expected)
    {
        using var host = new GameHost();
        // The weights sum to 30, and in ascending order Amount (10) comes before Range (20). So m
        // = 0 gives Amount, m = 30 still gives Range, and with a no-drop weight of 3 the values 31
        // and 32 give nothing.
        var gameplay = Create(host, noDrop, (Range, 20), (Amount, 10));
        var ranges = new List<int>();
        gameplay.DropDraw = range => { ranges.Add(range); return m; };

        Assert.Equal(expected, gameplay.ChoosePowerUp()?.name);
        // The draw is asked for once, with the weight sum plus the no-drop weight, such as 33 for
        // a weight of 3.
        Assert.Equal([30 + noDrop], ranges);
    }

    [Fact]
    public void Spawn_points_are_drawn_among_all_and_the_origin_stands_in_for_none()
    {
        using var host = new GameHost(new GameHostOptions { Seed = 3 });
        var gameplay = Create(host, 1);
        using var _ = host.Enter();
        Assert.Equal(System.Numerics.Vector3.Zero, gameplay.GetCharacterSpawnPosition(null));

        var points = new[] { new System.Numerics.Vector3(1, 0, 1), new System.Numerics.Vector3(5, 0, 3), new System.Numerics.Vector3(2, 0, 9) };
        foreach (var p in points) gameplay.characterSpawnPositions.Add(host.CreateObject("SpawnPoint", p).Transform);
        // 200 draws over three points make a missed point practically impossible, and the fixed
        // seed keeps the result repeatable.
        var drawn = Enumerable.Range(0, 200).Select(_ => gameplay.GetCharacterSpawnPosition(null)).ToHashSet();

        Assert.Equal(points.ToHashSet(), drawn);
    }

    [Fact]
    public void A_new_tuning_object_holds_the_arena_defaults()
    {
        var g = new GameplayManager();

        Assert.Equal((30, 5, 9, 9, 9, 9), (g.minMoveSpeed, g.addMoveSpeedPerPowerUp, g.maxBombRangePowerUp, g.maxBombAmountPowerUp, g.maxMoveSpeedPowerUp, g.maxHeartPowerUp));
        Assert.Equal((15, -20, 2, 1), (g.killScore, g.suicideScore, g.watchAdsRespawnAvailable, g.noDropPowerUpWeight));
        Assert.Equal((25f, 5f, 1.5f, 1f), (g.brickRespawnDuration, g.respawnDuration, g.invincibleDuration, g.updateScoreDuration));
        Assert.Empty(g.powerUpDropWeights);
        Assert.Equal(0.1f, GameplayManager.REAL_MOVE_SPEED_RATE);
    }

    [Theory]
    [InlineData(0, 3.0f)]
    [InlineData(4, 5.0f)]
    [InlineData(9, 7.5f)]
    [InlineData(12, 7.5f)] // held at the cap of 9
    public void With_the_defaults_a_character_walks_at_thirty_points_and_five_more_per_level(int level, float unitsPerSecond)
    {
        using var rig = new ArenaRig();
        var me = rig.Player();
        // Speed is (30 + 5 x level) x 0.1, so level 4 gives 50 x 0.1 = 5 units per second, and
        // level 12 counts as 9 and gives 7.5.
        rig.Enter(() => me.PowerUpMoveSpeed = level);

        Assert.Equal(unitsPerSecond, rig.Enter(me.GetMoveSpeed), 4);
    }

    [Fact]
    public void A_second_tuning_object_destroys_itself()
    {
        using var host = new GameHost();
        var first = Create(host, 1);
        var second = Create(host, 1);
        // A frame runs before the check, so the second object's removal has time to finish.
        host.Step(0.02f);
        using var _ = host.Enter();

        Assert.True(second.IsDestroyed);
        Assert.Same(first, GameplayManager.Singleton);
    }
}
