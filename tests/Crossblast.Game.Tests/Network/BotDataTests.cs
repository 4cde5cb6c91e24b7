using Crossblast.Engine;
using Crossblast.Game.Network;
using Crossblast.Game.Tests.Arena.Actors;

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

        var characters = Enumerable.Range(0, 40).Select(_ => profile.GetSelectCharacter()).ToHashSet();
        var bombs = Enumerable.Range(0, 40).Select(_ => profile.GetSelectBomb()).ToHashSet();

        Assert.Equal(character is null ? new[] { "Runner", "Tank" } : new[] { character }, characters.Order());
        Assert.Equal(bomb is null ? new[] { "Classic", "Long" } : new[] { bomb }, bombs.Order());
    }
}
