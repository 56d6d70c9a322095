/*
 * Runs the static SaveStore on a folder it cannot write: with a sound store, with a damaged one,
 * and with a damaged one whose rows are still in the journal. Each test builds the files while the
 * folder is writable, keeps a copy of the database bytes, and puts a ReadOnlyFolder around the
 * store's session. UseInMemory comes before that block ends, because a mount with open files
 * cannot be unmounted. Afterwards the bytes must match the copy. ReadOnlyFactAttribute asks
 * SkipReason whether the machine can do this at all.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Furrowfield.Engine.Tests.Store;

/// <summary>
/// Makes a folder read-only for the test: by its mode for an ordinary user, by a read-only bind mount for root (whom
/// modes do not stop). Where neither can be done the test is skipped with the reason.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ReadOnlyFolder : IDisposable
{
    readonly string dir;
    /// <summary>
    /// Tells Dispose which of the two ways to undo; it is set only after the mount has succeeded.
    /// </summary>
    readonly bool mounted;

    public ReadOnlyFolder(string dir)
    {
        this.dir = dir;
        if (!IsRoot)
        {
            // A folder without write permission stops files being created, renamed or removed, but
            // not written to, so each file directly inside loses its write bits too.
            foreach (var f in Directory.GetFiles(dir)) File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            // The execute bits stay because without them the files inside could not be reached
            // even for reading.
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
            return;
        }
        Assert.True(Mount(dir), "read-only bind mount failed");
        mounted = true;
    }

    static bool IsRoot => Environment.UserName == "root";

    /// <summary>
    /// The first command binds the folder onto itself, the second turns that bind read-only. If the
    /// second fails, umount takes the bind away again, and the trailing "&amp;&amp; false" makes
    /// the result false whether or not that worked.
    /// </summary>
    static bool Mount(string dir) => Run("mount", "--bind", dir, dir) && (Run("mount", "-o", "remount,bind,ro", dir) || !Run("umount", dir) && false);

    static bool Run(string file, params string[] args) => Furrowfield.Tests.Shared.SmallDisk.Run(file, args);

    /// <summary>Null when a folder can be made read-only here, else why not.</summary>
    public static string? SkipReason()
    {
        if (!OperatingSystem.IsLinux()) return "needs Linux";
        // An ordinary user can always change the mode of folders they own, so only root needs the
        // trial below.
        if (!IsRoot) return null;
        var probe = Path.Combine(Path.GetTempPath(), "ff-ro-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(probe);
        try
        {
            // Being root is not enough, in a container for instance, so the probe tries a real
            // mount on a throwaway folder.
            if (!Mount(probe)) return "running as root without the right to bind-mount a folder read-only";
            // Must come before the delete in the finally block, since a folder that is a mount
            // point cannot be removed.
            Run("umount", probe);
            return null;
        }
        finally { try { Directory.Delete(probe); } catch (IOException) { } }
    }

    public void Dispose()
    {
        if (mounted) Run("umount", dir);
        else File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}

public sealed class ReadOnlyFactAttribute : FactAttribute
{
    /// <summary>
    /// A null Skip lets the test run. Windows is ruled out first, so SkipReason is not called on a
    /// platform its class does not support.
    /// </summary>
    public ReadOnlyFactAttribute() => Skip = OperatingSystem.IsWindows() ? "needs a Unix folder" : ReadOnlyFolder.SkipReason();
}

public sealed class ReadOnlyStoreTests : IDisposable
{
    readonly StoreFixture fx = new();

    public void Dispose() => fx.Dispose();

    [ReadOnlyFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_store_in_a_read_only_folder_shows_its_progress_holds_writes_for_the_run_and_warns_once()
    {
        SaveStore.Open(fx.Dir);
        SaveStore.SetInt("TotalCoins", 833);
        SaveStore.SetInt("Level1", 3);
        // Takes the store off the file before the bytes are copied, so the copy shows a finished
        // state.
        SaveStore.UseInMemory();
        byte[] before = File.ReadAllBytes(fx.DbPath);
        var lines = new List<string>();
        void Heard(string l) => lines.Add(l);

        using (new ReadOnlyFolder(fx.Dir))
        {
            Log.LineWritten += Heard;
            try
            {
                SaveStore.Open(fx.Dir);
                Assert.Equal(833, SaveStore.GetInt("TotalCoins"));
                Assert.Equal(3, SaveStore.GetInt("Level1"));
                // From here the store differs from the file, one value changed and one key gone,
                // and both must show for this run only.
                SaveStore.SetInt("TotalCoins", 1666);
                SaveStore.DeleteKey("Level1");
                Assert.Equal(1666, SaveStore.GetInt("TotalCoins"));
                Assert.False(SaveStore.HasKey("Level1"));
                SaveStore.UseInMemory();
            }
            finally { Log.LineWritten -= Heard; }
        }

        // A read-only folder is a WARN, not an ERROR, and the one line must cover the open as well
        // as the two held changes.
        Assert.Empty(fx.Errors);
        string warning = Assert.Single(lines, l => l.StartsWith("WARN"));
        Assert.Contains(fx.DbPath + " is read-only", warning);
        Assert.Contains("progress shows", warning);
        Assert.Equal(before, File.ReadAllBytes(fx.DbPath));
        // No file was set aside as corrupt: lack of write access must not be taken for damage.
        Assert.Empty(Directory.GetFiles(fx.Dir, "*corrupt*"));
    }

    [ReadOnlyFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_damaged_store_in_a_read_only_folder_stays_put_and_its_good_rows_show_for_the_run()
    {
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = fx.DbPath, Pooling = false }.ToString()))
        {
            c.Open();
            // Built by hand with plain SQL. 9999999999 is valid in SQLite's 64-bit INTEGER but
            // above the int maximum of 2147483647, so the file is a sound database with one row
            // GetInt could not return.
            foreach (var sql in new[]
            {
                "CREATE TABLE kv (key TEXT NOT NULL PRIMARY KEY, value INTEGER NOT NULL) WITHOUT ROWID",
                "PRAGMA application_id = " + 0x46666C64, "PRAGMA user_version = 1",
                "INSERT INTO kv VALUES ('TotalCoins', 833), ('Level1', 3), ('Broken', 9999999999)",
            })
            {
                using var cmd = c.CreateCommand();
                cmd.CommandText = sql;
                cmd.ExecuteNonQuery();
            }
        }
        byte[] before = File.ReadAllBytes(fx.DbPath);

        using (new ReadOnlyFolder(fx.Dir))
        {
            SaveStore.Open(fx.Dir);
            Assert.Equal(833, SaveStore.GetInt("TotalCoins"));
            Assert.Equal(3, SaveStore.GetInt("Level1"));
            Assert.False(SaveStore.HasKey("Broken"));
            // The store claims no file here; the good rows are held in memory for the run.
            Assert.Null(SaveStore.FilePath);
            SaveStore.UseInMemory();
        }

        // Three rows went in and Broken does not count, which leaves 2.
        Assert.Contains("2 rows that read back cleanly hold for this run", Assert.Single(fx.Errors));
        Assert.Equal(before, File.ReadAllBytes(fx.DbPath));
        Assert.Empty(Directory.GetFiles(fx.Dir, "*corrupt*"));
    }

    [ReadOnlyFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_damaged_store_with_its_journal_in_a_read_only_folder_is_read_row_by_row_as_on_a_writable_one()
    {
        // Written by a game that was killed: the rows sit in the journal, and the folder takes no shared-memory file,
        // so the store can only be opened read-only, where the damage shows.
        string live = Path.Combine(fx.Dir, "live");
        Directory.CreateDirectory(live);
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(live, SaveStore.FileName), Pooling = false }.ToString()))
        {
            c.Open();
            // With automatic checkpoints off, the table and its rows stay in the -wal file instead
            // of moving into the database file.
            foreach (var sql in new[]
            {
                "PRAGMA journal_mode = WAL", "PRAGMA wal_autocheckpoint = 0",
                "CREATE TABLE kv (key TEXT NOT NULL PRIMARY KEY, value INTEGER NOT NULL) WITHOUT ROWID",
                "PRAGMA application_id = " + 0x46666C64, "PRAGMA user_version = 1",
                "INSERT INTO kv VALUES ('TotalCoins', 833), ('Level1', 3), ('Level2', 0), ('Broken', 9999999999)",
            })
            {
                using var cmd = c.CreateCommand();
                cmd.CommandText = sql;
                cmd.ExecuteNonQuery();
            }
            // Copied while the connection is open, because closing the last connection checkpoints
            // the journal and removes it. The -shm file is left behind on purpose for the case
            // described above.
            File.Copy(Path.Combine(live, SaveStore.FileName), fx.DbPath);
            File.Copy(Path.Combine(live, SaveStore.FileName + "-wal"), fx.DbPath + "-wal");
        }
        Directory.Delete(live, true);
        byte[] before = File.ReadAllBytes(fx.DbPath);

        using (new ReadOnlyFolder(fx.Dir))
        {
            SaveStore.Open(fx.Dir);
            // Not Assert.Equal, so that a failure prints the logged errors along with it.
            Assert.True(833 == SaveStore.GetInt("TotalCoins"), string.Join(" | ", fx.Errors));
            Assert.Equal(3, SaveStore.GetInt("Level1"));
            // Asks for the key and not the value, since a stored 0 could look the same as a
            // missing row.
            Assert.True(SaveStore.HasKey("Level2"));
            Assert.False(SaveStore.HasKey("Broken"));
            Assert.Equal(StoreTrouble.ReadOnly, SaveStore.Trouble);
            SaveStore.SetInt("TotalCoins", 1666);
            Assert.Equal(1666, SaveStore.GetInt("TotalCoins"));
            SaveStore.UseInMemory();
        }

        // Four rows went in and only Broken is too large, so 3 are left, the zero in Level2 among
        // them.
        Assert.Contains("3 rows that read back cleanly", Assert.Single(fx.Errors));
        // Reading the rows out of the journal must not fold them into the database file.
        Assert.Equal(before, File.ReadAllBytes(fx.DbPath));
    }
}
