/*
 * Drives the room creation screen against empty scenes and a working network manager, all built by
 * Fixture. Tests assign a field's text or a list's value and read the screen back straight away,
 * because the corrections and dependent values are applied on assignment. The typing test goes
 * through the router instead, one character at a time. The tests that press Create then step the
 * host until the chosen scene is active, since entering the room takes some frames.
 */
using Crossblast.Engine;
using Crossblast.Engine.Ui;
using Crossblast.Game.Network;
using Crossblast.Game.Ui;

namespace Crossblast.Game.Tests.Ui.Menus;

public sealed class RoomGameCreateTests
{
    /// <summary>
    /// At this step the loops of 20 frames below allow one simulated second for a scene change.
    /// </summary>
    private const float Frame = 0.05f;

    /// <summary>
    /// Offers two maps: Classic with both rules and Ring with Death Match alone. The two rules have
    /// different default bot counts, 3 and 2, so a test can tell whose defaults are on the screen.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Keeps the host entered for the whole test, since tests read statics such as
        /// UIRoomGameCreate.Instance.
        /// </summary>
        private readonly GameHost.HostScope scope;

        public Fixture()
        {
            Host = new GameHost(new GameHostOptions { Seed = 4 });
            scope = Host.Enter();
            // The scenes are empty: the tests need only their names, to see which one becomes
            // active.
            Host.Scenes.Register("Menu", (_, _) => { });
            Host.Scenes.Register("Classic", (_, _) => { });
            Host.Scenes.Register("Ring", (_, _) => { });
            Host.Scenes.LoadNow("Menu");
            Host.Log.MinimumLevel = LogLevel.Debug;
            Host.Log.AddSink((level, line) => { if (level == LogLevel.Error) Errors.Add(line); });
            Manager = Host.CreateObject("network").AddComponent(new GameNetworkManager { offlineScene = "Menu" });
            Endless = new IONetworkGameRule { name = "endless", title = "Endless", defaultBotCount = 3 };
            DeathMatch = new DeathMatchNetworkGameRule { name = "deathmatch", title = "Death Match", defaultBotCount = 2, defaultMatchTime = 180, defaultMatchKill = 10 };
            var maps = MapSelection.ForScenes(["Classic", "Ring"], [Endless, DeathMatch]);
            // Narrowing the second map is what makes a change of map alter the rule list.
            maps[1].availableGameRules = [DeathMatch];
            Screen = UIRoomGameCreate.Create(Canvas.Create(Host, "menu"), maps);
            // Opening fills in the proposals and rule defaults, so tests start from a screen that
            // has already been shown once.
            Screen.Show();
        }

        public GameHost Host { get; }

        public GameNetworkManager Manager { get; }

        public IONetworkGameRule Endless { get; }

        public DeathMatchNetworkGameRule DeathMatch { get; }

        public UIRoomGameCreate Screen { get; }

        public List<string> Errors { get; } = new();

