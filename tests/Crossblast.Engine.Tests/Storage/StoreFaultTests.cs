/*
 * Runs the SQLite store against a save file it cannot write and checks that it goes on in memory,
 * reports the reason in SaveProblem and does not throw from Flush or Dispose. Seed writes a good
 * file first; then MakeReadOnly protects it, or Lock opens a second connection that holds a
 * transaction. At the end the file is read again to show that the store's changes did not reach
 * it.
 */
using System.Diagnostics;
using Crossblast.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Crossblast.Engine.Tests.Storage;

/// <summary>A save the game cannot write (read-only, or locked by another program) on the real SQLite file.</summary>
public sealed class StoreFaultTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("crossblast-store-fault-").FullName;
    /// <summary>
    /// Set once chattr has succeeded, so that Dispose removes the attribute just when it was
    /// applied.
    /// </summary>
    private bool immutable;

    private string StoreFile => Path.Combine(folder, DataDirectory.StoreFileName);

    public void Dispose()
    {
        // Must come before the delete, because an immutable file cannot be removed, even by root.
        if (immutable) Chattr("-i");
        // Pooled connections can keep the file open after they are disposed, which would block the
        // delete on Windows.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    private void Seed()
    {
        using var store = new SqliteKeyValueStore(StoreFile);
        store.SetInt("gold", 100);
        store.SetString("name", "Ada");
    }

    /// <summary>Write protection that holds for root too (which ignores file modes): the immutable attribute.</summary>
    private void MakeReadOnly()
    {
        if (OperatingSystem.IsWindows())
        {
            File.SetAttributes(StoreFile, FileAttributes.ReadOnly);
            return;
        }
        File.SetUnixFileMode(StoreFile, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // For other users the file mode is enough; root needs the attribute as well.
        if (Environment.UserName != "root") return;
        Chattr("+i");
        immutable = true;
    }

    private void Chattr(string flag)
    {
        using var chattr = Process.Start("chattr", new[] { flag, StoreFile })!;
        chattr.WaitForExit();
        Assert.Equal(0, chattr.ExitCode);
    }

    /// <summary>
    /// Returns a connection with an uncommitted update. An exclusive transaction shuts out readers
    /// too, while an immediate one, used for any other argument, stops just other writers.
    /// Disposing the connection without a commit rolls the update back. Pooling is off so that
    /// disposal really closes the file and drops the lock.
    /// </summary>
    private SqliteConnection Lock(string how)
    {
        var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = StoreFile, Pooling = false }.ToString());
        other.Open();
        using var command = other.CreateCommand();
        command.CommandText = how == "exclusive"
            ? "BEGIN EXCLUSIVE; UPDATE kv SET value = 7 WHERE key = 'gold';"
            : "BEGIN IMMEDIATE; UPDATE kv SET value = 7 WHERE key = 'gold';";
        command.ExecuteNonQuery();
        return other;
    }

    [Fact]
    public void A_read_only_save_is_read_keeps_changes_in_memory_and_closes_cleanly()
    {
        Seed();
        MakeReadOnly();
        var before = File.ReadAllBytes(StoreFile);

        var store = new SqliteKeyValueStore(StoreFile);
        Assert.Equal(100, store.GetInt("gold"));
        Assert.Contains("read-only", store.SaveProblem);
        store.SetInt("gold", 250);
        store.Flush();
        Assert.Equal(250, store.GetInt("gold"));
        store.Dispose();

        // Comparing bytes catches any write, even one that leaves the stored values the same.
        Assert.Equal(before, File.ReadAllBytes(StoreFile));
    }

    /// <summary>
    /// Under the reserved lock the store can still read the committed 100; under the exclusive one
    /// it can read nothing, so gold gives the default 0.
    /// </summary>
    [Theory]
    [InlineData("reserved", 100)]
    [InlineData("exclusive", 0)]
    public void A_save_locked_by_another_program_opens_at_once_never_writes_and_closes_cleanly(string how, int goldSeen)
    {
        Seed();
        using var other = Lock(how);
        var clock = Stopwatch.StartNew();

        var store = new SqliteKeyValueStore(StoreFile);
        Assert.Contains("in use by another program", store.SaveProblem);
        Assert.Equal(goldSeen, store.GetInt("gold"));
        store.SetInt("gold", 250);
        store.Flush();
        store.Dispose();
        // A loose limit over opening, flushing and closing together: it fails if the store sits
        // waiting for the lock to clear.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"took {clock.Elapsed}");

        // The other program's transaction is what the file ends with.
        using (var commit = other.CreateCommand())
        {
            commit.CommandText = "COMMIT;";
            commit.ExecuteNonQuery();
        }
        using var reopened = new SqliteKeyValueStore(StoreFile);
        Assert.Null(reopened.SaveProblem);
        Assert.Equal(7, reopened.GetInt("gold"));
        Assert.Equal("Ada", reopened.GetString("name"));
    }

    [Fact]
    public void A_save_locked_after_opening_keeps_its_changes_in_memory_and_reports_the_problem_instead_of_throwing()
    {
        Seed();
        var store = new SqliteKeyValueStore(StoreFile);
        Assert.Null(store.SaveProblem);
        using (var other = Lock("exclusive"))
        {
            store.SetInt("gold", 250);
            store.Flush();
            Assert.Contains("in use by another program", store.SaveProblem);
            Assert.Equal(250, store.GetInt("gold"));
            store.SetInt("gold", 300);
            // Disposed while the lock is still held, so the last attempt to write fails as well,
            // and neither 250 nor 300 reaches the file.
            store.Dispose();
        }
        using var reopened = new SqliteKeyValueStore(StoreFile);
        // The other connection never committed its 7, so its rollback leaves the seeded 100.
        Assert.Equal(100, reopened.GetInt("gold"));
    }
}
