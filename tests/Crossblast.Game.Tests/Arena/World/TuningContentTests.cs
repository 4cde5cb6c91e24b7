/*
 * Checks the tuning loader against both the shipped JSON files and small broken ones. The shipped
 * files must agree with each other and with the virus index that GameplayManager uses, while a
 * partial file must fall back to defaults. The broken files are written to a temporary
 * ContentFixture and must raise a ContentException whose line number points at the offending text.
 * Arena tuning refers to pick-ups by name, so the pick-ups are loaded first and passed to
 * LoadArena.
 */
using Crossblast.Game.Arena;

namespace Crossblast.Game.Tests.Arena.World;

public sealed class TuningContentTests
{
    private static Dictionary<string, PowerUpTemplate> ShippedPowerUps() =>
        TuningLoader.LoadPowerUps(Path.Combine(ContentPaths.Tuning, "powerups.json"));

    [Fact]
    public void The_shipped_tuning_names_every_pick_up_once_with_the_virus_at_index_three()
    {
        var powerUps = ShippedPowerUps();
        var tuning = TuningLoader.LoadArena(Path.Combine(ContentPaths.Tuning, "arena.json"), powerUps);
        var g = tuning.gameplay;

        Assert.Equal(PowerEntry.Virus, g.powerUps[GameplayManager.VIRUS_POWER_UP_INDEX].powerUpTemplate!.FirstPower);
        // The sets match in both directions: no pick-up is left out of the arena and none is
        // foreign to it. Sets hide repeats, so the count on the next line is what catches a
        // pick-up listed twice.
        Assert.Equal(powerUps.Values.ToHashSet(), g.powerUps.Select(p => p.powerUpTemplate!).ToHashSet());
        Assert.Equal(g.powerUps.Count, g.powerUps.Select(p => p.powerUpTemplate).Distinct().Count());
        // Normal is left out because no pick-up has to grant it; every other power needs a pick-up
        // that has it as its first power.
        foreach (var power in Enum.GetValues<PowerEntry>().Where(p => p != PowerEntry.Normal))
            Assert.Contains(powerUps.Values, p => p.FirstPower == power);
        Assert.Equal((15, -20, 25f, 1.5f), (g.killScore, g.suicideScore, g.brickRespawnDuration, g.invincibleDuration));
        Assert.Equal("GOLD", Assert.Single(g.rewardCurrencies).currencyId);
    }

    [Fact]
    public void Values_left_out_keep_the_defaults()
    {
        using var fixture = new ContentFixture();
        // Just killScore is given, so 3 comes from the file and the other five values checked
        // below are defaults.
        var path = fixture.Write("arena.json", """{ "gameplay": { "killScore": 3 } }""");

        var g = TuningLoader.LoadArena(path, ShippedPowerUps()).gameplay;

        Assert.Equal((3, -20, 9, 1, 30, 5), (g.killScore, g.suicideScore, g.maxBombAmountPowerUp, g.noDropPowerUpWeight, g.minMoveSpeed, g.addMoveSpeedPerPowerUp));
    }

    /// <summary>
    /// Three entries and an array left open. The test case adds the entry at index 3 and closes the
    /// array.
    /// </summary>
    private const string Four = """
        [ { "powerUpTemplate": "PowerUpBombRange", "randomWeight": 1 },
          { "powerUpTemplate": "PowerUpBombAmount", "randomWeight": 1 },
          { "powerUpTemplate": "PowerUpMoveSpeed", "randomWeight": 1 },
        """;

    [Theory]
    [InlineData("{ \"gameplay\": {\n \"powerUps\": " + Four + "\n { \"powerUpTemplate\": \"PowerUpGold\", \"randomWeight\": 1 } ] } }", 5, "index 3 must be the virus")]
    [InlineData("{ \"gameplay\": {\n \"powerUps\": [\n { \"powerUpTemplate\": \"PowerUpVirus\" } ] } }", 3, "index 3 only")]
    [InlineData("{ \"gameplay\": {\n \"powerUps\": [\n { \"powerUpTemplate\": \"Nope\" } ] } }", 3, "no pick-up is named 'Nope'")]
    [InlineData("{ \"gameplay\": {\n \"powerUps\": [\n {\n \"randomWeight\": -2 } ] } }", 4, "cannot be negative")]
    [InlineData("{ \"gameplay\": {\n \"killscore\": 3 } }", 2, "killscore")]
    [InlineData("{ \"gameplay\": {\n\n \"respawnDuration\": -1 } }", 3, "zero or more seconds")]
    [InlineData("{ \"gameplay\": {\n \"rewardCurrencies\": [\n { \"currencyId\": \"GOLD\", \"randomAmountMin\": 9, \"randomAmountMax\": 3 } ] } }", 3, "randomAmountMin <= randomAmountMax")]
    [InlineData("{ \"gameplay\": {\n \"minMoveSpeed\": \"fast\" } }", 2, "minMoveSpeed")]
    public void A_bad_tuning_file_names_the_line(string json, int line, string fragment)
    {
        using var fixture = new ContentFixture();
        var path = fixture.Write("arena.json", json);

        var error = Assert.Throws<ContentException>(() => TuningLoader.LoadArena(path, ShippedPowerUps()));

        Assert.Equal(line, error.Line);
        Assert.Contains(fragment, error.Message);
    }

    [Fact]
    public void A_pick_up_named_twice_is_refused_at_its_second_line()
    {
        using var fixture = new ContentFixture();
        var path = fixture.Write("powerups.json", "[\n { \"name\": \"A\" },\n { \"name\": \"A\" }\n]");

        var error = Assert.Throws<ContentException>(() => TuningLoader.LoadPowerUps(path));

        Assert.Equal(3, error.Line);
    }
}
