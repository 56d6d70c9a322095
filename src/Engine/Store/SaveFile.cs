using Microsoft.Data.Sqlite;

namespace Furrowfield.Engine;

/// <summary>Thrown when a store file exists but is not a readable store of ours; the caller sets it aside.</summary>
internal sealed class UnreadableSaveFileException(string reason, Exception? inner = null) : Exception(reason, inner);

/// <summary>Thrown when a store file can be read but not written (a read-only file, folder or disk).</summary>
internal sealed class ReadOnlySaveFileException(string reason, Exception? inner = null) : Exception(reason, inner);

/// <summary>
/// One SQLite file holding the store's rows. Every write is its own autocommit transaction on a
/// WAL journal with synchronous=FULL, so it is on disk before the call returns.
/// </summary>
internal sealed class SaveFile : IDisposable
{
    // "Ffld": marks the file as ours, so a foreign SQLite file is not mistaken for an empty store.
    internal const int ApplicationId = 0x46666C64;
    internal const int SchemaVersion = 1;
    internal const string TableSql =
        "CREATE TABLE kv (key TEXT NOT NULL PRIMARY KEY, value INTEGER NOT NULL CHECK (value BETWEEN -2147483648 AND 2147483647)) STRICT, WITHOUT ROWID";

    // SQLite result codes that say the bytes on disk are bad (as opposed to locked, missing or unwritable).
    const int SqliteCorrupt = 11;
    const int SqliteNotADb = 26;
    // ... and those that say it cannot be written here.
    const int SqlitePerm = 3;
    const int SqliteReadOnly = 8;
    const int SqliteCantOpen = 14;

    readonly SqliteConnection connection;
    readonly SqliteCommand upsert;
    readonly SqliteParameter upsertKey;
    readonly SqliteParameter upsertValue;
    readonly SqliteCommand delete;
    readonly SqliteParameter deleteKey;

    public string Path { get; }
    readonly SaveStoreState? owner;

    SaveFile(string path, SqliteConnection connection, SaveStoreState? owner)
    {
        Path = path;
        this.connection = connection;
        this.owner = owner;

        upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT INTO kv (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value";
        upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        upsertValue = upsert.Parameters.Add("$value", SqliteType.Integer);
        upsert.Prepare();

        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM kv WHERE key = $key";
        deleteKey = delete.Parameters.Add("$key", SqliteType.Text);
        delete.Prepare();
    }

    /// <summary>
    /// Opens or creates the file and reads every row into <paramref name="rows"/>.
    /// Throws <see cref="UnreadableSaveFileException"/> when the file's contents are bad;
    /// other failures (no permission, locked, I/O) pass through as they are.
    /// </summary>
    public static SaveFile Open(string path, Dictionary<string, int> rows, SaveStoreState? owner = null)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // One connection for the life of the store; pooling would keep the file open after Dispose.
            Pooling = false,
            // A file another program holds locked is given up on soon; the changes wait in memory for the next try.
            DefaultTimeout = 2,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            Setup(connection);
            Load(connection, rows);
            return new SaveFile(path, connection, owner);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADb)
        {
            connection.Dispose();
            throw new UnreadableSaveFileException(e.Message, e);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteReadOnly or SqliteCantOpen or SqlitePerm && File.Exists(path))
        {
            connection.Dispose();
            throw new ReadOnlySaveFileException(e.Message, e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Reads every row of a store that cannot be written here, without writing anything (no journal, no checkpoint).
    /// Throws <see cref="UnreadableSaveFileException"/> when it is no readable store of ours either.
    /// </summary>
    public static void ReadOnly(string path, Dictionary<string, int> rows)
    {
        // First as a reader among others. A folder that does not even take the shared-memory file: a journal beside
        // the store holds its latest rows, so a copy of the pair is read (the copy replays it); without a journal the
        // file is read as it lies on disk (immutable), which is all a read-only disk holds anyway.
        var sources = new List<string> { path };
        if (!File.Exists(path + "-wal")) sources.Add(new Uri(System.IO.Path.GetFullPath(path)).AbsoluteUri + "?immutable=1");
        foreach (string source in sources)
        {
            var builder = new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
            using var connection = new SqliteConnection(builder.ToString());
            try
            {
                connection.Open();
                Check(connection);
                Load(connection, rows);
                return;
            }
            catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADb)
            {
                throw new UnreadableSaveFileException(e.Message, e);
            }
            catch (SqliteException) when (source == path)
            {
                rows.Clear();
            }
        }
        if (sources.Count == 1)
        {
            OnCopy(path, copy =>
            {
                var builder = new SqliteConnectionStringBuilder { DataSource = copy, Mode = SqliteOpenMode.ReadWrite, Pooling = false };
                using var connection = new SqliteConnection(builder.ToString());
                try
                {
                    connection.Open();
                    Check(connection);
                    Load(connection, rows);
                }
                catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADb)
                {
                    throw new UnreadableSaveFileException(e.Message, e);
                }
            });
        }
    }

