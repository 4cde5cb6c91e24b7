/*
 * Drives one character on the wide map and checks its speed, facing, animation and the plants that
 * come from the fire button or from a virus. Tests set the character's state inside Enter, push
 * the stick or press fire, step the rig's clock and then read the result. A stick position holds
 * until the next Stick call, so a test that wants the character at rest must release it.
 */
using System.Numerics;
using Crossblast.Engine.Physics;
using Crossblast.Game.Arena;

namespace Crossblast.Game.Tests.Arena.Actors;

public sealed class MovementTests
{
    /// <summary>
    /// Keeps the character from dying by its own bombs. The length is set before the invincibility
    /// is started, and 1000 s outlasts the longest test here, which runs 1000 frames.
    /// </summary>
    private static void StayAlive(CharacterEntity me)
    {
        me.TimeInvicible = 1000f;
        me.ServerInvincible();
    }

    /// <summary>
    /// Gives the average speed over half a second, after 0.1 s in which the character gets going.
    /// It measures the straight distance between two points, so the way must be free: at 7 units a
    /// second the character covers about 4.2 cells in all. The stick is still pushed on return.
    /// </summary>
    private static float MeasuredSpeed(ArenaRig rig, CharacterEntity me, float x, float z)
    {
        rig.Stick(x, z);
        rig.StepSeconds(0.1f);
        var from = me.Transform.Position;
        rig.StepSeconds(0.5f);
        return Vector3.Distance(from, me.Transform.Position) / 0.5f;
    }

    /// <summary>
    /// The rows show which rule wins. Levels 0 and 2 fit 3 + 0.5 per level; the fast virus gives 7
    /// and a long invincibility 6 in place of the level's 4. The last row has a high level, a long
    /// invincibility and the slow virus together and still expects 3, so the slow virus comes
    /// before both.
    /// </summary>
    public static TheoryData<int, int, float, float> Speeds => new()
    {
        // speed level, virus (0 none, 1 slow, 5 fast), invincibility length, expected units per second
        { 0, 0, 1.5f, 3.0f },
        { 2, 0, 1.5f, 4.0f },
        { 2, 5, 1.5f, 7f },
        { 2, 1, 1.5f, 3f },
        { 2, 0, 7f, 6f },
        { 9, 1, 7f, 3f },
    };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void A_character_walks_at_the_speed_of_the_first_rule_that_applies(int level, int virus, float invincibility, float expected)
    {
        using var rig = new ArenaRig(ArenaRig.WideMap);
        var me = rig.Player();
        rig.Enter(() =>
        {
            me.Transform.Position = new Vector3(2f, 0f, 4f);
            me.PowerUpMoveSpeed = level;
            me.VirusMode = virus;
            me.TimeInvicible = invincibility;
        });

        Assert.Equal(expected, MeasuredSpeed(rig, me, 1f, 0f), 1);
    }

    [Fact]
    public void A_quarter_push_walks_as_fast_as_a_full_push_and_the_character_stops_when_the_stick_is_let_go()
    {
        using var rig = new ArenaRig(ArenaRig.WideMap);
        var me = rig.Player();
        rig.Enter(() => me.Transform.Position = new Vector3(2f, 0f, 4f));

        Assert.Equal(3f, MeasuredSpeed(rig, me, 0.25f, 0f), 1);
        rig.Stick(0f, 0f);
        rig.StepSeconds(0.5f);
        // After half a second to come to rest, the position must stay exactly the same, which
        // rules out a slow drift.
        var rest = me.Transform.Position;
        rig.StepSeconds(0.5f);

        Assert.Equal(rest, me.Transform.Position);
        Assert.Equal(Vector3.Zero, me.Body!.Velocity);
    }

    [Fact]
    public void The_reverse_virus_mirrors_every_direction_and_the_character_faces_the_way_it_walks()
    {
        using var rig = new ArenaRig(ArenaRig.WideMap);
        var me = rig.Player();
        rig.Enter(() =>
        {
            me.Transform.Position = new Vector3(7f, 0f, 4f);
            me.VirusMode = 3;
        });
        rig.Stick(1f, 0f);
        rig.StepSeconds(0.5f);

        // Pushed right from x 7, the character must go left: at 3 units a second it gets to about
        // 5.5, well past the limit of 6. The facing limit of -0.95 allows about 18 degrees off
        // straight left.
        Assert.True(me.Transform.Position.X < 6f, $"moved to {me.Transform.Position}");
        var forward = me.Transform.Forward;
        Assert.True(forward.X < -0.95f, $"faces {forward}");
    }

