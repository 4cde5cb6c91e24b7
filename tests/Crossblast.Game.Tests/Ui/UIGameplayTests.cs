/*
 * Checks what the match screen shows for a running game: clock, power-up levels, respawn and
 * match-over panels, rankings and kill notices. Match builds an arena, optionally a network
 * manager, a player and the screen, and steps once so that the labels are filled before a test
 * reads them. Tests change game state inside rig.Enter and step again where the screen follows
 * state by frame, while UpdateRankings is read straight after the call. Modal panels also need a
 * pass of the UI router before TopModal reflects them.
 */
using System.Numerics;
using Crossblast.Engine.Input;
using Crossblast.Engine.Ui;
using Crossblast.Game.Arena;
using Crossblast.Game.Network;
using Crossblast.Game.Tests.Arena.Actors;
using Crossblast.Game.Ui;

namespace Crossblast.Game.Tests.Ui;

public sealed class UIGameplayTests
{
    private static (ArenaRig Rig, UIGameplay Screen, CharacterEntity Player) Match(Action<GameplayManager>? tune = null, bool withManager = false)
    {
        var rig = new ArenaRig(tune: tune);
        if (withManager)
            rig.Enter(() =>
            {
                // The manager exists before the player is made; the match-over test reaches it
                // through player.NetworkManager.
                var manager = rig.Host.CreateObject("Match").AddComponent<GameNetworkManager>();
                var rule = new IONetworkGameRule { name = "endless", networkManager = manager };
                manager.gameRule = rule;
            });
        var player = rig.Player();
        var screen = rig.Enter(() =>
        {
            UIGameplay.RegisterTemplates(rig.Host);
            return rig.Host.Instantiate(UIGameplay.TEMPLATE, Vector3.Zero, Quaternion.Identity).GetComponent<UIGameplay>()!;
        });
        rig.Step();
        return (rig, screen, player);
    }

    /// <summary>
    /// Seconds are cut off, not rounded: 125.7 is two minutes and 5.7 seconds and shows 2:05, and
    /// 59.9 stays 0:59. Zero and negative times give an empty text, not 0:00.
    /// </summary>
    [Theory]
    [InlineData(125.7f, "2:05")]
    [InlineData(59.9f, "0:59")]
    [InlineData(600f, "10:00")]
    [InlineData(0f, "")]
    [InlineData(-3f, "")]
    public void Match_clock_shows_minutes_and_seconds_while_time_remains(float seconds, string text) =>
        Assert.Equal(text, UIGameplay.FormatClock(seconds));

    [Fact]
    public void Fresh_character_shows_level_one_of_each_maximum_plus_one()
    {
        // The label shows the maximum plus one, so 9 gives 10, and 1499 gives 1,500 with a
        // thousands separator.
        var (rig, screen, _) = Match(g => { g.maxBombRangePowerUp = 9; g.maxMoveSpeedPowerUp = 1499; });
        using var _ = rig;

        Assert.Equal("1/10", screen.textPowerUpBombRange!.Text);
        // The bomb amount maximum is not tuned here, so only the level before the slash is
        // checked.
        Assert.StartsWith("1/", screen.textPowerUpBombAmount!.Text);
        Assert.Equal("1/1,500", screen.textPowerUpMoveSpeed!.Text);
        Assert.False(screen.respawnUiContainer!.ActiveSelf);
    }

    [Theory]
    // seconds since death with a 5 s respawn delay -> countdown text, respawn button shown
    [InlineData(2.6f, "2", false)]
    [InlineData(2.4f, "3", false)]
    [InlineData(6f, "0", true)]
    public void Dead_character_sees_the_countdown_and_the_button_only_at_zero(float sinceDeath, string countdown, bool button)
    {
        var (rig, screen, player) = Match(g => { g.respawnDuration = 5f; g.watchAdsRespawnAvailable = 3; });
        using var _ = rig;
        rig.Enter(() =>
        {
            player.isDead = true;
            player.watchAdsCount = 1;
            // The added frame makes up for the step below, so the screen sees exactly sinceDeath
            // seconds. The rest is rounded to the nearest second: 5 - 2.6 leaves 2.4 and shows 2,
            // 5 - 2.4 leaves 2.6 and shows 3, and 5 - 6 is held at 0.
            player.deathTime = rig.Host.Time.UnscaledTime - sinceDeath + ArenaRig.Frame;
        });
        rig.Step();

        Assert.True(screen.respawnUiContainer!.ActiveSelf);
        Assert.True(screen.isRespawnShown);
        Assert.Equal(countdown, screen.textRespawnCountDown!.Text);
        // The count shows what is left, not what was used: one of three watched gives 2/3.
        Assert.Equal("2/3", screen.textWatchedAdsCount!.Text);
        Assert.Equal(button, screen.respawnButtonContainer!.ActiveSelf);

        rig.Enter(() => player.isDead = false);
        rig.Step();
        Assert.False(screen.respawnUiContainer.ActiveSelf);
        Assert.False(screen.isRespawnShown);
    }

