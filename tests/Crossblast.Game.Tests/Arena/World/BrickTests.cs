using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Physics;
using Crossblast.Engine.Rendering;
using Crossblast.Game.Arena;

namespace Crossblast.Game.Tests.Arena.World;

public sealed class BrickTests
{
    // A row of bricks with floor around them; spawn and start points are needed by every map.
    private const string Map = """
        #########
        #*......#
        #..b.b..#
        #.......#
        #.......#
        #########
        """;

    private static bool Visible(BrickEntity brick) => brick.GameObject.GetComponent<MeshRenderer>()!.Visible;

    private static bool Blocks(BrickEntity brick) => brick.GetComponent<BoxCollider>()!.Enabled;

    [Fact]
    public void Two_blasts_in_one_step_destroy_a_brick_once_and_drop_one_pick_up()
    {
        using var arena = new OfflineArena(Map);
        using var _ = arena.Host.Enter();
        arena.Gameplay.DropDraw = _ => 0;
        var brick = arena.Brick(3, 3);

        brick.ReceiveDamage();
        brick.ReceiveDamage();
        arena.Host.Step(0.02f);

        Assert.True(brick.isDead);
        Assert.False(Blocks(brick));
        Assert.Equal([ArenaMap.CellCenter(3, 3)], arena.PowerUps().Select(p => p.Transform.Position));
        Assert.True(Visible(brick)); // shown until the hide delay passes
    }

    [Fact]
    public void A_destroyed_brick_hides_after_the_delay_and_returns_after_the_respawn_time_clearing_its_cell()
    {
        using var arena = new OfflineArena(Map);
        using var _ = arena.Host.Enter();
        arena.Gameplay.DropDraw = _ => 0;
        var brick = arena.Brick(3, 3);
        var other = arena.Brick(5, 3);

        brick.ReceiveDamage();
        arena.Run(0.6f);
        Assert.True(brick.isRendererDisabled);
        Assert.False(Visible(brick));
        Assert.True(Visible(other));
        Assert.Single(arena.PowerUps());

        arena.Run(24f);
        Assert.True(brick.isDead);
        arena.Run(1f);

        Assert.False(brick.isDead);
        Assert.False(brick.isRendererDisabled);
        Assert.True(Blocks(brick));
        Assert.True(Visible(brick));
        Assert.True(brick.GameObject.Transform.Children.All(c => c.GameObject.GetComponent<MeshRenderer>()!.Visible));
        Assert.Empty(arena.PowerUps());
    }

    [Theory]
    [InlineData("Player", 1.9f, false)]
    [InlineData("Bomb", 1.5f, false)]
    [InlineData("Bomb", 2.6f, true)]
    [InlineData("Untagged", 0.8f, true)]
    public void A_character_or_bomb_near_when_the_time_is_up_keeps_the_brick_away_for_good(string kind, float distance, bool returns)
    {
        using var arena = new OfflineArena(Map);
        using var _ = arena.Host.Enter();
        arena.Gameplay.DropDraw = _ => 0;
        var brick = arena.Brick(3, 3);
        var near = arena.Host.CreateObject("Near", ArenaMap.CellCenter(3, 3) + new Vector3(distance, 0f, 0f));
        near.AddComponent(new CircleCollider { Radius = 0.1f, IsTrigger = true });
        if (kind == "Player") near.AddComponent<StandInCharacter>();
        else near.Tag = kind;

        brick.ReceiveDamage();
        arena.Run(25.5f);
        near.Destroy();
        arena.Run(30f);

        Assert.Equal(!returns, brick.isDead);
        Assert.Equal(returns, Blocks(brick));
    }

    [Fact]
    public void Outside_a_room_damage_does_nothing()
    {
        using var arena = new OfflineArena(Map);
        using var _ = arena.Host.Enter();
        var brick = arena.Brick(3, 3);
        arena.Session.Disconnect();

        brick.ReceiveDamage();
        arena.Run(0.6f);

        Assert.False(brick.isDead);
        Assert.True(Blocks(brick));
    }
}
