using Microsoft.Data.Sqlite;

namespace Crossblast.Engine.Storage;

/// <summary>
/// The device store in one SQLite file. Every value is read into memory on open; writes change the memory copy
/// at once and reach the file on <see cref="Flush"/>, one transaction per flush, so a crash loses only what was
/// not flushed and never leaves half a flush behind.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore
{
    private const int IntKind = 0;
    private const int FloatKind = 1;
    private const int StringKind = 2;
    private const string ReadOnlyProblem = "the save file is read-only";
    private const string InUseProblem = "the save is in use by another program";

    private readonly SqliteConnection connection;
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    // Keys changed since the last flush; a null value means deleted.
    private readonly Dictionary<string, object?> pending = new(StringComparer.Ordinal);
    private bool clearPending;
    private bool disposed;

    /// <summary>Opens (or creates) the store at <paramref name="filePath"/>; throws <see cref="KeyValueStoreException"/> when the file is not a sound store.</summary>
    public SqliteKeyValueStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        try
        {
            var directory = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new KeyValueStoreException(FilePath, "its folder cannot be created.", e);
        }

        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            // A save another program holds is given up on after the driver's shortest wait instead of 30 s.
            DefaultTimeout = 1,
        };
        connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            // Checked before anything is written, so a damaged or foreign file is reported and left as it is.
            var check = Scalar("PRAGMA quick_check;") as string;
            if (check != "ok") throw new KeyValueStoreException(FilePath, $"the file is damaged ({check}).");
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
            {
                SaveProblem = ReadOnlyProblem;
                if (HasTable()) Load();
                return;
            }
            EnsureTable();
            Load();
            ProbeWriteLock();
        }
        catch (SqliteException e) when (IsBusy(e))
        {
            // Another program holds the file even for reading: this run starts from nothing and never writes over its save.
            SaveProblem = InUseProblem;
            values.Clear();
        }
        catch (Exception e) when (e is SqliteException or InvalidCastException or OverflowException or FormatException)
        {
            connection.Dispose();
            throw new KeyValueStoreException(FilePath, $"the file cannot be read as a store ({e.Message}).", e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Full path of the store's file.</summary>
    public string FilePath { get; }

    /// <inheritdoc />
    public string? SaveProblem { get; private set; }

    /// <inheritdoc />
    public int GetInt(string key, int fallback = 0) => values.TryGetValue(key, out var v) && v is int i ? i : fallback;

    /// <inheritdoc />
    public float GetFloat(string key, float fallback = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : fallback;

    /// <inheritdoc />
    public string GetString(string key, string fallback = "") => values.TryGetValue(key, out var v) && v is string s ? s : fallback;

    /// <inheritdoc />
    public void SetInt(string key, int value) => Set(key, value);

    /// <inheritdoc />
    public void SetFloat(string key, float value) => Set(key, value);

    /// <inheritdoc />
    public void SetString(string key, string value) => Set(key, value ?? "");

    /// <inheritdoc />
    public bool HasKey(string key) => values.ContainsKey(key);

    /// <inheritdoc />
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        values.Remove(key);
        pending[key] = null;
    }

    /// <inheritdoc />
    public void DeleteAll()
    {
        values.Clear();
        pending.Clear();
        clearPending = true;
    }

    /// <summary>
    /// Writes every change since the last flush in one transaction. A file that cannot be written does not throw:
    /// <see cref="SaveProblem"/> says why, and from then on changes stay in memory for the rest of the run.
    /// </summary>
    public void Flush()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (SaveProblem is not null || (!clearPending && pending.Count == 0)) return;
        try
        {
            using var transaction = connection.BeginTransaction();
            if (clearPending) Execute(transaction, "DELETE FROM kv;");

            using var upsert = connection.CreateCommand();
            upsert.Transaction = transaction;
            upsert.CommandText = "INSERT INTO kv(key, kind, value) VALUES ($key, $kind, $value) " +
                                 "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
            var upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
            var upsertKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
            var upsertValue = upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });

            using var delete = connection.CreateCommand();
            delete.Transaction = transaction;
            delete.CommandText = "DELETE FROM kv WHERE key = $key;";
            var deleteKey = delete.Parameters.Add("$key", SqliteType.Text);

            foreach (var (key, value) in pending)
            {
                if (value is null)
                {
                    deleteKey.Value = key;
                    delete.ExecuteNonQuery();
                    continue;
                }
                upsertKey.Value = key;
                (upsertKind.Value, upsertValue.Value) = value switch
                {
                    int i => (IntKind, (object)(long)i),
                    float f => (FloatKind, (double)f),
                    _ => (StringKind, value),
                };
                upsert.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        catch (SqliteException e)
        {
            // The transaction rolled back whole; retrying each flush would stall the game as long again.
            SaveProblem = IsBusy(e) ? InUseProblem : $"the changes cannot be written ({e.Message})";
            return;
        }
        pending.Clear();
        clearPending = false;
    }

    /// <summary>Flushes what is pending and closes the file; only a crash loses changes that were not flushed.</summary>
    public void Dispose()
    {
        if (disposed) return;
        try
        {
            Flush();
        }
        finally
        {
            disposed = true;
            connection.Dispose();
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value;
        pending[key] = value;
    }

    private static bool IsBusy(SqliteException e) => e.SqliteErrorCode is SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED;

    // Takes and drops the write lock, so a save another program is writing is found at start, not at the first flush.
    private void ProbeWriteLock()
    {
        try
        {
            using var transaction = connection.BeginTransaction(deferred: false);
            transaction.Rollback();
        }
        catch (SqliteException e) when (IsBusy(e))
        {
            SaveProblem = InUseProblem;
        }
    }

    private bool HasTable() => Scalar("SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'kv';") is long n && n > 0;

    private void EnsureTable()
    {
        using var command = connection.CreateCommand();
        command.CommandText = "CREATE TABLE IF NOT EXISTS kv(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;";
        command.ExecuteNonQuery();
    }

    private void Load()
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, value FROM kv;";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            var kind = reader.GetInt32(1);
            values[key] = kind switch
            {
                IntKind => (object)checked((int)reader.GetInt64(2)),
                FloatKind => (float)reader.GetDouble(2),
                StringKind => reader.GetString(2),
                _ => throw new KeyValueStoreException(FilePath, $"key '{key}' holds a value of unknown kind {kind}."),
            };
        }
    }

    private object? Scalar(string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private void Execute(SqliteTransaction transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
