/*
 * Checks the catalogue loader against the shipped folder and against faulty files written to a
 * temporary one. Load takes a folder, reads characters.json and bombs.json from it and returns
 * both lists. A bad value must end in a ContentException that carries the file and the line, so
 * that whoever edits the content can find the spot.
 */
using Crossblast.Game.Arena;

namespace Crossblast.Game.Tests.Arena.World;

public sealed class CatalogueContentTests
{
    private const string GoodBombs = """
        [ { "title": "Classic", "price": { "id": "GOLD", "amount": 0 } } ]
        """;

    [Fact]
    public void The_shipped_catalogue_has_locked_priced_characters_and_four_bombs_each_with_its_own_look()
    {
        var (characters, bombs) = CatalogueLoader.Load(ContentPaths.Catalogue);

        Assert.True(characters.Count >= 6);
        Assert.Equal(4, bombs.Count);
        // Without an active store only unlocked items are available, so each list needs at least
        // one.
        Assert.Contains(characters, c => !c.isLock);
        Assert.Contains(bombs, b => !b.isLock);
        var locked = characters.Where(c => c.isLock).ToList();
        Assert.True(locked.Count >= 2);
        Assert.All(locked, c => Assert.True(c.price.amount > 0));
        Assert.Contains(characters, c => c.stats.bombRange + c.stats.bombAmount + c.stats.moveSpeed > 0);
        // Holds only when no two characters share both body and accent colour; one of the two may
        // repeat.
        Assert.Equal(characters.Count, characters.Select(c => (c.look.bodyColor, c.look.accentColor)).Distinct().Count());
        Assert.Equal(bombs.Count, bombs.Select(b => (b.look.shellColor, b.look.spikes)).Distinct().Count());
        Assert.All(characters.Concat<ItemData>(bombs), i => Assert.Equal(i.title, i.GetId()));
    }

    // Each bad characters.json must be refused with the line of the offending value.
    [Theory]
    [InlineData("[\n {\n  \"title\": \"A\",\n  \"price\": { \"id\": \"GOLD\", \"amount\": -5 }\n }\n]", 4, "cannot be negative")]
    [InlineData("[\n { \"title\": \"A\" },\n { \"title\": \"A\" }\n]", 3, "used twice")]
    [InlineData("[\n { \"title\": \"\" }\n]", 2, "needs a title")]
    [InlineData("[\n { \"title\": \"A\",\n   \"isLock\": true }\n]", 2, "needs a price")]
    [InlineData("[\n { \"title\": \"A\",\n   \"look\": { \"bodyColor\": \"red\" } }\n]", 3, "colour")]
    [InlineData("[\n { \"title\": \"A\",\n   \"look\": { \"bodyColor\": \"#12345\" } }\n]", 3, "not a colour")]
    [InlineData("[\n { \"title\": \"A\",\n   \"look\": {\n \"headSize\": 0 } }\n]", 4, "positive size")]
    [InlineData("[\n { \"title\": \"A\",\n   \"speed\": 3 }\n]", 3, "speed")]
    [InlineData("[\n { \"title\": \"A\",\n   \"look\": { \"hat\": \"Crown\" } }\n]", 3, "hat")]
    [InlineData("[\n { \"title\": \"A\", }\n ,,]", 3, "bad value")]
    public void A_bad_character_file_names_the_line(string json, int line, string fragment)
    {
        using var fixture = new ContentFixture();
        var path = fixture.Write("characters.json", json);
        // Good bombs leave the character file as the only source of the error.
        fixture.Write("bombs.json", GoodBombs);

        var error = Assert.Throws<ContentException>(() => CatalogueLoader.Load(fixture.Root));

        Assert.Equal(path, error.File);
        Assert.Equal(line, error.Line);
        Assert.Contains(fragment, error.Message);
        Assert.StartsWith($"{path}:{line}:", error.Message);
    }

    [Fact]
    public void A_missing_bomb_file_is_named()
    {
        using var fixture = new ContentFixture();
        fixture.Write("characters.json", "[]");

        var error = Assert.Throws<ContentException>(() => CatalogueLoader.Load(fixture.Root));

        Assert.EndsWith("bombs.json", error.File);
    }
}