    /// <summary>
    /// Plays a full press and release. The router runs before the step in both halves, so the step
    /// sees the input already dealt with, and the control is up again when a test presses it a
    /// second time.
    /// </summary>
    private static void Press(ArenaRig rig, Action<NativeInput, bool> press)
    {
        press(rig.Host.Input, true);
        UiRouter.For(rig.Host).Process();
        rig.Step();
        press(rig.Host.Input, false);
        UiRouter.For(rig.Host).Process();
        rig.Step();
    }

    /// <summary>
    /// The text only names the case in the test output; the test itself ignores it.
    /// </summary>
    public static TheoryData<string, Action<NativeInput, bool>> RespawnKeys => new()
    {
        { "Space", (i, down) => i.SetKey(Key.Space, down) },
        { "Return", (i, down) => i.SetKey(Key.Return, down) },
        { "gamepad A", (i, down) => i.SetGamepadButton(GamepadButton.A, down) },
    };

    [Theory]
    [MemberData(nameof(RespawnKeys))]
    public void A_dead_player_respawns_from_the_keyboard_or_gamepad_once_the_countdown_has_run_out(string _, Action<NativeInput, bool> press)
    {
        var (rig, _, player) = Match(g => g.respawnDuration = 5f);
        // The name is a double underscore because the single one is already the test's first
        // parameter.
        using var __ = rig;
        rig.Enter(() =>
        {
            // Death comes through damage here, not by setting isDead, so invincibility has to be
            // off for the hit to count.
            player.isInvincible = false;
            player.ReceiveDamage(null);
        });
        rig.Step();

        // This press comes right after death with nearly five seconds to go and must do nothing.
        Press(rig, press);
        Assert.True(player.isDead);

        // A tenth of a second more than the delay, so the countdown has surely reached zero before
        // the second press.
        rig.StepSeconds(5.1f);
        Press(rig, press);
        Assert.False(player.isDead);
    }

    [Fact]
    public void The_match_over_panel_replaces_the_respawn_panel_and_alone_takes_input()
    {
        var (rig, screen, player) = Match(withManager: true);
        using var _ = rig;
        rig.Enter(() => player.isDead = true);
        rig.Step();
        // TopModal is read only after this pass, since the step shows the panel but the router is
        // what picks the modal one.
        UiRouter.For(rig.Host).Process();
        Assert.True(screen.respawnUiContainer!.ActiveSelf);
        Assert.Same(screen.respawnUiContainer.GetComponent<Panel>(), UiRouter.For(rig.Host).TopModal);

        // The time left is 0 and the flag is true, which ends the match while the player is still
        // dead, so both panels have a claim to be shown.
        rig.Enter(() => player.NetworkManager!.RpcMatchStatus(0f, true));
        rig.Step();
        UiRouter.For(rig.Host).Process();

        Assert.False(screen.respawnUiContainer.ActiveSelf);
        Assert.True(screen.matchEndUi!.ActiveSelf);
        Assert.Same(screen.matchEndUi.GetComponent<Panel>(), UiRouter.For(rig.Host).TopModal);
    }

    [Fact]
    public void Placeholder_rows_are_skipped_and_a_local_player_below_the_table_still_gets_its_rank()
    {
        var (rig, screen, player) = Match();
        using var _ = rig;
        var me = player.ViewId;
        var table = screen.uiGameScores[0]!;
        var rows = table.userRankings.Count;
        // A marker text: if the placeholder at index 1 were written to its row, this would be
        // overwritten.
        table.userRankings[1]!.textName!.Text = "untouched";
        var rankings = new List<NetworkGameScore> { new(9001, "Ann", 30, 3, 0, 1), NetworkGameScore.Empty };
        // There are as many bots as rows, so with Ann and the placeholder in front the local
        // player's entry lies past the end of the table. With 5 rows the list has 8 entries and
        // the local one is at index 7.
        for (var i = 0; i < rows; i++) rankings.Add(new NetworkGameScore(9100 + i, "Bot" + i, 10 - i, 1, 0, 0));
        rankings.Add(new NetworkGameScore(me, "Me", 0, 0, 0, 4));

        rig.Enter(() => screen.UpdateRankings(rankings.ToArray()));

        Assert.Equal(("#1", "Ann", "30"), (table.userRankings[0]!.textRank!.Text, table.userRankings[0]!.textName!.Text, table.userRankings[0]!.textScore!.Text));
        Assert.Equal("untouched", table.userRankings[1]!.textName!.Text);
        // Rows follow the place in the list while ranks skip the placeholder, so the third row
        // carries rank 2.
        Assert.Equal("#2", table.userRankings[2]!.textRank!.Text);
        var expectedRank = rows + 2; // Ann, the bots, then me; the placeholder takes no rank
        Assert.Equal("#" + expectedRank, table.localRanking!.textRank!.Text);
        Assert.Equal("Me", table.localRanking.textName!.Text);
        // The local player's line is told apart by its colour; the first row, Ann's, keeps the
        // normal one.
        Assert.Equal(table.localRanking.localTextColor, table.localRanking.textName.Color);
        Assert.Equal(table.userRankings[0]!.normalTextColor, table.userRankings[0]!.textName!.Color);
        Assert.Equal(expectedRank, screen.myRank);
    }

