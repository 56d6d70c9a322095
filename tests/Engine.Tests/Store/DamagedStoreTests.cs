/*
 * Spoils store files on purpose and checks what SaveStore.Open rescues from them, then races two
 * opens on a new folder. The two rescue tests share a path: write a file, damage it, open it,
 * compare the surviving keys and match the row count in the single error line StoreFixture
 * captured. SaveStore is static, so UseInMemory lets go of the file before its bytes are read or
 * overwritten. The race uses two SaveStoreState objects instead, one per thread.
 */
using Microsoft.Data.Sqlite;
using Xunit;

namespace Furrowfield.Engine.Tests.Store;

/// <summary>A damaged store keeps every row that still reads back cleanly; the damaged file is set aside as it was.</summary>
public sealed class DamagedStoreTests : IDisposable
{
    /// <summary>
    /// Page p starts at byte p * 4096, so the page arithmetic below holds only while the store is
    /// written with this page size.
    /// </summary>
    const int PageSize = 4096;
    readonly StoreFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void One_bad_row_among_good_ones_costs_only_that_row()
    {
        // A store of ours whose table lost its checks (an older build, a hand edit): one value beyond 32 bits, one of text.
        var statements = new List<string>
        {
            "CREATE TABLE kv (key TEXT NOT NULL PRIMARY KEY, value INTEGER NOT NULL) WITHOUT ROWID",
            "PRAGMA application_id = " + 0x46666C64, "PRAGMA user_version = 1",
            "INSERT INTO kv VALUES ('TotalCoins', 9999999999)",
            "INSERT INTO kv VALUES ('NightMode', 'three')",
        };
        for (int i = 0; i < 10; i++) statements.Add($"INSERT INTO kv VALUES ('Level{i}', {i + 1})");
        // The lowest 32-bit value is still valid, so the good rows are ten levels plus this one:
        // the 11 in the message.
        statements.Add("INSERT INTO kv VALUES ('CarNo', -2147483648)");
        StoreFixture.Sql(fx.DbPath, statements.ToArray());
        byte[] original = File.ReadAllBytes(fx.DbPath);

        SaveStore.Open(fx.Dir);

        for (int i = 0; i < 10; i++) Assert.Equal(i + 1, SaveStore.GetInt("Level" + i));
        Assert.Equal(int.MinValue, SaveStore.GetInt("CarNo", 5));
        // 9999999999 is above int.MaxValue (2147483647); the row has to be dropped, not cut down
        // to 32 bits.
        Assert.False(SaveStore.HasKey("TotalCoins"));
        Assert.False(SaveStore.HasKey("NightMode"));
        string error = Assert.Single(fx.Errors);
        Assert.Contains("with the 11 rows that read back cleanly", error);
        Assert.Equal(original, File.ReadAllBytes(Assert.Single(fx.SetAsideFiles())));
        // The rows carried over are in the fresh file, not only in memory.
        SaveStore.UseInMemory();
        SaveStore.Open(fx.Dir);
        Assert.Equal(10, SaveStore.GetInt("Level9"));
        // Still the one error from the first open: the second open found a sound file.
        Assert.Single(fx.Errors);
    }

    [Fact]
    public void One_damaged_page_among_eleven_costs_only_the_rows_on_that_page()
    {
        const int Keys = 2000;
        SaveStore.Open(fx.Dir);
        for (int i = 0; i < Keys; i++) SaveStore.SetInt($"key number {i:D4}", i);
        SaveStore.UseInMemory();
        byte[] bytes = File.ReadAllBytes(fx.DbPath);
        int pages = bytes.Length / PageSize;
        // With 11 pages the search below tries page indexes 5 to 10, then 1 to 5, so page 0, which
        // holds the file header, is not overwritten.
        Assert.True(pages >= 11, "the store has only " + pages + " pages");

        // A leaf page of the table in the middle of the file (b-tree page type 0x0A: a leaf of a key-only tree).
        int victim = Enumerable.Range(pages / 2, pages - pages / 2).Concat(Enumerable.Range(1, pages / 2))
            .First(p => bytes[p * PageSize] == 0x0A);
        // Keys lie in the page as plain text. The four-digit padding keeps one key from matching
        // inside another, as "key number 12" would inside "key number 120".
        string pageText = System.Text.Encoding.ASCII.GetString(bytes, victim * PageSize, PageSize);
        var onPage = Enumerable.Range(0, Keys).Where(i => pageText.Contains($"key number {i:D4}")).ToHashSet();
        Assert.NotEmpty(onPage);
        using (var f = new FileStream(fx.DbPath, FileMode.Open))
        {
            f.Position = victim * PageSize;
            f.Write(Enumerable.Repeat((byte)0xEE, PageSize).ToArray());
        }

        SaveStore.Open(fx.Dir);

        // The default -1 tells a lost key from key 0, whose stored value is 0.
        for (int i = 0; i < Keys; i++)
            if (!onPage.Contains(i)) Assert.True(SaveStore.GetInt($"key number {i:D4}", -1) == i, $"key number {i:D4} was lost");
        int kept = Enumerable.Range(0, Keys).Count(i => SaveStore.HasKey($"key number {i:D4}"));
        Assert.Contains($"with the {kept} rows that read back cleanly", Assert.Single(fx.Errors));
        Assert.Equal(fx.DbPath, SaveStore.FilePath);
    }

    [Fact]
    public void Two_stores_opening_one_fresh_folder_at_once_both_open_it()
    {
        for (int round = 0; round < 30; round++)
        {
            // A new folder per round, because only the first open of a folder has to create the
            // store.
            string dir = Path.Combine(fx.Dir, "round" + round);
            var a = new SaveStoreState();
            var b = new SaveStoreState();
            // Holds both threads until each is ready, so the two Open calls overlap as closely as
            // possible.
            using var start = new Barrier(2);
            var ta = new Thread(() => { start.SignalAndWait(); a.Open(dir); });
            var tb = new Thread(() => { start.SignalAndWait(); b.Open(dir); });
            ta.Start(); tb.Start();
            ta.Join(); tb.Join();
            Assert.True(a.FilePath != null && b.FilePath != null, $"round {round}: a {a.FilePath}, b {b.FilePath}");
            a.SetInt("from a", 1);
            b.SetInt("from b", 2);
            a.Close();
            b.Close();
        }
        Assert.Empty(fx.Errors);
    }
}
