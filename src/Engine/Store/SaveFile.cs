using Microsoft.Data.Sqlite;

namespace Furrowfield.Engine;

/// <summary>Thrown when a store file exists but is not a readable store of ours; the caller sets it aside.</summary>
internal sealed class UnreadableSaveFileException(string reason, Exception? inner = null) : Exception(reason, inner);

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

    readonly SqliteConnection connection;
    readonly SqliteCommand upsert;
    readonly SqliteParameter upsertKey;
    readonly SqliteParameter upsertValue;
    readonly SqliteCommand delete;
    readonly SqliteParameter deleteKey;

    public string Path { get; }

    SaveFile(string path, SqliteConnection connection)
    {
        Path = path;
        this.connection = connection;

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
    public static SaveFile Open(string path, Dictionary<string, int> rows)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // One connection for the life of the store; pooling would keep the file open after Dispose.
            Pooling = false,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            Setup(connection);
            Load(connection, rows);
            return new SaveFile(path, connection);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADb)
        {
            connection.Dispose();
            throw new UnreadableSaveFileException(e.Message, e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    static void Setup(SqliteConnection connection)
    {
        // Read and judge the file before writing anything: a file that is not ours is set aside untouched.
        // Garbage bytes fail on this first statement.
        string check = Scalar(connection, "PRAGMA quick_check") as string ?? "no answer";
        if (check != "ok")
            throw new UnreadableSaveFileException("integrity check: " + check);

        long appId = (long)Scalar(connection, "PRAGMA application_id")!;
        long objects = (long)Scalar(connection, "SELECT count(*) FROM sqlite_schema")!;
        bool fresh = appId == 0 && objects == 0;
        if (!fresh)
        {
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
        }

        // WAL with a sync of the journal on every commit: a write is durable when SetInt returns.
        string? mode = Scalar(connection, "PRAGMA journal_mode = WAL") as string;
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            throw new IOException("journal mode " + (mode ?? "unknown") + " instead of wal");
        Execute(connection, "PRAGMA synchronous = FULL");

        if (fresh)
        {
            // A new (or empty) file: lay out the table in one transaction.
            using var tx = connection.BeginTransaction();
            Execute(connection, TableSql, tx);
            Execute(connection, "PRAGMA application_id = " + ApplicationId, tx);
            Execute(connection, "PRAGMA user_version = " + SchemaVersion, tx);
            tx.Commit();
        }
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

    public void Write(string key, int value)
    {
        upsertKey.Value = key;
        upsertValue.Value = value;
        upsert.ExecuteNonQuery();
    }

    public void Delete(string key)
    {
        deleteKey.Value = key;
        delete.ExecuteNonQuery();
    }

    public void Dispose()
    {
        upsert.Dispose();
        delete.Dispose();
        connection.Dispose();
    }

    static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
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
