/*
 * Builds the game host that the economy tests run against, with a monetization manager on either a
 * memory store or a temporary SQLite file. The constructor creates the store, enters the host and
 * then creates the manager; Dispose undoes this in reverse, so each instance belongs in a using
 * statement.
 */
using Crossblast.Engine;
using Crossblast.Engine.Storage;
using Crossblast.Game.Economy;

namespace Crossblast.Game.Tests.Economy;

/// <summary>A host with a monetization manager (GOLD starting at 100, DIAMOND at 5) and the chosen store, entered until disposed.</summary>
internal sealed class EconomyHost : IDisposable
{
    public const string Salt = "0123456789abcdef";

    private readonly GameHost.HostScope scope;
    private readonly string? folder;

    public EconomyHost(string storeKind = MonetizationSettings.PlainStore, string backing = "memory", string salt = Salt, int seed = 1)
    {
        IKeyValueStore store = new MemoryKeyValueStore();
        // Any value other than "sqlite" silently keeps the memory store and leaves StoreFile null.
        if (backing == "sqlite")
        {
            folder = Directory.CreateTempSubdirectory("crossblast-economy-").FullName;
            StoreFile = Path.Combine(folder, "store.db");
            store = new SqliteKeyValueStore(StoreFile);
        }
        Host = new GameHost(new GameHostOptions { Store = store, Seed = seed });
        scope = Host.Enter();
        Manager = MonetizationManager.Create(Host, Settings(storeKind, salt));
    }

    public GameHost Host { get; }

    /// <summary>The SQLite file behind the store, or null for a memory store.</summary>
    public string? StoreFile { get; }

    public MonetizationManager Manager { get; }

    /// <summary>
    /// Goes through the static save, not the Manager property, so it follows whichever save is
    /// current.
    /// </summary>
    public BaseMonetizationSave Save => MonetizationManager.Save!;

    public IKeyValueStore Store => Host.Store;

    /// <summary>
    /// Builds a new object on each call, so a test can change its settings without affecting
    /// another host.
    /// </summary>
    public static MonetizationSettings Settings(string storeKind, string salt = Salt) => new()
    {
        store = storeKind,
        salt = salt,
        currencies =
        {
            new InGameCurrencySetting { id = "GOLD", startAmount = 100, name = "Gold", symbol = "G" },
            new InGameCurrencySetting { id = "DIAMOND", startAmount = 5, name = "Diamond", symbol = "D" },
        },
    };

    public void Dispose()
    {
        scope.Dispose();
        Host.Dispose();
        // Deleted last, once the host that uses the store file has been disposed; a memory store
        // has no folder to remove.
        if (folder is not null) Directory.Delete(folder, recursive: true);
    }
}
