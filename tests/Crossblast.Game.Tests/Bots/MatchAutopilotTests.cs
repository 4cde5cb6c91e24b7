/*
 * Runs MatchAutopilot as a component on a host and judges it by what the character then does:
 * where it walks, when Fire1 is pressed, which bombs appear and what me.Control.Intent announces.
 * The tests share a pattern: build a rig from a map, set up the character and add the autopilot
 * inside rig.Enter, then step frame by frame while sampling. State must be read after a step,
 * since the autopilot acts during it. One test uses networked peers instead, and SecondLaterStart
 * brings the two waiting tests to the same moment.
 */
using System.Numerics;
using Crossblast.Game.Arena;
using Crossblast.Game.Bots;
using Crossblast.Game.Platform;
using Crossblast.Game.Tests.Arena.Actors;

namespace Crossblast.Game.Tests.Bots;

/// <summary>The autopilot driving the local character through the input names, in a real offline arena.</summary>
public sealed class MatchAutopilotTests
{
    /// <summary>
    /// The character starts at x = 1 against the left wall. An autopilot that ignored the reversal
    /// would push into that wall, so gaining more than two cells of x in 1.5 s shows that the input
    /// was turned round to match.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)] // the reversing virus: the autopilot must push the other way
    public void The_autopilot_walks_its_path_along_a_corridor_with_plain_or_reversed_controls(float reverse)
    {
        using var rig = new ArenaRig("""
            ##########
            #*.......#
            ##########
            """);
        var me = rig.Player();
        rig.Enter(() =>
        {
            // Taking bombData away leaves planting out of the run, so walking alone decides the
            // result.
            me.bombData = null;
            me.ReverseMove = reverse;
            rig.Host.CreateObject("autopilot").AddComponent<MatchAutopilot>();
        });
        var start = me.Transform.Position;

        rig.StepSeconds(1.5f);

        Assert.Equal(reverse, me.isReverse);
        Assert.True(me.Transform.Position.X > start.X + 2f, $"from {start} to {me.Transform.Position}");
    }

    [Fact]
    public void A_brick_coming_back_across_its_path_turns_the_autopilot_back_instead_of_holding_it_there()
    {
        using var rig = new ArenaRig("""
            ##########
            #*....b..#
            ##########
            """);
        var me = rig.Player();
        var brick = rig.BrickAt(6, 1);
        rig.Enter(() =>
        {
            me.bombData = null;
            // The brick is killed before the autopilot exists, so its first plan already sees x =
            // 6 as an open cell.
            brick.ReceiveDamage();
            rig.Host.CreateObject("autopilot").AddComponent<MatchAutopilot>();
        });

        var back = false;
        // Starts at infinity so that the first sample after the brick's return replaces it, and
        // only positions from then on count.
        var westmost = float.PositiveInfinity;
        for (var i = 0; i < 500; i++)
        {
            rig.Step();
            var x = me.Transform.Position.X;
            if (!back && x > 4f)
            {
                // The brick stands again once the path through its open cell was planned, as the master brings it back.
                back = true;
                rig.Enter(() =>
                {
                    // State and collider are restored together: the collider makes the cell solid
                    // again for rays and bodies, while isDead is what marks the brick as standing.
                    brick.isDead = false;
                    brick.GetComponent<Crossblast.Engine.Physics.Collider>()!.Enabled = true;
                });
            }
            if (back) westmost = MathF.Min(westmost, x);
        }

        Assert.True(back, "the autopilot walked toward the brick's cell");
        Assert.True(westmost < 3f, $"it stayed at the brick, never west of x = {westmost}");
    }

    /// <summary>
    /// The map has a single floor cell, so no escape exists, and a time bomb waits for a press
    /// instead of a fuse. The blast must therefore come from the autopilot, between 4 and 7 s after
    /// planting.
    /// </summary>
    [Fact]
    public void Boxed_in_on_its_time_bomb_the_autopilot_sets_it_off_instead_of_standing_there_for_good()
    {
        using var rig = new ArenaRig("""
            ###
            #*#
            ###
            """);
        var me = rig.Player();
        rig.Enter(() =>
        {
            me.isTimeBomb = true;
            rig.Host.CreateObject("autopilot").AddComponent<MatchAutopilot>();
        });

        BombEntity? bomb = null;
        var plantedAt = -1;
        var blastAt = -1;
        for (var i = 0; i < 600 && blastAt < 0; i++)
        {
            rig.Step();
            // The first bomb seen is kept by reference, so its Exploded flag can still be read if
            // it leaves rig.Bombs.
            if (bomb is null && rig.Bombs.FirstOrDefault() is { } b)
            {
                bomb = b;
                plantedAt = i;
            }
            if (bomb is { Exploded: true }) blastAt = i;
        }

        Assert.NotNull(bomb);
        Assert.True(blastAt > 0, "the time bomb stood for good");
        // It first looks for a way out for a while.
        Assert.InRange((blastAt - plantedAt) * ArenaRig.Frame, 4f, 7f);
    }

