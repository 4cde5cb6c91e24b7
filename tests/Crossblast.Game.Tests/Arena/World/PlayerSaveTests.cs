/*
 * Checks how player choices are kept in the host's key-value store, using an in-memory store that
 * counts flushes. PlayerSave takes no store argument, so each test enters a host that was given
 * one before calling it.
 */
using System.Text.RegularExpressions;
using Crossblast.Engine;
using Crossblast.Engine.Storage;
using Crossblast.Game.Arena;

namespace Crossblast.Game.Tests.Arena.World;

public sealed class PlayerSaveTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(99)]
    public void A_first_reader_is_named_guest_with_four_digits_stored_and_flushed(int seed)
    {
        var store = new MemoryKeyValueStore();
        using var host = new GameHost(new GameHostOptions { Seed = seed, Store = store });
        using var _ = host.Enter();

        var name = PlayerSave.GetPlayerName();

        var match = Regex.Match(name, "^Guest-([0-9]{4})$");
        Assert.True(match.Success, name);
        // Small numbers must be padded to fit the pattern, so 7 would appear as 0007.
        Assert.InRange(int.Parse(match.Groups[1].Value), 1, 9998);
        Assert.Equal(name, store.GetString(PlayerSave.KeyPlayerName));
        Assert.Equal(1, store.FlushCount);
        // A second read returns the stored name and does not draw a new one.
        Assert.Equal(name, PlayerSave.GetPlayerName());
    }

    [Fact]
    public void Writes_flush_at_once_and_reset_erases_every_key()
    {
        var store = new MemoryKeyValueStore();
        using var host = new GameHost(new GameHostOptions { Store = store });
        using var _ = host.Enter();
        // This key is written past PlayerSave and adds no flush, so the count of 3 below comes
        // from the three setters. It also shows that a reset clears keys PlayerSave does not own.
        store.SetInt("SaveCurrency_GOLD", 100);

        PlayerSave.SetPlayerName("Ada");
        PlayerSave.SetCharacter(2);
        PlayerSave.SetBomb(1);
        Assert.Equal(3, store.FlushCount);
        Assert.Equal(("Ada", 2, 1), (PlayerSave.GetPlayerName(), PlayerSave.GetCharacter(), PlayerSave.GetBomb()));

        PlayerSave.ResetData();
        Assert.False(store.HasKey("SaveCurrency_GOLD"));
        Assert.Equal((0, 0), (PlayerSave.GetCharacter(), PlayerSave.GetBomb()));
        // With the stored name erased, the next read makes up a guest name again.
        Assert.StartsWith("Guest-", PlayerSave.GetPlayerName());
    }
}
