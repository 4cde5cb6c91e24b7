/*
 * Covers a character's life around spawning: the first spawn, its protection, respawn requests
 * with and without the endless rule, the reset of powers, and the removal of a player who stays
 * dead. The offline tests drive one ArenaRig frame by frame, and two others use a networked room
 * where the order of echoes or the master's clock matters. Where a spawn must be told from no
 * spawn, the character is first moved to (4, 4), which is not a spawn point, so that its position
 * gives the answer.
 */
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Game.Arena;
using Crossblast.Game.Camera;
using Crossblast.Game.Network;
using Crossblast.Game.Ui;

namespace Crossblast.Game.Tests.Arena.Actors;

public sealed class SpawnTests
{
    // Two spawn points, (2, 2) and (6, 2); the start point at (4, 4).
    private const string TwoSpawns = """
        #########
        #.......#
        #...P...#
        #.......#
        #.S...S.#
        #.......#
        #########
        """;

    private static readonly Vector3[] SpawnPoints = [new(2f, 0f, 2f), new(6f, 0f, 2f)];

    /// <summary>Adds the match manager running the endless rule to an offline arena, before any character starts.</summary>
    private static IONetworkGameRule EndlessRule(ArenaRig rig)
    {
        var rule = new IONetworkGameRule { name = "endless" };
        rig.Enter(() =>
        {
            // The manager and the rule refer to each other, so both references are set here; a
            // test that wants the rule calls this helper before it creates its player.
            var manager = rig.Host.CreateObject("Match").AddComponent<GameNetworkManager>();
            manager.gameRule = rule;
            rule.networkManager = manager;
        });
        return rule;
    }

    private static void Kill(ArenaRig rig, CharacterEntity c) => rig.Enter(() =>
    {
        // Protection is switched off first, since a freshly spawned character would otherwise
        // survive the hit.
        c.isInvincible = false;
        c.ReceiveDamage(null);
    });

    /// <summary>
    /// If the second report spawned the character again, it would be back on (2, 2) or (6, 2) after
    /// the step instead of staying at (4, 4).
    /// </summary>
    [Fact]
    public void A_second_ready_report_does_not_spawn_the_character_again()
    {
        using var rig = new ArenaRig(TwoSpawns);
        var me = rig.Player();
        rig.Step();
        Assert.Contains(me.Transform.Position, SpawnPoints);
        rig.Enter(() => me.Transform.Position = new Vector3(4f, 0f, 4f));

        rig.Enter(me.CmdReady);
        rig.Step();

        Assert.Equal(new Vector3(4f, 0f, 4f), me.Transform.Position);
    }

    [Fact]
    public void Spawn_protection_lasts_until_the_first_frame_at_or_after_the_invincible_duration()
    {
        using var rig = new ArenaRig(TwoSpawns);
        var me = rig.Player();
        var spawnedAt = me.invincibleTime;
        Assert.True(me.isInvincible);

        // The frame count bounds the loop: protection that never ended would fail the range check
        // below rather than hang the run.
        var frames = 0;
        while (me.isInvincible && frames++ < 200) rig.Step();

        var endedAt = rig.Host.Time.UnscaledTime;
        // Expiry is noticed only when a frame runs, so the end may come up to one frame after 1.5
        // seconds but not before.
        Assert.InRange(endedAt - spawnedAt, 1.5f, 1.5f + ArenaRig.Frame);
        Assert.Equal(1.5f, me.timeInvisible);
    }

    /// <summary>
    /// No frame is stepped between the request and the checks, so the spawn has to happen inside
    /// CmdRespawn itself.
    /// </summary>
    [Fact]
    public void Without_a_rule_a_respawn_request_spawns_the_character_at_once()
    {
        using var rig = new ArenaRig(TwoSpawns);
        var me = rig.Player();
        Kill(rig, me);
        Assert.True(me.isDead);

        rig.Enter(() => me.CmdRespawn(false));

        Assert.False(me.isDead);
        Assert.True(me.isInvincible);
        Assert.Contains(me.Transform.Position, SpawnPoints);
    }