    [Fact]
    public void The_autopilot_presses_for_no_bomb_while_one_of_its_own_stands_away_from_where_it_planted()
    {
        using var rig = new ArenaRig(ArenaRig.WideMap);
        var me = rig.Player();
        // Its one bomb stands across the floor (kicked there): the master would refuse a second.
        var standing = rig.Plant(me, new Vector3(1f, 0f, 1f));
        rig.Enter(() =>
        {
            // A fuse of 30 s outlasts the 400 frames sampled, so the bomb stands for the whole
            // run.
            standing.lifeTime = 30f;
            rig.Host.CreateObject("autopilot").AddComponent<MatchAutopilot>();
        });

        var presses = 0;
        for (var i = 0; i < 400; i++)
        {
            rig.Step();
            if (rig.Enter(() => Crossblast.Game.Input.VirtualInput.GetButton("Fire1"))) presses++;
        }

        // Zero presses would prove nothing had the bomb gone meanwhile, so its survival is checked
        // first.
        Assert.False(standing.IsDestroyed);
        Assert.Equal(0, presses);
    }

    [Fact]
    public void With_time_bombs_the_autopilot_sets_its_bomb_off_from_out_of_its_reach_and_plants_on()
    {
        using var rig = new ArenaRig(ArenaRig.WideMap);
        var me = rig.Player();
        rig.Enter(() =>
        {
            me.isTimeBomb = true;
            rig.Host.CreateObject("autopilot").AddComponent<MatchAutopilot>();
        });

        // Sets, because the same bomb is met again on many frames and must count once.
        var planted = new HashSet<BombEntity>();
        var blasts = new HashSet<BombEntity>();
        for (var i = 0; i < 1000; i++)
        {
            rig.Step();
            foreach (var b in rig.Bombs)
            {
                planted.Add(b);
                if (b.Exploded) blasts.Add(b);
            }
        }

        Assert.All(planted, b => Assert.True(b.isBombTime, "a time bomb"));
        Assert.True(planted.Count >= 4, $"{planted.Count} bombs in 20 s");
        // One bomb may still be standing when the loop ends, hence the allowance of one.
        Assert.True(blasts.Count >= planted.Count - 1, $"{blasts.Count} of {planted.Count} set off");
        Assert.Equal(0, me.dieCount);
    }

    /// <summary>
    /// The autopilot runs on the second peer, whose real bomb has to come from the master. Until
    /// then it has just a ProvisionalBomb, and it must already leave that cell.
    /// </summary>
    [Fact]
    public void Online_the_autopilot_flees_from_the_bomb_shown_at_its_press_without_waiting_for_the_masters()
    {
        using var peers = ArenaPeers.Room(2, ArenaRig.WideMap);
        var b = peers.Hosts[1];
        var me = peers.Player(b);
        peers.Enter(b, () => me.Transform.Position = new Vector3(4f, 0f, 4f));
        peers.Pump(10);
        // The master's bomb comes back 0.8 s after the press.
        peers.Network.Latency = 0.2;
        peers.Enter(b, () => b.CreateObject("autopilot").AddComponent<MatchAutopilot>());

        ProvisionalBomb? shown = null;
        peers.PumpUntil(() => (shown = b.FindAll<ProvisionalBomb>().FirstOrDefault()) is not null);
        var cell = shown!.Cell;
        // These pumps have to stay shorter than the master's answer takes. The empty BombEntity
        // list confirms that they did, so the movement can be a reaction to the provisional bomb
        // alone.
        peers.Pump(12);

        Assert.Empty(b.FindAll<BombEntity>());
        Assert.True(Vector3.Distance(me.Transform.Position, cell) > 0.3f, $"still at {me.Transform.Position}, its bomb at {cell}");
    }

    [Fact]
    public void The_autopilot_tells_the_way_it_will_flee_from_its_bomb_while_walking_to_the_press_and_takes_that_way()
    {
        using var rig = new ArenaRig(ArenaRig.WideMap);
        var me = rig.Player();
        rig.Enter(() => rig.Host.CreateObject("autopilot").AddComponent<MatchAutopilot>());

        var told = new List<(int Frame, MoveIntent Intent)>();
        Vector3? planted = null;
        var pressFrame = 0;
        for (var i = 0; i < 600 && planted is null; i++)
        {
            // Intents are collected up to the frame before the press, and the press fixes the
            // planted cell as the character's rounded position. The last intent must then start
            // with that cell, followed by the escape cell.
            rig.Step();
            if (rig.Enter(() => Crossblast.Game.Input.VirtualInput.GetButton("Fire1")))
            {
                planted = CharacterEntity.RoundXZ(me.Transform.Position);
                pressFrame = i;
            }
            else told.Add((i, rig.Enter(() => me.Control.Intent)));
        }
        Assert.NotNull(planted);
        // Height is dropped because the told cells are compared exactly and lie at Y = 0.
        var cell = planted.Value with { Y = 0f };
        var last = told[^1].Intent;
        Assert.True(last.Count >= 2 && last[0] == cell, $"told {last} before the press on {cell}");
        var escape = last[1];
        // The way out was told a few frames before the press: from a cell or more away, with the path to the plant.
        var first = told.First(t => Enumerable.Range(0, t.Intent.Count - 1).Any(k => t.Intent[k] == cell && t.Intent[k + 1] == escape));
        Assert.True(pressFrame - first.Frame >= 5, $"told {pressFrame - first.Frame} frames before the press");

        rig.StepSeconds(0.5f);
        // Projects the movement onto the told escape direction: half a cell that way passes, while
        // standing still or fleeing elsewhere does not.
        var away = me.Transform.Position - cell;
        Assert.True(Vector3.Dot(away with { Y = 0f }, escape - cell) > 0.5f, $"fled to {me.Transform.Position} from {cell}, told {escape}");
    }

