/*
 * Opens SaveStore on files that are damaged, foreign, impossible to open or refusing writes, and
 * checks what survives, what is logged and that the run goes on. SaveStore is static: Open binds
 * it to the store file in a folder and UseInMemory lets go of it, which has to happen before a
 * helper cuts or overwrites that file. StoreFixture supplies the folder, the store path, the
 * logged errors and the set-aside files. xUnit creates the class anew for each test case, so each
 * starts with its own fixture.
 */
using Microsoft.Data.Sqlite;
using Xunit;

namespace Furrowfield.Engine.Tests.Store;

public sealed class CorruptStoreTests : IDisposable
{
    readonly StoreFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Each name must have a case in MakeDamaged, which throws on one it does not know.
    /// </summary>
    public static TheoryData<string> Damage => new()
    {
        "garbage", "garbage-with-sqlite-header", "truncated", "torn-page", "foreign-database",
        "other-table-layout", "newer-version", "value-out-of-range",
    };

    /// <summary>Writes a damaged store file of the given kind at <paramref name="path"/>.</summary>
    static void MakeDamaged(string kind, string path, string dir)
    {
        switch (kind)
        {
            case "garbage":
                // A fixed pattern that starts 3, 10, 17 and wraps at 256, so the file has no
                // SQLite header and is the same in each run.
                File.WriteAllBytes(path, Enumerable.Range(0, 9000).Select(i => (byte)(i * 7 + 3)).ToArray());
                break;
            case "garbage-with-sqlite-header":
                var bytes = new byte[8192];
                // The fixed seed repeats the same bytes in each run. The header text then covers
                // the first 16, so the file passes for SQLite until more of it is read.
                new Random(1).NextBytes(bytes);
                "SQLite format 3\0"u8.CopyTo(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            case "truncated":
                // 3000 keys spread the table over many pages, so the cut keeps the start of the
                // file but loses pages it refers to.
                WriteGoodStore(dir, 3000);
                using (var f = new FileStream(path, FileMode.Open))
                    f.SetLength(f.Length / 3);
                break;
            case "torn-page":
                WriteGoodStore(dir, 3000);
                using (var f = new FileStream(path, FileMode.Open))
                {
                    // Wreck the second page (the first b-tree page below the root).
                    f.Position = 4096 + 8;
                    // The offset takes pages to be 4096 bytes long: writing starts 8 bytes into
                    // page 2, at 4104, and ends at 6103, leaving page 1 whole.
                    f.Write(Enumerable.Repeat((byte)0xEE, 2000).ToArray());
                }
                break;
            case "foreign-database":
                StoreFixture.Sql(path, "CREATE TABLE scores (name TEXT, points REAL)", "INSERT INTO scores VALUES ('a', 1.5)");
                break;
            case "other-table-layout":
                StoreFixture.Sql(path, "CREATE TABLE kv (key TEXT, value TEXT)", "PRAGMA application_id = " + 0x46666C64, "PRAGMA user_version = 1");
                break;
            case "newer-version":
                WriteGoodStore(dir, 3);
                // The rows are sound and only the version is raised, from the 1 used in the other
                // cases to 2.
                StoreFixture.Sql(path, "PRAGMA user_version = 2");
                break;
            case "value-out-of-range":
                // A file of another layout that claims to be ours and holds a 64-bit value.
                StoreFixture.Sql(path, "CREATE TABLE kv (key TEXT NOT NULL PRIMARY KEY, value INTEGER NOT NULL) STRICT, WITHOUT ROWID",
                    "INSERT INTO kv VALUES ('TotalCoins', 9999999999)", "PRAGMA application_id = " + 0x46666C64, "PRAGMA user_version = 1");
                break;
            default:
                throw new ArgumentException(kind);
        }
    }

    /// <summary>A healthy store with <paramref name="keys"/> keys, closed and checkpointed into the main file.</summary>
    static void WriteGoodStore(string dir, int keys)
    {
        SaveStore.Open(dir);
        for (int i = 0; i < keys; i++)
            SaveStore.SetInt("key number " + i, i);
        SaveStore.UseInMemory();
        // With a journal left over, the main file would lack rows, and the damage done to it
        // afterwards would not cover the whole store.
        Assert.False(File.Exists(Path.Combine(dir, SaveStore.FileName + "-wal")));
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void UnreadableFileIsSetAsideWithOneErrorAndAFreshStoreWorks(string kind)
    {
        MakeDamaged(kind, fx.DbPath, fx.Dir);
        byte[] original = File.ReadAllBytes(fx.DbPath);
        // Some kinds of damage go through SaveStore themselves, so the log is emptied to count
        // only what the next Open reports.
        fx.Errors.Clear();

        SaveStore.Open(fx.Dir);

        string error = Assert.Single(fx.Errors);
        string aside = Assert.Single(fx.SetAsideFiles());
        // The bad file must be kept byte for byte, neither repaired nor cut.
        Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.Contains(fx.DbPath, error);
        Assert.Contains(aside, error);

        // The game goes on with a fresh, persistent store.
        Assert.Equal(fx.DbPath, SaveStore.FilePath);
        // Rows that still read back are carried over, each with its own value; nothing else is made up.
        for (int i = 0; i < 3000; i++)
            Assert.True(!SaveStore.HasKey("key number " + i) || SaveStore.GetInt("key number " + i) == i, "key number " + i);
        // In the value-out-of-range case the file holds 9999999999, above the int limit of
        // 2147483647. It must read as absent, not clipped or wrapped.
        Assert.Equal(0, SaveStore.GetInt("TotalCoins"));
        SaveStore.SetInt("TotalCoins", 833);
        // Opening again forces the value to come from the file and shows that the fresh store is
        // accepted without a second error.
        SaveStore.Open(fx.Dir);
        Assert.Equal(833, SaveStore.GetInt("TotalCoins"));
        Assert.Single(fx.Errors);
        Assert.Single(fx.SetAsideFiles());
    }

    [Theory]
    [InlineData("data folder is a file")]
    [InlineData("store path is a folder")]
    public void StoreThatCannotBeOpenedIsLeftAloneAndTheRunGoesOnInMemory(string kind)
    {
        string dataDir = fx.Dir;
        if (kind == "data folder is a file")
        {
            dataDir = Path.Combine(fx.Dir, "plain-file");
            File.WriteAllText(dataDir, "not a folder");
        }
        else
        {
            Directory.CreateDirectory(fx.DbPath);
        }

        SaveStore.Open(dataDir);

        Assert.Single(fx.Errors);
        // A null path is the sign that the store lives in memory only.
        Assert.Null(SaveStore.FilePath);
        Assert.Empty(Directory.GetFiles(fx.Dir, "*corrupt*"));
        SaveStore.SetInt("Level1", 2);
        Assert.Equal(2, SaveStore.GetInt("Level1"));
        // The write above must not log the same trouble again.
        Assert.Single(fx.Errors);
    }

    [Fact]
    public void FailingWritesAreHeldLoggedOnceAndSavedWithTheFirstWriteThatSucceeds()
    {
        SaveStore.Open(fx.Dir);
        SaveStore.SetInt("TotalCoins", 10);
        // Make the file refuse writes, as a full or failing disk would.
        StoreFixture.Sql(fx.DbPath, "CREATE TRIGGER refuse BEFORE INSERT ON kv BEGIN SELECT RAISE(ABORT, 'disk full'); END");

        SaveStore.SetInt("TotalCoins", 843);
        SaveStore.SetInt("Level3", 3);
        Assert.Equal(843, SaveStore.GetInt("TotalCoins"));
        Assert.Equal(3, SaveStore.GetInt("Level3"));
        Assert.Contains("disk full", Assert.Single(fx.Errors));
        Assert.Equal(StoreTrouble.CannotWrite, SaveStore.Trouble);
        // One held change for each key, TotalCoins and Level3. The reads above are answered from
        // these, as the file still has 10.
        Assert.Equal(2, SaveStore.HeldChanges);

        StoreFixture.Sql(fx.DbPath, "DROP TRIGGER refuse");
        // This write goes through and takes the held Level3 along, while 900 replaces the held
        // 843. The reopening below proves that both reached the file.
        SaveStore.SetInt("TotalCoins", 900);
        Assert.Equal(StoreTrouble.None, SaveStore.Trouble);
        SaveStore.Open(fx.Dir);
        Assert.Equal(900, SaveStore.GetInt("TotalCoins"));
        Assert.Equal(3, SaveStore.GetInt("Level3"));
        Assert.Single(fx.Errors);
    }

    [Fact]
    public void SecondBadFileInTheSameSecondGetsItsOwnName()
    {
        MakeDamaged("garbage", fx.DbPath, fx.Dir);
        SaveStore.Open(fx.Dir);
        // Lets go of the fresh store, so that its file can be overwritten with the second kind of
        // damage.
        SaveStore.UseInMemory();
        MakeDamaged("garbage-with-sqlite-header", fx.DbPath, fx.Dir);
        SaveStore.Open(fx.Dir);

        Assert.Equal(2, fx.Errors.Count);
        Assert.Equal(2, fx.SetAsideFiles().Length);
        Assert.Equal(fx.DbPath, SaveStore.FilePath);
    }

    [Fact]
    public void DamagedJournalOfAHealthyFileLosesNothingCommitted()
    {
        SaveStore.Open(fx.Dir);
        SaveStore.SetInt("Level1", 6);
        // Simulate a crash: copy the live file pair away before it is closed and checkpointed.
        string copyDir = Path.Combine(fx.Dir, "copy");
        Directory.CreateDirectory(copyDir);
        File.Copy(fx.DbPath, Path.Combine(copyDir, SaveStore.FileName));
        // The journal is copied as well, because a change just committed may exist there and not
        // yet in the main file.
        File.Copy(fx.DbPath + "-wal", Path.Combine(copyDir, SaveStore.FileName + "-wal"));
        SaveStore.UseInMemory();

        // Junk appended to the journal, as a write torn by the crash would leave it.
        using (var wal = new FileStream(Path.Combine(copyDir, SaveStore.FileName + "-wal"), FileMode.Append))
            wal.Write(Enumerable.Repeat((byte)0x5A, 3000).ToArray());

        SaveStore.Open(copyDir);
        // SQLite replays journal frames up to the first that does not check out, so the junk at
        // the end is ignored and the committed 6 before it survives.
        Assert.Empty(fx.Errors);
        Assert.Equal(6, SaveStore.GetInt("Level1"));
    }
}
