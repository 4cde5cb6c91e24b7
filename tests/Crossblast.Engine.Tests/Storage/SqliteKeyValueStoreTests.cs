/*
 * Checks the key-value store contract, first on the memory and SQLite kinds alike, then on what
 * the SQLite file holds after flushes, disposal, a killed process and damage. Writes are visible
 * to reads at once but reach the file on Flush or Dispose, so the durability tests write, end the
 * first store and open a second one on the same path. The kill test runs StoreChildProgram in
 * another process, since disposing a store in this one would write its pending changes. Every test
 * instance has its own temporary folder, deleted in Dispose.
 */
using System.Diagnostics;
using Crossblast.Engine.Storage;

namespace Crossblast.Engine.Tests.Storage;

public sealed class SqliteKeyValueStoreTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("crossblast-store-").FullName;

    /// <summary>
    /// The "nested" folder is not created here, so opening a store must create it; tests that place
    /// something at this path beforehand create the folder themselves.
    /// </summary>
    private string StoreFile => Path.Combine(folder, "nested", DataDirectory.StoreFileName);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<string> Kinds => new() { "memory", "sqlite" };

    private IKeyValueStore Open(string kind) => kind == "memory" ? new MemoryKeyValueStore() : new SqliteKeyValueStore(StoreFile);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Reads_see_writes_at_once_and_a_key_of_another_kind_gives_the_fallback(string kind)
    {
        using var store = Open(kind);
        store.SetInt("i", -42);
        store.SetFloat("f", 0.1f);
        store.SetString("s", "text");
        Assert.Equal(-42, store.GetInt("i"));
        Assert.Equal(0.1f, store.GetFloat("f"));
        Assert.Equal("text", store.GetString("s"));

        // A key has one kind at a time: "s" holds a string, so GetInt returns the fallback 9
        // rather than converting or throwing.
        Assert.Equal(9, store.GetInt("s", 9));
        Assert.Equal(9f, store.GetFloat("i", 9f));
        Assert.Equal("none", store.GetString("f", "none"));
        Assert.Equal(5, store.GetInt("missing", 5));

        // Writing another kind under the same key replaces the old value, so the int read below
        // falls back to its default 0.
        store.SetString("i", "now a string");
        Assert.Equal(0, store.GetInt("i"));
        Assert.Equal("now a string", store.GetString("i"));

        store.DeleteKey("f");
        Assert.False(store.HasKey("f"));
        Assert.True(store.HasKey("s"));
        store.DeleteAll();
        Assert.False(store.HasKey("s"));
        Assert.False(store.HasKey("i"));
    }

    [Fact]
    public void Flushed_values_survive_a_new_host_on_the_same_file()
    {
        using (var host = new GameHost(new GameHostOptions { Store = new SqliteKeyValueStore(StoreFile) }))
        {
            // The extremes of int, a fraction with no exact decimal form and a tiny negative float
            // show that numbers come back bit for bit, without rounding through text or a narrower
            // type.
            host.Store.SetInt("max", int.MaxValue);
            host.Store.SetInt("min", int.MinValue);
            host.Store.SetFloat("third", 1f / 3f);
            host.Store.SetFloat("negative", -1.5e-20f);
            host.Store.SetString("unicode", "Zoë ☃ 🎮 'quote' \"double\"\n");
            host.Store.SetString("empty", "");
            // This key reaches the file in the first flush, so the second flush has to remove a
            // stored row, not just forget a pending write.
            host.Store.SetInt("deleted", 1);
            host.Store.Flush();
            host.Store.DeleteKey("deleted");
            host.Store.SetInt("max", int.MaxValue - 1);
            host.Store.Flush();
        }

        using var again = new GameHost(new GameHostOptions { Store = new SqliteKeyValueStore(StoreFile) });
        Assert.Equal(int.MaxValue - 1, again.Store.GetInt("max"));
        Assert.Equal(int.MinValue, again.Store.GetInt("min"));
        Assert.Equal(1f / 3f, again.Store.GetFloat("third"));
        Assert.Equal(-1.5e-20f, again.Store.GetFloat("negative"));
        Assert.Equal("Zoë ☃ 🎮 'quote' \"double\"\n", again.Store.GetString("unicode"));
        Assert.True(again.Store.HasKey("empty"));
        Assert.False(again.Store.HasKey("deleted"));
    }

    [Fact]
    public void Delete_all_then_writes_in_one_flush_keep_only_the_new_writes()
    {
        using (var store = new SqliteKeyValueStore(StoreFile))
        {
            store.SetInt("old", 1);
            store.SetInt("kept", 1);
            store.Flush();
            // The order within one flush matters: "kept" is wiped and written again, so it must
            // end as 2, while "new" is set and deleted in the same batch and must leave no row.
            store.DeleteAll();
            store.SetInt("kept", 2);
            store.SetInt("new", 3);
            store.DeleteKey("new");
            store.Flush();
        }
        using var reopened = new SqliteKeyValueStore(StoreFile);
        Assert.False(reopened.HasKey("old"));
        Assert.False(reopened.HasKey("new"));
        Assert.Equal(2, reopened.GetInt("kept"));
    }

    [Fact]
    public void Closing_the_store_writes_what_was_not_flushed_yet()
    {
        using (var store = new SqliteKeyValueStore(StoreFile))
        {
            store.SetInt("flushed", 1);
            store.Flush();
            store.SetInt("flushed", 2);
            store.SetInt("closed", 3);
            // Deleting a key that was never stored must do no harm to the other pending writes.
            store.DeleteKey("gone");
        }
        using var reopened = new SqliteKeyValueStore(StoreFile);
        Assert.Equal(2, reopened.GetInt("flushed"));
        Assert.Equal(3, reopened.GetInt("closed"));
    }

    [Fact]
    public async Task A_process_killed_between_flushes_keeps_every_flushed_value_and_none_of_the_rest()
    {
        // The test assembly has its own Main, so the dotnet command can run it as the child
        // program.
        var assembly = typeof(StoreChildProgram).Assembly.Location;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { assembly, StoreChildProgram.Mode, StoreFile }) start.ArgumentList.Add(arg);
        using var child = Process.Start(start)!;
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            // The child prints the ready line after its flush and after its unflushed writes, so
            // reading it proves that both have happened before the kill. The timeout keeps a
            // silent child from hanging the run.
            var line = await child.StandardOutput.ReadLineAsync(timeout.Token);
            Assert.True(line == StoreChildProgram.ReadyLine, $"child said '{line}' instead of ready");
        }
        finally
        {
            // Runs even if the ready check fails, so no child stays behind. Waiting for the exit
            // makes sure the process has let go of the file before it is opened below.
            child.Kill(entireProcessTree: true);
            using var exit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await child.WaitForExitAsync(exit.Token);
        }

        using var store = new SqliteKeyValueStore(StoreFile);
        // These are the flushed values. The child later set gold to 0, renamed the player, deleted
        // "doomed" and added "fresh", and none of that may show.
        Assert.Equal(1250, store.GetInt("gold"));
        Assert.Equal(0.35f, store.GetFloat("volume"));
        Assert.Equal("Bärbel \"the\" bomber", store.GetString("name"));
        Assert.Equal("stays: its delete is never flushed", store.GetString("doomed"));
        Assert.False(store.HasKey("fresh"));
    }

    /// <summary>
    /// Three kinds of damage: no SQLite header, the 16-byte header with nothing after it, and a
    /// 4096-byte file with a valid header followed by noise. The fixed random seed makes the noise
    /// the same in every run.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles()
    {
        var header = "SQLite format 3\0"u8.ToArray();
        var damagedPages = new byte[4096];
        header.CopyTo(damagedPages, 0);
        new Random(7).NextBytes(damagedPages.AsSpan(header.Length));
        return new()
        {
            { "text", "{\"gold\": 100}\n"u8.ToArray() },
            { "header only", header },
            { "header and noise", damagedPages },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_gives_an_error_naming_it_and_stays_untouched(string what, byte[] content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StoreFile)!);
        File.WriteAllBytes(StoreFile, content);

        // The error must come from the constructor, before the game can read fallbacks and mistake
        // a damaged save for an empty one.
        var error = Assert.Throws<KeyValueStoreException>(() => new SqliteKeyValueStore(StoreFile));

        Assert.Equal(StoreFile, error.FilePath);
        Assert.Contains(StoreFile, error.Message);
        Assert.True(content.AsSpan().SequenceEqual(File.ReadAllBytes(StoreFile)), $"{what}: the file was changed");
        // Finding the one file also rules out a journal or a copy left beside it.
        Assert.Equal(new[] { StoreFile }, Directory.GetFiles(Path.GetDirectoryName(StoreFile)!));
    }

    [Fact]
    public void A_store_path_that_is_a_folder_gives_an_error_naming_it()
    {
        Directory.CreateDirectory(StoreFile);
        var error = Assert.Throws<KeyValueStoreException>(() => new SqliteKeyValueStore(StoreFile));
        Assert.Equal(StoreFile, error.FilePath);
    }
}
