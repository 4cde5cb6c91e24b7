/*
 * Plays an offline match for three people at one keyboard plus a bot, and checks characters, keys,
 * respawning, score table and camera. Couch starts the match through the menu and launcher, then
 * runs it long enough for everyone to exist. Player one is the ordinary local character, while
 * players two and three are LocalGuestCharacter instances found by seat number. Tests set keys or
 * character state and run a few frames before reading results, because the match reacts as the
 * host runs.
 */
using System.Numerics;
using Crossblast.Engine;
using Crossblast.Engine.Input;
using Crossblast.Game.Arena;
using Crossblast.Game.Camera;
using Crossblast.Game.Ui;

namespace Crossblast.Game.Tests.Ui;

/// <summary>Three players at one screen in an offline match with one bot.</summary>
public sealed class CouchPlayTests
{
    private sealed class Couch : IDisposable
    {
        /// <summary>
        /// The launcher is installed before the menu loads, and the match starts from the menu.
        /// Ninety frames give 1.5 s for the arena and characters to appear.
        /// </summary>
        public Couch()
        {
            Host = new GameHost(new GameHostOptions { Seed = 8 });
            var launcher = MatchLauncher.Install(Host, touch: false);
            Host.Scenes.LoadNow(MenuScene.Name);
            launcher.QuickMatch(bots: 1, rule: "endless", localPlayers: 3);
            Host.Run(90, 1f / 60f);
        }

        public GameHost Host { get; }

        public CharacterEntity First
        {
            get
            {
                // The local character is looked up for the current host, so the host has to be
                // entered for the read.
                using var _ = Host.Enter();
                return CharacterEntity.Local!;
            }
        }

        /// <summary>
        /// Guests hold seats 2 and 3; Single makes a missing or doubled seat fail at once.
        /// </summary>
        public LocalGuestCharacter Guest(int seat) => Host.FindAll<LocalGuestCharacter>().Single(g => g.seat?.Number == seat);

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_first_player_is_the_local_character_and_the_others_stand_beside_it_with_their_own_names_and_looks()
    {
        using var couch = new Couch();

        // Three people and one bot.
        Assert.Equal(4, couch.Host.FindAll<CharacterEntity>().Count());
        Assert.IsNotType<LocalGuestCharacter>(couch.First);
        Assert.Equal(["Player 2", "Player 3"], couch.Host.FindAll<LocalGuestCharacter>().Select(g => g.playerName).Order());
        var looks = new[] { couch.First, couch.Guest(2), couch.Guest(3) }.Select(c => c.selectCharacter).ToList();
        Assert.All(looks, look => Assert.NotEmpty(look));
        // Three distinct values mean no two people at the screen look alike.
        Assert.Equal(3, looks.Distinct().Count());
    }

    [Theory]
    [InlineData(Key.D, Key.Space, 1)]
    [InlineData(Key.Right, Key.RightControl, 2)]
    [InlineData(Key.L, Key.RightShift, 3)]
    public void Each_keyboard_set_steers_and_plants_for_its_own_player_only(Key right, Key plant, int seat)
    {
        using var couch = new Couch();
        var players = new[] { couch.First, couch.Guest(2), couch.Guest(3) };

        couch.Host.Input.SetKey(right, true);
        couch.Host.Run(2, 1f / 60f);
        // The expected list has 1 at the seat's position and 0 elsewhere, so seat 2 gives 0, 1, 0.
        // A key that also moved a neighbour would fail.
        Assert.Equal(players.Select((_, i) => i + 1 == seat ? 1f : 0f), players.Select(p => p.inputMove.X));
        // The move key is released first, so the plant check runs with no steering held.
        couch.Host.Input.SetKey(right, false);
        couch.Host.Input.SetKey(plant, true);
        couch.Host.Run(2, 1f / 60f);

        Assert.Equal(players.Select((_, i) => i + 1 == seat ? 1 : 0), players.Select(p => p.bombs.Count));
    }