    /// <summary>
    /// The two waits lie on either side of the delay: after 3 seconds the request is refused and
    /// the character stays dead where it was, while after 5.05 seconds it spawns.
    /// </summary>
    [Theory]
    [InlineData(3f, false)]
    [InlineData(5.05f, true)]
    public void Under_the_endless_rule_a_respawn_request_waits_for_the_respawn_delay(float after, bool spawns)
    {
        using var rig = new ArenaRig(TwoSpawns);
        EndlessRule(rig);
        var me = rig.Player();
        rig.Step();
        Kill(rig, me);
        // Moved off the spawn points, so a refused request leaves it here and an accepted one
        // visibly moves it.
        rig.Enter(() => me.Transform.Position = new Vector3(4f, 0f, 4f));

        rig.StepSeconds(after);
        rig.Enter(() => me.CmdRespawn(false));

        Assert.Equal(!spawns, me.isDead);
        Assert.Equal(spawns, me.isInvincible);
        if (spawns) Assert.Contains(me.Transform.Position, SpawnPoints);
        else Assert.Equal(new Vector3(4f, 0f, 4f), me.Transform.Position);
    }

    [Fact]
    public void An_offline_reset_clears_powers_and_flags_then_adds_the_character_and_bomb_stats()
    {
        using var rig = new ArenaRig(TwoSpawns);
        EndlessRule(rig);
        var me = rig.Player("Tank", "Long");
        rig.Step();
        // The endless rule reset at the first spawn: Tank (1, 2, 1) plus Long (2, 0, 0).
        Assert.Equal((3, 2, 1), (me.powerUpBombRange, me.powerUpBombAmount, me.powerUpMoveSpeed));

        rig.Enter(() =>
        {
            // Range 8 must not survive as a base for the stats: the reset goes to zero first and
            // then adds Tank and Long, giving 1 + 2 = 3 and not 11.
            me.PowerUpBombRange = 8;
            me.KickBomb = true;
            me.FireBomb = true;
            me.VirusMode = 1;
            me.watchAdsCount = 1;
            me.score = 30;
        });
        var bomb = rig.Plant(me, me.Transform.Position);
        rig.Enter(me.Reset);

        Assert.Equal((3, 2, 1), (me.powerUpBombRange, me.powerUpBombAmount, me.powerUpMoveSpeed));
        Assert.Equal((false, false, 0, false), (me.isKickBom, me.isFireBomb, me.isVirus, me.isSlow));
        // The score and the ad count are not powers, so the reset leaves both as they were.
        Assert.Equal((1, 30), (me.watchAdsCount, me.score));
        Assert.Empty(me.bombs);
        // The reset empties the character's bomb list without setting off the bomb that was in it.
        Assert.False(bomb.Exploded);
    }

    /// <summary>
    /// The virus is set before the death, and the request passes true, which raises the ad count to
    /// 1. Mode 1 must come back together with its slow effect, not just as a number.
    /// </summary>
    [Fact]
    public void A_respawn_paid_by_an_ad_under_the_endless_rule_keeps_the_virus_the_character_died_with()
    {
        using var rig = new ArenaRig(TwoSpawns);
        EndlessRule(rig);
        var me = rig.Player();
        rig.Step();
        rig.Enter(() => me.VirusMode = 1);
        Kill(rig, me);

        rig.StepSeconds(5.05f);
        rig.Enter(() => me.CmdRespawn(true));

        Assert.False(me.isDead);
        Assert.Equal((1, true, 1), (me.isVirus, me.isSlow, me.watchAdsCount));
    }

    /// <summary>
    /// Virus 4 sets the arena's cap and the level to 0, so a later write of 3 is capped to 0.
    /// Clearing the virus sets the cap to 5 and does not bring back the 9 it had before.
    /// </summary>
    [Fact]
    public void Clearing_a_virus_puts_the_arena_bomb_cap_to_five_and_the_amount_level_to_zero()
    {
        using var rig = new ArenaRig(TwoSpawns, g => g.maxBombAmountPowerUp = 9);
        var me = rig.Player();
        rig.Enter(() =>
        {
            rig.Gameplay.maxBombAmountPowerUp = 9;
            me.PowerUpBombAmount = 7;
            me.VirusMode = 4;
        });
        Assert.Equal((0, 0), (rig.Gameplay.maxBombAmountPowerUp, me.powerUpBombAmount));
        rig.Enter(() => me.PowerUpBombAmount = 3);
        Assert.Equal(0, me.powerUpBombAmount);

        rig.Enter(() => me.VirusMode = 0);

        Assert.Equal((5, 0), (rig.Gameplay.maxBombAmountPowerUp, me.powerUpBombAmount));
        Assert.Contains("[solo] Max bomb = 0", rig.Log);
        Assert.Contains("[solo] Normalll", rig.Log);
    }