    /// <summary>Runs <paramref name="read"/> on a copy of the store and its journal in the temporary folder, then deletes the copy.</summary>
    static void OnCopy(string path, Action<string> read)
    {
        // In the temporary folder: the store's own folder may take no writes.
        string copy = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "furrowfield-salvage-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            File.Copy(path, copy, overwrite: true);
            if (File.Exists(path + "-wal")) File.Copy(path + "-wal", copy + "-wal", overwrite: true);
            read(copy);
        }
        finally
        {
            foreach (string suffix in new[] { "", "-wal", "-shm", "-journal" })
                try { File.Delete(copy + suffix); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// The rows of a damaged store that still read back cleanly: a whole key of text and a value in range. The scan
    /// runs forward and backward, so a damaged page in the middle costs only the rows it held. Reads a copy, so the
    /// damaged file itself stays as it was found.
    /// </summary>
    public static Dictionary<string, int> Salvage(string path)
    {
        var rows = new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            OnCopy(path, copy =>
            {
                var builder = new SqliteConnectionStringBuilder { DataSource = copy, Mode = SqliteOpenMode.ReadWrite, Pooling = false };
                using var connection = new SqliteConnection(builder.ToString());
                connection.Open();
                // Only a store of ours and of a version we know: another program's rows, or a newer game's, mean other things.
                if ((long)Scalar(connection, "PRAGMA application_id")! != ApplicationId) return;
                if ((long)Scalar(connection, "PRAGMA user_version")! is < 0 or > SchemaVersion) return;
                foreach (string order in new[] { "", " ORDER BY key", " ORDER BY key DESC" })
                    ScanInto(connection, "SELECT key, value FROM kv" + order, rows);
            });
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidCastException)
        {
            // What was read before the file gave out is kept.
        }
        return rows;
    }

    static void ScanInto(SqliteConnection connection, string sql, Dictionary<string, int> rows)
    {
        try
        {
            using var select = connection.CreateCommand();
            select.CommandText = sql;
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                if (reader.IsDBNull(0) || reader.IsDBNull(1)) continue;
                if (reader.GetValue(0) is not string key || reader.GetValue(1) is not long value) continue;
                if (value is < int.MinValue or > int.MaxValue) continue;
                rows.TryAdd(key, (int)value);
            }
        }
        catch (SqliteException)
        {
            // The scan ends at the first page that does not read; the other direction picks up beyond it.
        }
    }

    /// <summary>Writes many rows in one transaction (null deletes the key): all of them reach the disk or none do.</summary>
    public void WriteAll(IReadOnlyDictionary<string, int?> rows)
    {
        using var tx = connection.BeginTransaction();
        upsert.Transaction = tx;
        delete.Transaction = tx;
        try
        {
            foreach (var (key, value) in rows)
            {
                owner?.BeforeRowWrite?.Invoke(key);
                if (value is int v)
                {
                    upsertKey.Value = key;
                    upsertValue.Value = v;
                    upsert.ExecuteNonQuery();
                }
                else
                {
                    deleteKey.Value = key;
                    delete.ExecuteNonQuery();
                }
            }
            tx.Commit();
        }
        finally
        {
            upsert.Transaction = null;
            delete.Transaction = null;
        }
    }