    // The second wait: the first taught it how long after its fuse ends a bomb is gone and it walks on.
    private static MoveIntent SecondLaterStart(ArenaRig rig, CharacterEntity me)
    {
        MoveIntent told = default;
        var waits = 0;
        for (var i = 0; i < 2000 && waits < 3; i++)
        {
            rig.Step();
            var now = rig.Enter(() => me.Control.Intent);
            // Counts the changes between waiting and not waiting. The first wait starts (1), ends
            // (2), and the second starts (3), so the loop stops on the first frame of the second
            // wait with its intent in told.
            if ((now.StartsIn > 0) != (told.StartsIn > 0)) waits++;
            told = now;
        }
        Assert.True(told.StartsIn > 0, "no second later start told");
        return told;
    }

    [Fact]
    public void Waiting_for_its_bomb_past_the_time_told_the_autopilot_tells_a_stop_where_it_stands()
    {
        using var rig = new ArenaRig(ArenaRig.WideMap);
        var me = rig.Player();
        rig.Enter(() => rig.Host.CreateObject("autopilot").AddComponent<MatchAutopilot>());
        var told = SecondLaterStart(rig, me);
        // Another bomb of its own, across the floor, that blows at no known time (a time bomb waiting for a press):
        // once the one it waited for is gone, the walk waits for that one, and nobody can tell when it starts.
        var far = me.Transform.Position.X > 7f ? new Vector3(1f, 0f, 1f) : new Vector3(13f, 0f, 1f);
        var other = rig.Enter(() => me.bombData!.Plant(me, far)!);
        rig.Enter(() => other.isBombTime = true);

        // Goes 0.3 s past the announced start, when the awaited bomb should be gone and the other
        // one still holds the walk back. The intent must then be a lone stop on the same cell,
        // with no start time.
        rig.StepSeconds(told.StartsIn + 0.3f);

        var now = rig.Enter(() => me.Control.Intent);
        Assert.False(other.IsDestroyed);
        Assert.True(now.StartsIn == 0 && now.Stops && now.Count == 1 && now[0] == told[0], $"told {now} past {told}");
        Assert.True(Vector3.Distance(me.Transform.Position with { Y = 0f }, told[0]) < 0.2f, $"at {me.Transform.Position}");
    }

    [Fact]
    public void Waiting_for_its_bomb_the_autopilot_tells_the_walk_it_takes_once_the_bomb_is_gone_and_when_it_starts()
    {
        using var rig = new ArenaRig(ArenaRig.WideMap);
        var me = rig.Player();
        rig.Enter(() => rig.Host.CreateObject("autopilot").AddComponent<MatchAutopilot>());

        var told = SecondLaterStart(rig, me);
        // StartsIn counts from now, so adding the host's clock gives a fixed moment to compare
        // with later.
        var due = rig.Enter(() => rig.Host.Time.Time) + told.StartsIn;
        Assert.NotEmpty(rig.Bombs);
        // It stands on the first cell told (settling on it) until then, and walks to the next.
        var way = told[1] - told[0];
        var speed = rig.Enter(() => me.Control.WalkSpeed);
        var offAt = float.NaN;
        for (var i = 0; i < 200 && float.IsNaN(offAt); i++)
        {
            rig.Step();
            if (Vector3.Dot((me.Transform.Position - told[0]) with { Y = 0f }, way) > 0.3f) offAt = rig.Enter(() => rig.Host.Time.Time);
        }

        // The walk is noticed 0.3 of a cell late, so that travel time is added: at 3 cells a
        // second, 0.1 s after due. If the character never set off, offAt stays NaN and the
        // comparison fails.
        var expected = due + 0.3f / speed;
        Assert.True(Math.Abs(offAt - expected) <= 0.1f, $"a third of a cell on {offAt - expected:0.000} s after the time told");
        rig.StepSeconds(0.7f / speed);
        Assert.True(Vector3.Distance(me.Transform.Position with { Y = 0f }, told[1]) < 0.2f, $"walked to {me.Transform.Position}, told {told}");
    }
}
