/*
 * Exercises the static SaveStore both in memory and on disk, checking what is read back at once,
 * after reopening, and through a separate SQLite connection. xUnit builds a new instance of the
 * class for each test case, so each case gets its own StoreFixture with a private folder and
 * runtime, disposed afterwards. A test first picks the backing, then writes, then often calls Open
 * again on the same folder to see what the file really holds. The fixture gathers ERROR log lines,
 * and several tests finish by requiring that there are none.
 */
using Microsoft.Data.Sqlite;
using Xunit;

namespace Furrowfield.Engine.Tests.Store;

/// <summary>
/// Tests in one xUnit collection run one after another, which matters here because the store, the
/// log event and the environment variables are shared by the whole process.
/// </summary>
[Collection(Furrowfield.Engine.Tests.ProcessWide.Name)]
public sealed class SaveStoreTests : IDisposable
{
    readonly StoreFixture fx = new();

    public void Dispose() => fx.Dispose();

    public enum Backing { Memory, File }

    void Use(Backing backing)
    {
        if (backing == Backing.Memory) SaveStore.UseInMemory();
        else SaveStore.Open(fx.Dir);
    }

    /// <summary>
    /// The keys include quotes, SQL text, a parameter name, LIKE wildcards, an embedded NUL,
    /// non-ASCII text, the empty string and 5000 characters, so a key must be handled as plain
    /// data. The values include both ends of the int range.
    /// </summary>
    public static TheoryData<string, int> Entries => new()
    {
        { "Level1", 3 },
        { "TotalCoins", int.MaxValue },
        { "Ad", int.MinValue },
        { "neg", -1 },
        { "zero", 0 },
        { "", 17 },
        { " spaced key ", 5 },
        { "it's", 6 },
        { "say \"hi\"", 7 },
        { "Robert'); DROP TABLE kv;--", 8 },
        { "$key", 9 },
        { "50%_off\\", 10 },
        { "a\0b", 11 },
        { "Ünïcødé 車 🚗", 12 },
        { new string('k', 5000), 13 },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void WrittenValueReadsBackAtOnceAndAfterReopen(string key, int value)
    {
        SaveStore.Open(fx.Dir);
        // A second row is there before the key under test, so a write that hit the wrong row or
        // damaged the table would show when 99 is read back after the reopen.
        SaveStore.SetInt("neighbour", 99);
        Assert.False(SaveStore.HasKey(key));

        SaveStore.SetInt(key, value);
        Assert.Equal(value, SaveStore.GetInt(key));
        // The default must be ignored once the key exists, even for the entry whose stored value
        // is 0.
        Assert.Equal(value, SaveStore.GetInt(key, 1234));
        Assert.True(SaveStore.HasKey(key));

        SaveStore.Open(fx.Dir);
        Assert.Equal(value, SaveStore.GetInt(key));
        Assert.True(SaveStore.HasKey(key));
        Assert.Equal(99, SaveStore.GetInt("neighbour"));
        Assert.Empty(fx.Errors);
    }

    [Theory]
    [InlineData(Backing.Memory)]
    [InlineData(Backing.File)]
    public void NeverWrittenKeyReadsZeroOrTheDefault(Backing backing)
    {
        Use(backing);
        Assert.Equal(0, SaveStore.GetInt("Level7"));
        Assert.Equal(-5, SaveStore.GetInt("Level7", -5));
        Assert.False(SaveStore.HasKey("Level7"));

        // A stored 0 is a written key: the default no longer applies.
        SaveStore.SetInt("Level7", 0);
        Assert.True(SaveStore.HasKey("Level7"));
        Assert.Equal(0, SaveStore.GetInt("Level7", -5));
    }

    [Theory]
    [InlineData(Backing.Memory)]
    [InlineData(Backing.File)]
    public void KeysDifferingOnlyInCaseAreSeparate(Backing backing)
    {
        Use(backing);
        SaveStore.SetInt("Level1", 3);
        SaveStore.SetInt("level1", 5);
        Assert.Equal(3, SaveStore.GetInt("Level1"));
        Assert.Equal(5, SaveStore.GetInt("level1"));
        Assert.Equal(0, SaveStore.GetInt("LEVEL1"));
        Assert.False(SaveStore.HasKey("LEVEL1"));

        // Only the file backing has something to come back to, so the reopen is limited to it.
        if (backing == Backing.File)
        {
            SaveStore.Open(fx.Dir);
            Assert.Equal(3, SaveStore.GetInt("Level1"));
            Assert.Equal(5, SaveStore.GetInt("level1"));
            Assert.Equal(0, SaveStore.GetInt("LEVEL1"));
        }
    }

    [Theory]
    [InlineData(Backing.Memory)]
    [InlineData(Backing.File)]
    public void OverwriteReplacesAndDeleteForgets(Backing backing)
    {
        Use(backing);
        SaveStore.SetInt("TotalCoins", 833);
        // Reads 833, adds 800 and stores 1633 under the same key, so the second write has to
        // replace the first.
        SaveStore.SetInt("TotalCoins", SaveStore.GetInt("TotalCoins") + 800);
        Assert.Equal(1633, SaveStore.GetInt("TotalCoins"));

        SaveStore.SetInt("Ad", 4);
        SaveStore.DeleteKey("Ad");
        // Deleting a key that was never written must neither throw nor log an error; the last
        // assertion covers the log.
        SaveStore.DeleteKey("never-there");
        Assert.False(SaveStore.HasKey("Ad"));
        Assert.Equal(0, SaveStore.GetInt("Ad"));
        Assert.Equal(2, SaveStore.GetInt("Ad", 2));

        if (backing == Backing.File)
        {
            SaveStore.Open(fx.Dir);
            Assert.Equal(1633, SaveStore.GetInt("TotalCoins"));
            Assert.False(SaveStore.HasKey("Ad"));
        }
        Assert.Empty(fx.Errors);
    }

    [Fact]
    public void EachWriteIsCommittedWhenTheCallReturns()
    {
        SaveStore.Open(fx.Dir);
        SaveStore.SetInt("Level1", 4);
        // Written and then deleted, so the other connection can check that a delete is committed
        // as well as a write.
        SaveStore.SetInt("CarNo", 1);
        SaveStore.DeleteKey("CarNo");

        // A second connection sees only committed data: an open or pending transaction would hide these.
        using var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = fx.DbPath, Pooling = false }.ToString());
        other.Open();
        using var cmd = other.CreateCommand();
        cmd.CommandText = "SELECT value FROM kv WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", "Level1");
        // SQLite hands integers back as long, hence 4L. For the deleted key ExecuteScalar returns
        // null because no row matches.
        Assert.Equal(4L, cmd.ExecuteScalar());
        cmd.Parameters["$k"].Value = "CarNo";
        Assert.Null(cmd.ExecuteScalar());
        // WAL mode is recorded in the database file itself, so a connection that never set it
        // still reports it.
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", cmd.ExecuteScalar());
    }

    [Fact]
    public void StoreStartsInMemoryAndUseInMemoryForgetsTheFile()
    {
        SaveStore.Open(fx.Dir);
        SaveStore.SetInt("Level1", 9);
        Assert.Equal(fx.DbPath, SaveStore.FilePath);

        SaveStore.UseInMemory();
        Assert.Null(SaveStore.FilePath);
        Assert.Equal(0, SaveStore.GetInt("Level1"));
        SaveStore.SetInt("Level1", 2);

        // The 9 is still in the file, so the 2 written in memory did not reach it.
        SaveStore.Open(fx.Dir);
        Assert.Equal(9, SaveStore.GetInt("Level1"));
    }

    [Theory]
    [InlineData("/abs/data", "/home/p", "/abs/data/Furrowfield")]
    [InlineData("", "/home/p", "/home/p/.local/share/Furrowfield")]
    [InlineData(null, "/home/p", "/home/p/.local/share/Furrowfield")]
    [InlineData("relative/dir", "/home/p", "/home/p/.local/share/Furrowfield")]
    public void DefaultDataDirFollowsXdgDataHome(string? xdg, string home, string expected)
    {
        // The variables belong to the process, so the old values are put back in the finally block
        // even when the assertion fails. Setting null removes a variable, which is how the null
        // case is made.
        string? oldXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string? oldHome = Environment.GetEnvironmentVariable("HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            Environment.SetEnvironmentVariable("HOME", home);
            Assert.Equal(expected, SaveStore.DefaultDataDir());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", oldXdg);
            Environment.SetEnvironmentVariable("HOME", oldHome);
        }
    }

    [Fact]
    public void EmptyFileIsAFreshStoreNotACorruptOne()
    {
        // SQLite accepts a zero-length file as an empty database, so the store must use it in
        // place and set nothing aside.
        File.WriteAllBytes(fx.DbPath, []);
        SaveStore.Open(fx.Dir);
        Assert.Equal(fx.DbPath, SaveStore.FilePath);
        SaveStore.SetInt("Level1", 1);
        SaveStore.Open(fx.Dir);
        Assert.Equal(1, SaveStore.GetInt("Level1"));
        Assert.Empty(fx.Errors);
        Assert.Empty(fx.SetAsideFiles());
    }

    [Fact]
    public void A_value_its_reader_does_not_accept_is_mended_written_back_and_warned_about_once()
    {
        SaveStore.Open(fx.Dir);
        SaveStore.SetInt("Index", 99);
        var warnings = new List<string>();
        void Heard(string l) { if (l.StartsWith("WARN")) warnings.Add(l); }
        // The log event is static and would keep this handler alive after the test, so the finally
        // block takes it off.
        Log.LineWritten += Heard;
        try
        {
            static int Clamp(int v) => Math.Clamp(v, 0, 19);
            Assert.Equal(19, SaveStore.GetMended("Index", 0, Clamp, "a level index from 0 to 19"));
            // The first read turned 99 into 19 and stored it. This one finds 19, which Clamp
            // leaves alone, so no second warning is logged.
            Assert.Equal(19, SaveStore.GetMended("Index", 0, Clamp, "a level index from 0 to 19"));
            // A missing key gives the default 7 without storing it, as the HasKey check shows.
            Assert.Equal(7, SaveStore.GetMended("Never written", 7, Clamp, "a level index from 0 to 19"));
            Assert.False(SaveStore.HasKey("Never written"));
        }
        finally { Log.LineWritten -= Heard; }
        Assert.Equal("WARN saved value \"Index\" = 99 is not a level index from 0 to 19; using 19", Assert.Single(warnings));
        SaveStore.Open(fx.Dir);
        Assert.Equal(19, SaveStore.GetInt("Index"));
    }
}