    static void Setup(SqliteConnection connection)
    {
        bool fresh = Check(connection);

        // WAL with a sync of the journal on every commit: a write is durable when SetInt returns.
        string? mode = Scalar(connection, "PRAGMA journal_mode = WAL") as string;
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
        {
            // A read-only file or folder keeps its journal mode; say so rather than call the disk broken.
            ProbeWrite(connection);
            throw new IOException("journal mode " + (mode ?? "unknown") + " instead of wal");
        }
        Execute(connection, "PRAGMA synchronous = FULL");

        // The table is laid out inside the write transaction, judged again there: another process on the same
        // folder may have laid it out between the first look and the lock.
        using var tx = connection.BeginTransaction(deferred: false);
        if (fresh && (long)Scalar(connection, "SELECT count(*) FROM sqlite_schema", tx)! == 0)
        {
            Execute(connection, TableSql, tx);
            Execute(connection, "PRAGMA application_id = " + ApplicationId, tx);
            Execute(connection, "PRAGMA user_version = " + SchemaVersion, tx);
        }
        tx.Commit();
        if (fresh) Check(connection);
    }

    /// <summary>Throws <see cref="ReadOnlySaveFileException"/> when the file takes no write.</summary>
    static void ProbeWrite(SqliteConnection connection)
    {
        try
        {
            using var tx = connection.BeginTransaction(deferred: false);
            tx.Rollback();
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteReadOnly or SqliteCantOpen or SqlitePerm)
        {
            throw new ReadOnlySaveFileException(e.Message, e);
        }
    }

    /// <summary>Judges the file before anything is written: true when it is empty (a fresh store), throws when it is not ours.</summary>
    static bool Check(SqliteConnection connection)
    {
        // Garbage bytes fail on this first statement.
        string check = Scalar(connection, "PRAGMA quick_check") as string ?? "no answer";
        if (check != "ok")
            throw new UnreadableSaveFileException("integrity check: " + check);

        long appId = (long)Scalar(connection, "PRAGMA application_id")!;
        long objects = (long)Scalar(connection, "SELECT count(*) FROM sqlite_schema")!;
        if (appId == 0 && objects == 0) return true;
        if (appId != ApplicationId)
            throw new UnreadableSaveFileException("not a Furrowfield store (application id " + appId + ")");
        long version = (long)Scalar(connection, "PRAGMA user_version")!;
        if (version != SchemaVersion)
            throw new UnreadableSaveFileException("unknown store version " + version);
        using var schema = connection.CreateCommand();
        schema.CommandText = "SELECT sql FROM sqlite_schema WHERE type = 'table' AND name = $name";
        schema.Parameters.AddWithValue("$name", "kv");
        if (schema.ExecuteScalar() as string != TableSql)
            throw new UnreadableSaveFileException("store table missing or of another layout");
        return false;
    }

    static void Load(SqliteConnection connection, Dictionary<string, int> rows)
    {
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT key, value FROM kv";
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            long value = reader.GetInt64(1);
            if (value is < int.MinValue or > int.MaxValue)
                throw new UnreadableSaveFileException("value out of range");
            rows[reader.GetString(0)] = (int)value;
        }
    }

    public void Dispose()
    {
        upsert.Dispose();
        delete.Dispose();
        connection.Dispose();
    }

    static object? Scalar(SqliteConnection connection, string sql, SqliteTransaction? tx = null)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = tx;
        return command.ExecuteScalar();
    }

    static void Execute(SqliteConnection connection, string sql, SqliteTransaction? tx = null)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = tx;
        command.ExecuteNonQuery();
    }
}