    /// <summary>
    /// Right after Reset the master holds amount 2 from Tank. The pump then delivers the echo of
    /// the cleared virus, which sets the amount to 0, while range 3 and speed 1 remain.
    /// </summary>
    [Fact]
    public void Online_a_reset_leaves_one_bomb_whatever_the_stats_give_because_the_virus_echo_comes_last()
    {
        using var peers = ArenaPeers.Room(2, TwoSpawns);
        var (a, b) = (peers.Hosts[0], peers.Hosts[1]);
        var theirs = peers.Player(b, "Tank", "Long");
        var onMaster = ArenaPeers.On<CharacterEntity>(a, theirs.ViewId);

        peers.Enter(a, onMaster.Reset);
        Assert.Equal(2, onMaster.powerUpBombAmount);
        peers.Pump();

        Assert.Equal((3, 0, 1), (onMaster.powerUpBombRange, onMaster.powerUpBombAmount, onMaster.powerUpMoveSpeed));
        Assert.Equal(ReplicationTests.State(onMaster), ReplicationTests.State(theirs));
        Assert.Equal(5, GameplayOf(a).maxBombAmountPowerUp);
    }

    /// <summary>
    /// Singleton gives the manager of the entered host, so it has to be read inside Enter to get
    /// this peer's arena and not another's.
    /// </summary>
    private static GameplayManager GameplayOf(GameHost host)
    {
        using var _ = host.Enter();
        return GameplayManager.Singleton!;
    }

    [Fact]
    public void A_player_who_stays_dead_for_a_minute_is_taken_out_of_the_room_but_the_master_stays()
    {
        using var peers = ArenaPeers.Room(2, withMatch: true);
        var (a, b) = (peers.Hosts[0], peers.Hosts[1]);
        var mine = peers.Player(a);
        var theirs = peers.Player(b);
        // Longer than the 1.5 seconds of spawn protection, so the damage below kills both
        // characters.
        peers.PumpSeconds(1.6f);
        foreach (var c in new[] { mine, ArenaPeers.On<CharacterEntity>(a, theirs.ViewId) })
            peers.Enter(a, () => c.ReceiveDamage(null));
        peers.Pump();

        // Stops just short of a minute of death, and the next 1.5 seconds carry the total to over
        // 60. Both characters are dead all that time, yet only b, which is not the master, leaves
        // the room.
        peers.PumpSeconds(59f);
        Assert.True(ArenaPeers.S(b).InRoom);
        peers.PumpSeconds(1.5f);

        Assert.False(ArenaPeers.S(b).InRoom);
        Assert.True(ArenaPeers.S(a).InRoom);
    }

    [Fact]
    public void The_owner_start_points_the_follow_camera_at_its_character_which_becomes_the_local_one_and_fades_the_match_screen_in()
    {
        using var rig = new ArenaRig(TwoSpawns);
        var (camera, screen) = rig.Enter(() =>
        {
            UIGameplay.RegisterTemplates(rig.Host);
            return (rig.Host.CreateObject("Camera").AddComponent<FollowCamera>(),
                rig.Host.Instantiate(UIGameplay.TEMPLATE, Vector3.Zero, Quaternion.Identity).GetComponent<UIGameplay>()!);
        });
        var fade = screen.blackFade!;
        fade.fadeOutOnStart = false; // the shipped screen also fades in by itself as it starts
        // Captured before the player exists, so that the fade seen afterwards can be put down to
        // the owner's start.
        var before = (fade.isFadeOut, fade.CurrentFadeState);

        var me = rig.Player();

        Assert.Same(me.Transform, camera.target);
        Assert.Same(me, rig.Enter(() => CharacterEntity.Local));
        Assert.Equal((false, FadeState.None), before);
        // A fade under way and a finished one both count, so the result does not depend on how
        // many frames Player runs.
        Assert.True(fade.isFadeOut || fade.CurrentFadeState == FadeState.FadeOutDone);
    }
}
