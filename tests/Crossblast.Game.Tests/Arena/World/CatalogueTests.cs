/*
 * Tests the item catalogue held by GameInstance: the split by lock and purchase, lookup by id and
 * by index, the repair of saved selections, and the rule of one catalogue per host. Create adds
 * the component with its entries already set, and the available and unavailable lists are filled
 * during that call. Purchases therefore have to be recorded through ActiveStore before Create, or
 * they count only after UpdateAvailableItems. The static members answer for the host that is
 * entered at the time.
 */
using Crossblast.Engine;
using Crossblast.Engine.Storage;
using Crossblast.Game.Arena;
using Crossblast.Game.Economy;

namespace Crossblast.Game.Tests.Arena.World;

public sealed class CatalogueTests
{
    /// <summary>
    /// Adding the manager gives this host its active store; tests that skip this call run without
    /// one.
    /// </summary>
    private static BaseMonetizationSave ActiveStore(GameHost host)
    {
        using var _ = host.Enter();
        host.CreateObject("Monetization").AddComponent(new MonetizationManager());
        return MonetizationManager.Save!;
    }

    private static CharacterData Character(string title, bool isLock = false) => new() { title = title, isLock = isLock };

    private static BombData Bomb(string title, bool isLock = false) => new() { title = title, isLock = isLock };

    private static GameInstance Create(GameHost host, IEnumerable<CharacterData?> characters, IEnumerable<BombData?> bombs)
    {
        using var _ = host.Enter();
        return host.CreateObject("Catalogue").AddComponent(new GameInstance { characters = [.. characters], bombs = [.. bombs] });
    }

    [Fact]
    public void Lists_split_by_lock_and_ownership_in_catalogue_order_skipping_empty_entries()
    {
        using var host = new GameHost();
        // D is locked but bought, so it joins the available characters and leaves only B in the
        // other list.
        ActiveStore(host).AddPurchasedItem("D");
        var catalogue = Create(host,
            [Character("A"), Character("B", isLock: true), null, Character("C"), Character("D", isLock: true)],
            [Bomb("X", isLock: true), null, Bomb("Y")]);
        using var _ = host.Enter();

        Assert.Same(catalogue, GameInstance.Singleton);
        Assert.Equal(["A", "C", "D"], GameInstance.AvailableCharacters.Select(c => c.title));
        Assert.Equal(["B"], GameInstance.UnAvailableCharacters.Select(c => c.title));
        Assert.Equal(["Y"], GameInstance.AvailableBombs.Select(b => b.title));
        Assert.Equal("B", GameInstance.GetCharacter("B")?.title);
        Assert.Null(GameInstance.GetCharacter("missing"));
        Assert.Equal("X", GameInstance.GetBomb("X")?.title);
    }

    [Fact]
    public void Without_an_active_store_only_items_without_lock_are_unlocked()
    {
        using var host = new GameHost();
        Create(host, [Character("A", isLock: true), Character("B")], [Bomb("X", isLock: true)]);
        using var _ = host.Enter();

        Assert.Equal(["B"], GameInstance.AvailableCharacters.Select(c => c.title));
        Assert.Empty(GameInstance.AvailableBombs);
        // An empty list gives null, while index 5 in the one-entry list below falls back to its
        // first entry.
        Assert.Null(GameInstance.GetAvailableBomb(0));
        Assert.Equal("A", GameInstance.GetUnAvailableCharacter(5)?.title);
    }

    /// <summary>
    /// Index 3 gives X and not Z, so the index is not clamped. int.MaxValue leaves remainder 1 when
    /// divided by 3, which would give Y, so it is not wrapped either.
    /// </summary>
    [Theory]
    [InlineData(-1, "X")]
    [InlineData(0, "X")]
    [InlineData(1, "Y")]
    [InlineData(2, "Z")]
    [InlineData(3, "X")]
    [InlineData(int.MaxValue, "X")]
    public void An_index_outside_the_list_gives_the_first_entry(int index, string expected)
    {
        using var host = new GameHost();
        Create(host, [Character("A")], [Bomb("X"), Bomb("Y"), Bomb("Z")]);
        using var _ = host.Enter();

        Assert.Equal(expected, GameInstance.GetAvailableBomb(index)?.title);
    }

