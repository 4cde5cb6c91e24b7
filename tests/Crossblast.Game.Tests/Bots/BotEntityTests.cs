/*
 * Plays bots through small text maps and checks when they plant, flee and roam. Bot creates one
 * inside the rig's session, and the tests then let time pass in steps and look at the bot's
 * position, its bomb and the bombs in the arena. The maps are narrow, so that the walls leave
 * hardly any choice of path and the outcome does not depend on chance. The last test covers how a
 * bot gets its name from the room's properties.
 */
using System.Numerics;
using Crossblast.Game.Arena;
using Crossblast.Game.Bots;
using Crossblast.Game.Network;
using Crossblast.Game.Tests.Arena.Actors;

namespace Crossblast.Game.Tests.Bots;

/// <summary>Bots in a real offline arena: ray probes on the arena's colliders, bombs with their fuses.</summary>
public sealed class BotEntityTests
{
    /// <summary>
    /// The template must be registered before the room object is made from it. The bot is created
    /// at zero but ends up on the map's '*' cell, and the first step is run before the tests look
    /// at it.
    /// </summary>
    private static BotEntity Bot(ArenaRig rig)
    {
        BotEntity.RegisterTemplate(rig.Host);
        var bot = rig.Enter(() =>
        {
            var b = rig.Session.InstantiateRoomObject(BotEntity.TEMPLATE, Vector3.Zero, Quaternion.Identity).GetComponent<BotEntity>()!;
            b.SetBotSelection("Runner", "Classic");
            return b;
        });
        rig.Step();
        return bot;
    }

    [Fact]
    public void A_boxed_in_bot_plants_where_it_stands_and_waits_for_the_blast()
    {
        using var rig = new ArenaRig("""
            #####
            ##b##
            #b*b#
            ##b##
            #####
            """);
        var bot = Bot(rig);
        Assert.True(bot.isBot);
        var start = bot.Transform.Position;

        // Bricks close all four sides, so there is no path to walk and the bomb is planted within
        // half a second.
        rig.StepSeconds(0.5f);
        var bomb = Assert.Single(rig.Bombs);
        Assert.Equal(new Vector3(2, 0, 2), CharacterEntity.RoundXZ(bomb.Transform.Position));
        Assert.Same(bomb, bot.bomb);
        Assert.Empty(bot.waypoints);

        // After two seconds in all the fuse is still burning: the bot has not moved and has not
        // planted again.
        rig.StepSeconds(1.5f);
        Assert.True(Vector3.Distance(start, bot.Transform.Position) < 0.05f);
        Assert.Single(rig.Bombs);

        // Its own blast kills it; without a rule it is back at once.
        rig.StepSeconds(1.5f);
        Assert.True(bomb.IsDestroyed);
        // A bomb that has gone off must not remain the bot's own, or it would go on waiting for
        // it.
        Assert.NotSame(bomb, bot.bomb);
        Assert.Equal(1, bot.dieCount);
        // The brick at (2, 3) is next to the bomb's cell (2, 2), so the blast reaches it.
        Assert.True(rig.BrickAt(2, 3).isDead);
    }

    [Fact]
    public void A_bot_that_walks_up_to_another_bomb_takes_it_as_its_own_and_flees_instead_of_planting()
    {
        using var rig = new ArenaRig("""
            ##########
            #*.......#
            ##########
            """);
        var bot = Bot(rig);
        var planter = rig.RoomCharacter(new Vector3(8, 0, 1));
        // The corridor runs from x = 1 to x = 8, with the bot at the left end, this bomb at x = 4
        // and its planter at the right end. The bomb bars the way, so the bot can only come up to
        // it and turn back.
        var other = rig.Enter(() => BombEntity.Plant(GameInstance.GetBomb("Classic")!, planter, new Vector3(4, 0, 1)))!;

        rig.StepSeconds(1.8f);

        Assert.Same(other, bot.bomb);
        // Still only the planter's bomb: the bot took it over and planted none of its own.
        Assert.Single(rig.Bombs);
        // Below x = 2 the bot is back near its starting cell, at least two units from the bomb.
        Assert.True(bot.Transform.Position.X < 2f, $"bot at {bot.Transform.Position}");

        // By now 3.3 seconds have passed since the bomb was planted; it has gone off, the bot has
        // outlived it and has let go of it.
        rig.StepSeconds(1.5f);
        Assert.False(bot.isDead);
        Assert.NotSame(other, bot.bomb);
    }

    [Fact]
    public void A_path_cut_short_by_a_dead_end_still_ends_in_a_plant_at_its_last_cell()
    {
        using var rig = new ArenaRig("""
            ######
            #*..##
            ######
            """);
        // From x = 1 only two more cells are free, so the path ends at x = 3, far short of its
        // usual length.
        var bot = Bot(rig);

        rig.StepSeconds(1.5f);

        var bomb = Assert.Single(rig.Bombs);
        Assert.Equal(new Vector3(3, 0, 1), CharacterEntity.RoundXZ(bomb.Transform.Position));
        Assert.Same(bomb, bot.bomb);
    }

    [Fact]
    public void Without_a_bomb_a_bot_never_plants_and_keeps_roaming()
    {
        using var rig = new ArenaRig(ArenaRig.WideMap);
        BotEntity.RegisterTemplate(rig.Host);
        // Made by hand instead of through Bot, because the selection must name a bomb that does
        // not exist.
        var bot = rig.Enter(() =>
        {
            var b = rig.Session.InstantiateRoomObject(BotEntity.TEMPLATE, Vector3.Zero, Quaternion.Identity).GetComponent<BotEntity>()!;
            b.SetBotSelection("Runner", "NoSuchBomb");
            return b;
        });
        rig.Step();
        // The unknown name leaves the bot without bomb data, which is the condition under test.
        Assert.Null(bot.bombData);

        // One path is ten cells at most: walking much further means it went on roaming path after path.
        var walked = 0f;
        var last = bot.Transform.Position;
        // 500 steps make the ten seconds. Distance is added up step by step, since a roaming bot
        // may end near where it began.
        for (var i = 0; i < 500; i++)
        {
            rig.Step();
            walked += Vector3.Distance(last, bot.Transform.Position);
            last = bot.Transform.Position;
        }

        Assert.Empty(rig.Bombs);
        Assert.Equal(0, bot.BombsPlanted);
        // With ten cells to a path, the bot must cover more than 20 units.
        Assert.True(walked > 2 * BotPathSearch.MaxSteps, $"the bot walked only {walked} units in ten seconds");
    }

    [Fact]
    public void A_bot_finds_its_name_in_the_room_bot_list_and_keeps_an_empty_name_without_an_entry()
    {
        using var rig = new ArenaRig();
        rig.Enter(() => rig.Host.CreateObject("network").AddComponent(new GameNetworkManager()));
        var named = Bot(rig);
        var unnamed = Bot(rig);
        Assert.Equal("", named.playerName);

        // The entry is tied to the first bot's view id, so the second bot finds none and keeps its
        // empty name.
        rig.Enter(() => rig.Session.SetRoomProperties(new Dictionary<string, object?>
        {
            ["LB"] = new BotContainer(new List<BotEntry> { new(named.ViewId, "Kensho12") }).ToJson(),
        }));
        rig.Step(2);

        Assert.Equal("Kensho12", named.playerName);
        Assert.Equal("", unnamed.playerName);
    }
}