    [Fact]
    public void A_blasted_guest_comes_back_when_its_player_presses_plant_once_the_wait_is_over_and_not_before()
    {
        using var couch = new Couch();
        var guest = couch.Guest(2);
        // The release frames matter: without them the second call would look like a key still held
        // instead of a new press.
        void PressPlant()
        {
            couch.Host.Input.SetKey(Key.RightControl, true);
            couch.Host.Run(2, 1f / 60f);
            couch.Host.Input.SetKey(Key.RightControl, false);
            couch.Host.Run(2, 1f / 60f);
        }
        float wait;
        using (couch.Host.Enter())
        {
            guest.isDead = true;
            // The wait is measured from this time, so it is set along with isDead to imitate a
            // blast happening now.
            guest.deathTime = couch.Host.Time.UnscaledTime;
            wait = GameplayManager.Singleton!.respawnDuration;
        }
        Assert.True(wait > 0f);

        // Four frames take about 0.07 s, well inside the wait, so this press must not revive the
        // guest.
        PressPlant();
        Assert.True(guest.isDead);
        var corner = couch.Host.Find<UIGameplay>()!.localPlayerPowers.Single(c => c.seatNumber == 2);
        Assert.StartsWith("Blasted! Back in", corner.textStatus!.Text);
        // Converts the wait to frames and adds five to pass its end; a wait of 3 s would give 185.
        couch.Host.Run((int)(wait * 60f) + 5, 1f / 60f);
        Assert.Equal("Press plant to respawn", corner.textStatus.Text);
        // The end of the wait alone does not revive the guest; a fresh press is needed.
        Assert.True(guest.isDead);
        PressPlant();

        Assert.False(guest.isDead);
        Assert.Equal("", corner.textStatus.Text);
    }

    [Fact]
    public void Every_local_row_of_the_score_table_is_marked_and_each_guest_has_its_corner()
    {
        using var couch = new Couch();
        couch.Host.Run(70, 1f / 60f);
        var rows = couch.Host.FindAll<UINetworkGameScoreEntry>()
            .Where(r => r.textName is { Text.Length: > 0 } && r.GameObject.Name.StartsWith("Row", StringComparison.Ordinal))
            .GroupBy(r => r.textName!.Text).Select(g => g.First()).ToDictionary(r => r.textName!.Text, r => r.textName!.Color);
        var bot = couch.Host.FindAll<CharacterEntity>().Single(c => c.isBot).playerName;

        Assert.Equal(4, rows.Count);
        Assert.All(new[] { couch.First.playerName, "Player 2", "Player 3" }, name => Assert.Equal(Engine.Rendering.Color.Yellow, rows[name]));
        Assert.Equal(Engine.Rendering.Color.White, rows[bot]);
        var corners = couch.Host.Find<UIGameplay>()!.localPlayerPowers.ToDictionary(c => c.seatNumber);
        // A corner for seat 4 exists but stays hidden, since nobody sits there.
        Assert.Equal((true, true, false), (corners[2].GameObject.ActiveSelf, corners[3].GameObject.ActiveSelf, corners[4].GameObject.ActiveSelf));
        Assert.Equal("Player 3", corners[3].textName?.Text);
        Assert.Equal(couch.First.playerName, couch.Host.Find<UIGameplay>()!.textLocalName?.Text);
    }

    [Fact]
    public void The_camera_frames_the_living_local_players_and_the_whole_arena_once_all_are_down()
    {
        using var couch = new Couch();
        var camera = couch.Host.Find<FollowCamera>()!;
        var players = new CharacterEntity[] { couch.First, couch.Guest(2), couch.Guest(3) };
        // The centre of the box around the points, not their average: x values 0, 1 and 5 give
        // 2.5, not 2. It needs at least one point.
        Vector3 Middle(IEnumerable<Vector3> points) => (points.Aggregate(Vector3.Min) + points.Aggregate(Vector3.Max)) / 2f;

        couch.Host.Run(1, 1f / 60f);
        Assert.Equal(Middle(players.Select(p => p.Transform.Position)), camera.targetPosition);

        using (couch.Host.Enter()) players[0].isDead = true;
        couch.Host.Run(1, 1f / 60f);
        // A dead player drops out of the framing, so the box covers the two guests.
        Assert.Equal(Middle(players.Skip(1).Select(p => p.Transform.Position)), camera.targetPosition);

        using (couch.Host.Enter()) foreach (var p in players) p.isDead = true;
        couch.Host.Run(1, 1f / 60f);
        // With nobody alive, the walls set the box and the camera aims at the middle of the arena.
        var walls = couch.Host.FindWithTag(ArenaSceneBuilder.WallTag).Select(w => w.Transform.Position).ToList();
        Assert.Equal(Middle(walls), camera.targetPosition);
        Assert.True(Vector3.Distance(camera.Transform.Position, camera.AimPoint) > 13f, "the whole arena needs the camera further back");
    }
}