    [Fact]
    public void Shorter_ranking_clears_the_rows_it_no_longer_fills()
    {
        var (rig, screen, _) = Match();
        using var _ = rig;
        var table = screen.uiGameScores[0]!;
        rig.Enter(() => screen.UpdateRankings([new(1, "A", 1, 0, 0, 0), new(2, "B", 1, 0, 0, 0), new(3, "C", 1, 0, 0, 0)]));
        // The second call has one entry against three before, so rows two and three must be
        // emptied and not keep B and C.
        rig.Enter(() => screen.UpdateRankings([new(1, "A", 1, 0, 0, 0)]));

        Assert.Equal("A", table.userRankings[0]!.textName!.Text);
        Assert.Equal("", table.userRankings[1]!.textName!.Text);
        Assert.Equal("", table.userRankings[2]!.textRank!.Text);
    }

    /// <summary>
    /// Laser is not in the catalogue, so its line falls back to a fixed text in place of the
    /// weapon's name.
    /// </summary>
    [Theory]
    [InlineData("Classic", "Bob was killed by Ann's Classic")]
    [InlineData("Laser", "Bob was killed by Ann's Unknow Weapon")]
    public void Kill_notice_names_the_weapon_from_the_catalogue_and_its_line_goes_after_two_seconds(string weapon, string line)
    {
        var (rig, screen, _) = Match();
        using var _ = rig;

        rig.Enter(() => screen.KillNotify("Ann", "Bob", weapon));
        rig.Step();
        var entry = Assert.Single(rig.Host.FindAll<UIKillNotifyEntry>());
        Assert.Equal(line, entry.fullKillText!.Text);
        // Just over the two seconds a line stays, counted after the step that first showed it.
        rig.StepSeconds(2.1f);

        Assert.Empty(rig.Host.FindAll<UIKillNotifyEntry>());
    }

    [Fact]
    public void Kill_line_of_two_longest_names_and_the_unknown_weapon_stays_inside_its_strip()
    {
        var (rig, screen, _) = Match();
        using var _ = rig;
        // Twenty characters. With this name on both sides and the fallback weapon text, the whole
        // line has 71.
        var longest = "Guest-12345678901234";

        rig.Enter(() => screen.KillNotify(longest, longest, "Laser"));
        rig.Step();
        var label = Assert.Single(rig.Host.FindAll<UIKillNotifyEntry>()).fullKillText!;

        // An average glyph is about 0.6 of the text size wide; a row takes 1.15 of it in height.
        var width = label.Text.Length * label.FontSize * 0.6f;
        // A label that does not wrap must hold the line in one row. At a text size of 20, for
        // example, 71 characters need 71 * 20 * 0.6 = 852 units.
        Assert.True(label.Wrap || width <= label.Size.X, $"'{label.Text}' needs {width} units on a row of {label.Size.X}");
        // Part rows count as full ones: 852 units on a label 500 wide take 2 rows, which at size
        // 20 need 2 * 20 * 1.15 = 46 units of height.
        var rows = MathF.Ceiling(width / label.Size.X);
        Assert.True(rows * label.FontSize * 1.15f <= label.Size.Y, $"{rows} rows do not fit a line {label.Size.Y} high");
    }

    [Fact]
    public void Bare_numbers_of_the_match_screen_come_with_what_they_count()
    {
        var (rig, screen, _) = Match();
        using var _ = rig;
        var respawn = screen.respawnUiContainer!.GetComponent<Panel>()!;
        var caption = respawn.Transform.Find("WatchedAdsCaption")!.GameObject.GetComponent<Label>()!;
        Assert.Equal("Video respawns left", caption.Text);
        // The caption must end at or before the left edge of the count, so the two texts cannot
        // overlap sideways.
        Assert.True(caption.Rect.Max.X <= screen.textWatchedAdsCount!.Rect.Min.X, "the caption runs into the count");

        var top = screen.uiGameScores[0]!;
        var heads = new[] { "Header2", "Header3" }.Select(n => top.Transform.Find(n)!.GameObject.GetComponent<Label>()!).ToArray();
        Assert.Equal(["Score", "K"], heads.Select(h => h.Text));
        var firstRow = top.userRankings[0]!.textScore!;
        // Compares edges, not centres: a heading has to end at or before the Y at which the first
        // row's score begins.
        Assert.All(heads, h => Assert.True(h.Rect.Max.Y <= firstRow.Rect.Min.Y, "a column name overlaps the first row"));
    }

    [Fact]
    public void Kill_notice_without_a_kill_feed_is_dropped()
    {
        var (rig, screen, _) = Match();
        using var _ = rig;
        // Takes the feed away after the screen is built; the notice must then neither throw nor
        // leave an entry behind.
        screen.uiKillNotifies = null;

        rig.Enter(() => screen.KillNotify("Ann", "Bob", "Classic"));
        rig.Step();

        Assert.Empty(rig.Host.FindAll<UIKillNotifyEntry>());
    }
}