    [Fact]
    public void Running_follows_the_stick_and_drives_the_model_triggers_and_playback_speed()
    {
        using var rig = new ArenaRig(ArenaRig.WideMap);
        var me = rig.Player();
        rig.Enter(() => me.PowerUpMoveSpeed = 3);
        rig.Step();
        var animator = me.animator!;
        Assert.Equal(("Idle", false), (animator.trigger, me.isRunning));

        rig.Stick(0f, -1f);
        rig.Step(2);
        Assert.Equal(("Run", true), (animator.trigger, me.isRunning));
        // Level 3 plays the run at 1.3, which fits one tenth more for each speed level.
        Assert.Equal(1.3f, animator.speed, 3);

        rig.Stick(0f, 0f);
        rig.Step(2);
        Assert.Equal(("Idle", false), (animator.trigger, me.isRunning));
    }

    [Fact]
    public void A_time_bomb_holder_plants_on_the_first_press_and_detonates_first_on_every_later_press()
    {
        using var rig = new ArenaRig(ArenaRig.WideMap);
        var me = rig.Player();
        rig.Enter(() =>
        {
            me.Transform.Position = new Vector3(2f, 0f, 4f);
            me.TimeBomb = true;
            StayAlive(me);
        });

        rig.PressFire();
        var first = Assert.Single(rig.Bombs);
        // Waiting a second beyond lifeTime shows that a time bomb does not go off by its own
        // clock.
        rig.StepSeconds(first.lifeTime + 1f);
        Assert.False(first.Exploded);

        // Still on the first bomb's cell: the press only detonates it, the cell is taken until the blast.
        rig.PressFire();
        Assert.True(first.Exploded);
        Assert.Single(rig.Bombs);

        rig.StepSeconds(1f);
        rig.Enter(() => me.Transform.Position = new Vector3(8f, 0f, 4f));
        rig.PressFire();
        var second = Assert.Single(rig.Bombs);
        rig.Enter(() => me.Transform.Position = new Vector3(12f, 0f, 4f));
        rig.PressFire();

        // One press did both: it set off the second bomb, which freed the only place, and planted
        // on the new cell. The exploded bomb is still in the list during its blast, hence two
        // bombs with one unexploded.
        Assert.True(second.Exploded);
        Assert.Equal(2, rig.Bombs.Count());
        Assert.Equal(new Vector3(12f, 0f, 4f), rig.Bombs.Single(b => !b.Exploded).Transform.Position);
    }

    [Fact]
    public void Under_the_random_plant_virus_bombs_are_requested_every_zero_to_four_whole_seconds()
    {
        using var rig = new ArenaRig(ArenaRig.WideMap);
        var me = rig.Player();
        var plants = new List<float>();
        rig.Enter(() =>
        {
            // Room for several bombs at once, so a short gap between requests is not held up by a
            // bomb still standing.
            me.PowerUpBombAmount = 5;
            me.VirusMode = 2;
            StayAlive(me);
        });
        rig.Enter(() => me.View!.Session.Client.CallReceived += call =>
        {
            if (call.Method == "RpcServerPlantBomb") plants.Add(rig.Host.Time.Time);
        });
        // Walks through 13 x 7 = 91 cells, one a frame: step 14 gives x 1 + 1 = 2 and z 1 + 1 = 2.
        for (var i = 0; i < 20 * 50; i++)
        {
            // Keep the cell under the character free so every request can plant.
            rig.Enter(() => me.Transform.Position = new Vector3(1 + i % 13, 0f, 1 + i / 13 % 7));
            rig.Step();
        }

        Assert.True(plants.Count >= 5, $"{plants.Count} plants");
        // Pairs each plant time with the next, so five plants give four gaps.
        var gaps = plants.Zip(plants.Skip(1), (p, q) => q - p).ToList();
        // A whole number of seconds drawn in the frame after a plant, reached within a frame of float rounding.
        Assert.All(gaps, g => Assert.InRange(g, 0f, 4f + 2.5f * ArenaRig.Frame));
        // With whole seconds, a gap above 1.5 means at least one draw of two or more, so the delay
        // is not stuck at 0 or 1.
        Assert.Contains(gaps, g => g > 1.5f);
        Assert.All(gaps, g => Assert.InRange(g - MathF.Floor(g), 0f, 2.5f * ArenaRig.Frame));
    }
}