    /// <summary>
    /// Three characters and two bombs are unlocked. Character 3 is out of range although four
    /// characters exist, since L is locked, and bomb 2 is out of range too. Character 2 is the last
    /// valid position and is kept.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 0, 0)]
    [InlineData(-1, 1, 0, 1)]
    [InlineData(2, 2, 2, 0)]
    public void Saved_indexes_outside_the_unlocked_lists_are_saved_as_zero(int savedCharacter, int savedBomb, int expectedCharacter, int expectedBomb)
    {
        var store = new MemoryKeyValueStore();
        // Written before Create, which corrects the saved values when it fills the lists.
        store.SetInt(PlayerSave.KeySelectCharacter, savedCharacter);
        store.SetInt(PlayerSave.KeySelectBomb, savedBomb);
        using var host = new GameHost(new GameHostOptions { Store = store });
        Create(host, [Character("A"), Character("B"), Character("C"), Character("L", isLock: true)], [Bomb("X"), Bomb("Y")]);

        Assert.Equal(expectedCharacter, store.GetInt(PlayerSave.KeySelectCharacter));
        Assert.Equal(expectedBomb, store.GetInt(PlayerSave.KeySelectBomb));
    }

    [Fact]
    public void Buying_an_item_that_sorts_before_the_selection_shifts_what_the_saved_position_names()
    {
        using var host = new GameHost();
        var store = ActiveStore(host);
        var catalogue = Create(host, [Character("A"), Character("B", isLock: true), Character("C")], [Bomb("X")]);
        using var _ = host.Enter();
        // The saved number is a position in the available list. That list is A, C here, so 1 means
        // C; after the purchase and the reload it is A, B, C and 1 means B.
        PlayerSave.SetCharacter(1);
        Assert.Equal("C", GameInstance.GetAvailableCharacter(PlayerSave.GetCharacter())?.title);

        store.AddPurchasedItem("B");
        Assert.Equal("C", GameInstance.GetAvailableCharacter(1)?.title); // lists change only when reloaded
        catalogue.UpdateAvailableItems();

        Assert.Equal("B", GameInstance.GetAvailableCharacter(PlayerSave.GetCharacter())?.title);
        Assert.Empty(GameInstance.UnAvailableCharacters);
    }

    [Fact]
    public void A_second_catalogue_destroys_itself_and_each_host_keeps_its_own()
    {
        using var host = new GameHost();
        using var other = new GameHost();
        var first = Create(host, [Character("A")], [Bomb("X")]);
        var second = Create(host, [Character("Other")], [Bomb("Other")]);
        var elsewhere = Create(other, [Character("E")], [Bomb("Q")]);
        host.Step(0.02f);

        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.Null(first.GameObject.Scene);
        using (host.Enter())
        {
            Assert.Same(first, GameInstance.Singleton);
            Assert.Equal(["A"], GameInstance.Characters.Keys);
            // The ignored layer pair is set on this host's physics: characters pass through each
            // other but can still collide with bombs.
            Assert.True(host.Physics.GetIgnoreLayerCollision(first.characterLayer, first.characterLayer));
            Assert.False(host.Physics.GetIgnoreLayerCollision(first.characterLayer, first.bombLayer));
        }
        using (other.Enter())
        {
            Assert.Same(elsewhere, GameInstance.Singleton);
            Assert.Equal(["E"], GameInstance.Characters.Keys);
        }
    }

    [Fact]
    public void Duplicate_ids_stop_the_filling()
    {
        using var host = new GameHost();
        // The exception comes out of Create itself, since the entries are indexed by id while the
        // component is added.
        Assert.Throws<ArgumentException>(() => Create(host, [Character("A"), Character("A")], [Bomb("X")]));
    }
}