        public void Dispose()
        {
            // The scope is left before the host it belongs to is disposed.
            scope.Dispose();
            Host.Dispose();
        }
    }

    [Fact]
    public void Opening_proposes_32_players_a_listed_room_name_and_the_first_rule_with_its_defaults()
    {
        using var f = new Fixture();
        var s = f.Screen;

        Assert.Same(s, UIRoomGameCreate.Instance);
        Assert.True(s.IsVisible());
        // The proposed name may be any entry of the list, so the test checks membership rather
        // than one value.
        Assert.Contains(s.inputRoomName!.Text, UIRoomGameCreate.ProposedRoomNames);
        Assert.Equal("32", s.inputMaxPlayer!.Text);
        Assert.Equal(["Classic", "Ring"], s.mapList!.Options);
        Assert.Equal(["Endless", "Death Match"], s.gameRuleList!.Options);
        Assert.Equal("3", s.inputBotCount!.Text);
        Assert.False(s.containerMatchTime!.ActiveSelf);
        Assert.False(s.containerMatchKill!.ActiveSelf);
        Assert.False(s.containerMatchScore!.ActiveSelf);

        // Death Match brings its own defaults and reveals the time and kill limits. The score
        // limit stays hidden under both rules.
        s.gameRuleList.Value = 1;
        Assert.Equal("2", s.inputBotCount.Text);
        Assert.Equal("180", s.inputMatchTime!.Text);
        Assert.Equal("10", s.inputMatchKill!.Text);
        Assert.True(s.containerMatchTime.ActiveSelf);
        Assert.True(s.containerMatchKill.ActiveSelf);
        Assert.False(s.containerMatchScore.ActiveSelf);
    }

    /// <summary>
    /// The player count is held between 2 and 32, and the bots become one fewer than the players,
    /// at most 7. So 50 becomes 32, and 31 is cut to 7; 7 gives 6. Text that is not a number counts
    /// as 0, which rises to 2 players and 1 bot.
    /// </summary>
    [Theory]
    [InlineData("4", "4", "3")]
    [InlineData("12", "12", "7")]
    [InlineData("50", "32", "7")]
    [InlineData("2", "2", "1")]
    [InlineData("1", "2", "1")]
    [InlineData("0", "2", "1")]
    [InlineData("-6", "2", "1")]
    [InlineData("8", "8", "7")]
    [InlineData("9", "9", "7")]
    [InlineData("7", "7", "6")]
    [InlineData("abc", "2", "1")]
    [InlineData("", "2", "1")]
    public void Maximum_players_sets_the_bots(string typed, string shownPlayers, string shownBots)
    {
        using var f = new Fixture();
        f.Screen.inputMaxPlayer!.Text = typed;
        Assert.Equal(shownPlayers, f.Screen.inputMaxPlayer.Text);
        Assert.Equal(shownBots, f.Screen.inputBotCount!.Text);
    }

    /// <summary>
    /// The limit of 7 applies only to the count derived from the players; a count typed by hand may
    /// go up to 10. Unreadable text becomes 0.
    /// </summary>
    [Theory]
    [InlineData("15", "10")]
    [InlineData("10", "10")]
    [InlineData("-3", "0")]
    [InlineData("x", "0")]
    [InlineData("5", "5")]
    public void Bots_typed_by_hand_stay_between_0_and_10(string typed, string shown)
    {
        using var f = new Fixture();
        f.Screen.inputBotCount!.Text = typed;
        Assert.Equal(shown, f.Screen.inputBotCount.Text);
    }

    /// <summary>
    /// Unlike players and bots, the match limits have no range: negative and large values stay as
    /// typed, while text that is not an integer becomes 0. The score field obeys this too, although
    /// Death Match keeps it hidden.
    /// </summary>
    [Theory]
    [InlineData("-5", "-5")]
    [InlineData("99999", "99999")]
    [InlineData("1m", "0")]
    public void Limits_take_any_integer_and_nothing_else(string typed, string shown)
    {
        using var f = new Fixture();
        f.Screen.gameRuleList!.Value = 1;
        foreach (var field in new[] { f.Screen.inputMatchTime!, f.Screen.inputMatchKill!, f.Screen.inputMatchScore! })
        {
            field.Text = typed;
            Assert.Equal(shown, field.Text);
        }
    }

    // Typed into the focused field, caret at the end; '^' is the Home key. For the players field the bots are checked.
    [Theory]
    [InlineData("players", "a", "32", "2")]
    [InlineData("players", "\b4x", "32", "7")]
    [InlineData("bots", "x", "32", "2")]
    [InlineData("bots", "-", "32", "2")]
    [InlineData("time", "-5", "32", "1805")]
    [InlineData("time", "^-", "32", "-180")]
    [InlineData("kill", "^-^-^7", "32", "-10")]
    public void Number_fields_take_typed_digits_and_a_leading_minus_only(string fieldName, string typed, string players, string expected)
    {
        using var f = new Fixture();
        var s = f.Screen;
        s.gameRuleList!.Value = 1;
        // Players must be set before bots, because setting players recalculates the bots to 7 and
        // would overwrite the 2.
        s.inputMaxPlayer!.Text = "32";
        s.inputBotCount!.Text = "2";
        var field = fieldName switch
        {
            "players" => s.inputMaxPlayer,
            "bots" => s.inputBotCount,
            "time" => s.inputMatchTime!,
            _ => s.inputMatchKill!,
        };
        var router = UiRouter.For(f.Host);
        field.ActivateInputField();
        // For "\b4x", backspace leaves 3, then 4 makes 34, which is cut to 32 and puts the bots at
        // 7; the x is dropped. For "^-^-^7" on 10, the first minus gives -10, and both a second
        // minus and a digit in front of the minus are refused.
        foreach (var c in typed)
        {
            if (c == '^') router.PressCaretKey(Engine.Input.Key.Home);
            else
            {
                f.Host.Input.Type(c);
                router.Process();
                f.Host.Step(Frame);
            }
        }

        Assert.Equal(players, s.inputMaxPlayer.Text);
        // A refused key in the players field must not count as a change: the bots stay at 2, where
        // a recalculation would show 7.
        Assert.Equal(expected, fieldName == "players" ? s.inputBotCount.Text : field.Text);
    }

    /// <summary>
    /// From 3, one step up gives 4 players and 3 bots. Three steps down then give 3, 2 and 2 again,
    /// as the lower limit holds. The bot stepper likewise stops at 10.
    /// </summary>
    [Fact]
    public void The_steppers_change_the_number_and_the_rules_follow()
    {
        using var f = new Fixture();
        var panel = f.Screen.GameObject;
        Button Find(string name) => panel.Transform.Find(name)!.GameObject.GetComponent<Button>()!;
        f.Screen.inputMaxPlayer!.Text = "3";
        Find("MaxPlayerMore").Click();
        Assert.Equal("4", f.Screen.inputMaxPlayer.Text);
        Assert.Equal("3", f.Screen.inputBotCount!.Text);
        Find("MaxPlayerLess").Click();
        Find("MaxPlayerLess").Click();
        Find("MaxPlayerLess").Click();
        Assert.Equal("2", f.Screen.inputMaxPlayer.Text);
        f.Screen.inputBotCount.Text = "10";
        Find("BotCountMore").Click();
        Assert.Equal("10", f.Screen.inputBotCount.Text);
    }

    [Fact]
    public void Choosing_another_map_offers_its_rules_and_a_missing_map_is_logged()
    {
        using var f = new Fixture();
        var s = f.Screen;
        s.mapList!.Value = 1;
        Assert.Equal(["Death Match"], s.gameRuleList!.Options);
        Assert.Same(f.DeathMatch, s.GetSelectedGameRule());
        Assert.True(s.containerMatchTime!.ActiveSelf);

        // With no maps left, index 0 is invalid. The rule list is emptied and an error logged; the
        // rule change that follows logs its own error and leaves the limit rows as they were.
        s.maps = [];
        s.OnMapListChange(0);
        Assert.Empty(s.gameRuleList.Options);
        Assert.Contains(f.Errors, e => e.EndsWith("Invalid map selection", StringComparison.Ordinal));
        s.OnGameRuleListChange(0);
        Assert.Contains(f.Errors, e => e.EndsWith("Invalid game rule selection", StringComparison.Ordinal));
        Assert.True(s.containerMatchTime.ActiveSelf);
    }

    /// <summary>
    /// Endless hides the time limit, yet the -5 in its field still reaches the rule. The untouched
    /// kill limit arrives as 0.
    /// </summary>
    [Fact]
    public void Create_hands_the_values_to_the_manager_and_the_rule_even_from_a_hidden_field()
    {
        using var f = new Fixture();
        var s = f.Screen;
        s.inputRoomName!.Text = "Lobby of mine";
        s.inputMaxPlayer!.Text = "6";
        // Set after the players on purpose: 6 players would by themselves give 5 bots.
        s.inputBotCount!.Text = "4";
        s.inputMatchTime!.Text = "-5";
        Assert.Equal(["Normal", "Hard"], s.botSkillList!.Options);
        Assert.Equal("Normal", s.botSkillList.SelectedText);
        s.botSkillList.Value = 1;
        // Offline mode lets the room be made without a server.
        f.Manager.PlayOffline();

        s.btnCreate!.Click();

        Assert.Equal("Classic", f.Manager.onlineScene);
        Assert.Equal("Lobby of mine", f.Manager.roomName);
        Assert.Equal(6, f.Manager.maxConnections);
        Assert.Same(f.Endless, f.Manager.gameRule);
        Assert.Equal(4, f.Endless.botCount);
        Assert.Equal(-5, f.Endless.matchTime);
        Assert.Equal(0, f.Endless.matchKill);
        Assert.Equal(Crossblast.Game.Bots.BotSkill.Hard, f.Endless.botSkill);
        for (var i = 0; i < 20 && f.Host.Scenes.ActiveScene?.Name != "Classic"; i++) f.Host.Step(Frame);
        Assert.Equal("Classic", f.Host.Scenes.ActiveScene?.Name);
        Assert.True(f.Manager.Room!.InRoom);
    }

    /// <summary>
    /// Showing the screen again discards the edits. The bots return to the 3 of the rule's default,
    /// not the 7 that 32 players would give if typed.
    /// </summary>
    [Fact]
    public void Reopening_shows_the_rule_defaults_again()
    {
        using var f = new Fixture();
        var s = f.Screen;
        s.inputMaxPlayer!.Text = "5";
        s.inputBotCount!.Text = "1";
        s.Hide();
        Assert.False(s.IsVisible());
        s.Show();
        Assert.Equal("32", s.inputMaxPlayer.Text);
        Assert.Equal("3", s.inputBotCount.Text);
    }

    [Fact]
    public void Several_local_players_offline_join_with_their_plant_keys_before_the_room_is_made()
    {
        using var f = new Fixture();
        var s = f.Screen;
        // Online the choice is not offered: every peer plays one character there.
        Assert.False(s.localPlayersRow!.ActiveSelf);
        f.Manager.PlayOffline();
        // Shown again because the row for local players was settled when the screen opened, before
        // offline mode was on.
        s.Show();
        Assert.True(s.localPlayersRow.ActiveSelf);
        // The second entry asks for two players, so two seats must be filled below before the room
        // is made.
        s.localPlayersList!.Value = 1;

        s.btnCreate!.Click();
        f.Host.Step(Frame);
        Assert.True(s.localPlayersJoin!.GameObject.ActiveSelf);
        Assert.False(f.Manager.Room?.InRoom ?? false);
        // Each player joins by pressing the plant key of a keyboard set: RightShift takes set 3
        // and Keypad0 takes set 4. After the first key, one seat is still open and there must be
        // no room.
        f.Host.Input.SetKey(Crossblast.Engine.Input.Key.RightShift, true);
        f.Host.Step(Frame);
        f.Host.Input.SetKey(Crossblast.Engine.Input.Key.RightShift, false);
        // The seat shows the saved player name, so it is swapped for a fixed text to keep the
        // check independent of that setting.
        Assert.Equal("Player 1: I J K L + RightShift", s.localPlayersJoin.seatLines[0].Text.Replace(Crossblast.Game.Arena.PlayerSave.GetPlayerName(), "Player 1"));
        Assert.False(f.Manager.Room?.InRoom ?? false);
        f.Host.Input.SetKey(Crossblast.Engine.Input.Key.Keypad0, true);
        f.Host.Step(Frame);

        Assert.False(s.localPlayersJoin.GameObject.ActiveSelf);
        Assert.Equal([3, 4], Crossblast.Game.Input.LocalPlayers.For(f.Host).Seats.Select(seat => seat.Controls.KeyboardSet ?? 0));
        for (var i = 0; i < 20 && f.Host.Scenes.ActiveScene?.Name != "Classic"; i++) f.Host.Step(Frame);
        Assert.True(f.Manager.Room!.InRoom);
    }
}
