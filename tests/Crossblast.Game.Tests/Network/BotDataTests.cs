/*
 * Checks how a bot profile picks a character and a bomb from the catalogue, and how a new bot
 * avoids a look that is already worn. The first two tests put a catalogue into a seeded host,
 * repeat the random picks and compare the set of results with the expected one. The last test
 * starts a whole quick match through MatchLauncher and looks at the characters it produces.
 */
using Crossblast.Engine;
using Crossblast.Game.Arena;
using Crossblast.Game.Network;
using Crossblast.Game.Tests.Arena.Actors;
using Crossblast.Game.Ui;

namespace Crossblast.Game.Tests.Network;

public sealed class BotDataTests
{
    [Theory]
    [InlineData(0, 1, "Runner", "Long")]
    [InlineData(1, 0, "Tank", "Classic")]
    [InlineData(2, -1, null, null)]   // one past the end, and below 0: any entry of the catalogue
    [InlineData(-5, 9, null, null)]
    public void A_profile_picks_its_catalogue_entries_by_index_and_at_random_when_out_of_range(int characterIndex, int bombIndex, string? character, string? bomb)
    {
        using var host = new GameHost(new GameHostOptions { Seed = 4 });
        using var _ = host.Enter();
        host.CreateObject("catalogue").AddComponent(ArenaRig.Catalogue());
        var profile = new BotData { characterDataIndex = characterIndex, bombDataIndex = bombIndex };

        // Forty draws from two entries make it next to impossible to miss one, and the fixed seed
        // keeps the run repeatable. A valid index must give the same name each time, so its set
        // holds one element.
        var characters = Enumerable.Range(0, 40).Select(_ => profile.GetSelectCharacter()).ToHashSet();
        var bombs = Enumerable.Range(0, 40).Select(_ => profile.GetSelectBomb()).ToHashSet();

        // A hash set promises no order, so the results are sorted to match the expected names,
        // which are already in alphabetical order.
        Assert.Equal(character is null ? new[] { "Runner", "Tank" } : new[] { character }, characters.Order());
        Assert.Equal(bomb is null ? new[] { "Classic", "Long" } : new[] { bomb }, bombs.Order());
    }

    /// <summary>
    /// With "Runner" worn, Fixed-Runner drops out because its only character is taken, while Random
    /// stays because it can still give Tank.
    /// </summary>
    [Theory]
    [InlineData("", "Fixed-Runner Fixed-Tank Random", "Runner Tank")]
    [InlineData("Runner", "Fixed-Tank Random", "Tank")]
    [InlineData("Tank", "Fixed-Runner Random", "Runner")]
    // Every character taken: the random profile, with any character.
    [InlineData("Runner Tank", "Random", "Runner Tank")]
    public void A_new_bot_takes_a_profile_and_character_nobody_wears_while_one_is_left(string worn, string profiles, string characters)
    {
        using var host = new GameHost(new GameHostOptions { Seed = 9 });
        using var _ = host.Enter();
        host.CreateObject("catalogue").AddComponent(ArenaRig.Catalogue());
        BotData[] all =
        [
            new() { name = "Fixed-Runner", characterDataIndex = 0 },
            new() { name = "Fixed-Tank", characterDataIndex = 1 },
            new() { name = "Random", characterDataIndex = -1 },
        ];
        var wearing = worn.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();

        var picks = Enumerable.Range(0, 60).Select(_ => BotData.Choose(all, wearing, host.Random)!).ToList();

        Assert.Equal(profiles.Split(' ').Order(), picks.Select(p => p.name).Distinct().Order());
        // Passing the worn set on keeps the random profile off taken characters. When both are
        // taken, either may come up.
        Assert.Equal(characters.Split(' ').Order(), picks.Select(p => p.GetSelectCharacter(wearing)).Distinct().Order());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_characters_of_a_quick_match_with_the_shipped_bots_all_wear_different_looks(int seed)
    {
        using var host = new GameHost(new GameHostOptions { Seed = seed });
        var launcher = MatchLauncher.Install(host, touch: false);
        host.Scenes.LoadNow(MenuScene.Name);

        launcher.QuickMatch(bots: 5, rule: null, map: null);
        // 120 frames of 1/60 second give the match two seconds of game time to bring in its
        // characters.
        host.Run(120, 1f / 60f);

        var looks = host.FindAll<CharacterEntity>().Select(c => c.selectCharacter).ToList();
        // Five bots and the local player make six. The count comes first because an empty list
        // would pass the check for distinct looks.
        Assert.Equal(6, looks.Count);
        Assert.Equal(looks.Count, looks.Distinct().Count());
    }
}
