/*
 * Puts the store and the log through writes that fail and checks what is held, what is reported
 * and what a later run reads. The store tests share one path: save, make writes fail, save again,
 * look at Trouble and the value in memory, remove the cause, call RetryHeldWrites, then read the
 * file through OnDisk. SmallDisk provides the real full disk, a second SQLite connection the lock,
 * and FlakyStream a log file that fails on command. Heard gathers ERROR lines from the static log
 * for the whole life of a test, so counts in errors cover every step. The last test throws from
 * the store's row hook to cut a change short.
 */
using Furrowfield.Tests.Shared;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Furrowfield.Engine.Tests.Store;

/// <summary>
/// A store and a log on a disk that fills up: nothing throws, the store says why it cannot save, holds this run's
/// values and saves them once there is room again, and the log drops what it cannot write and says so.
/// </summary>
[Collection(Furrowfield.Engine.Tests.ProcessWide.Name)]
public sealed class FullDiskTests : IDisposable
{
    readonly Runtime runtime = new();
    readonly List<string> errors = new();

    /// <summary>
    /// The event is static and would keep this instance alive and listening, so Dispose has to take
    /// the handler off again.
    /// </summary>
    public FullDiskTests() => Log.LineWritten += Heard;

    void Heard(string line)
    {
        if (line.StartsWith("ERROR", StringComparison.Ordinal)) errors.Add(line);
    }

    public void Dispose()
    {
        Log.LineWritten -= Heard;
        runtime.Dispose();
    }

    /// <summary>Values as a fresh run finds them on disk.</summary>
    static Dictionary<string, int> OnDisk(string dir, params string[] keys)
    {
        // A separate state reads only what reached the file, never values the tested store still
        // holds in memory.
        var store = new SaveStoreState();
        store.Open(dir);
        // Absent keys are left out, so a lost row makes the compared dictionaries differ in size
        // instead of passing for some number.
        var found = keys.Where(store.HasKey).ToDictionary(k => k, k => store.GetInt(k));
        store.Close();
        return found;
    }

    [SmallDiskFact]
    public void A_disk_that_fills_mid_run_holds_the_values_says_so_and_saves_them_when_room_comes_back()
    {
        using var disk = new SmallDisk();
        var store = runtime.Store;
        store.Open(disk.Dir);
        store.SetInt("TotalCoins", 100);
        disk.Fill();

        // A win on the full disk: the coins and the opened level hold for the run.
        for (int i = 0; i < 20 && store.Trouble == StoreTrouble.None; i++) store.SetInt("Filler" + i, i);
        // The fillers before this stop at the first reported trouble, so this pair meets a store
        // that already knows the disk is full. Both values must still be readable below.
        store.SetTogether(("TotalCoins", 933), ("Level2", 1));
        Assert.Equal(StoreTrouble.DiskFull, store.Trouble);
        Assert.Equal(933, store.GetInt("TotalCoins"));
        // The failed filler and the failed pair together give one ERROR line: it marks the start
        // of the trouble, not each lost write.
        Assert.Single(errors);
        Assert.Contains("full", errors[0]);

        // Tries while the disk is still full change nothing and say nothing more.
        store.RetryHeldWrites(100);
        Assert.Equal(StoreTrouble.DiskFull, store.Trouble);
        Assert.Single(errors);

        disk.Free();
        store.RetryHeldWrites(200);
        Assert.Equal(StoreTrouble.None, store.Trouble);
        // Nothing is left waiting, so the retry wrote the whole backlog and not just its first
        // change.
        Assert.Equal(0, store.HeldChanges);
        store.Close();
        Assert.Equal(new Dictionary<string, int> { ["TotalCoins"] = 933, ["Level2"] = 1 }, OnDisk(disk.Dir, "TotalCoins", "Level2"));
    }

    [SmallDiskFact]
    public void A_disk_full_at_start_shows_the_saved_progress_and_saves_this_runs_changes_once_there_is_room()
    {
        using var disk = new SmallDisk();
        // Seeds the disk through its own state and closes it, so the tested store meets 833 as
        // progress from an earlier run.
        var setup = new SaveStoreState();
        setup.Open(disk.Dir);
        setup.SetInt("TotalCoins", 833);
        setup.Close();
        // Taken after the close and before the disk fills, as the yardstick for the comparison
        // made while the new value is held.
        byte[] before = File.ReadAllBytes(Path.Combine(disk.Dir, SaveStore.FileName));
        disk.Fill();

        var store = runtime.Store;
        store.Open(disk.Dir);
        Assert.Equal(833, store.GetInt("TotalCoins"));
        store.SetInt("TotalCoins", 1666);
        Assert.Equal(StoreTrouble.DiskFull, store.Trouble);
        Assert.Equal(1666, store.GetInt("TotalCoins"));
        // 1666 is readable from the store while the database file is still byte for byte the old
        // one, so the change lives outside that file until the retry.
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(disk.Dir, SaveStore.FileName)));

        disk.Free();
        store.RetryHeldWrites(10);
        Assert.Equal(StoreTrouble.None, store.Trouble);
        store.Close();
        Assert.Equal(1666, OnDisk(disk.Dir, "TotalCoins")["TotalCoins"]);
        Assert.Single(errors);
    }

    [SmallDiskFact]
    public void The_log_on_a_full_disk_drops_lines_without_a_fault_and_counts_them_in_the_next_line_it_takes()
    {
        using var disk = new SmallDisk();
        var stderr = new StringWriter();
        var oldErr = Console.Error;
        // Console.Error belongs to the whole process, so the finally block must put the old writer
        // back even when an assertion fails.
        Console.SetError(stderr);
        try
        {
            Log.OpenFile(disk.Dir);
            Log.Info("before");
            disk.Fill();
            // Longer than a page each, so none fits in the room left in the file's last page.
            for (int i = 0; i < 5; i++) Log.Error("dropped " + i + new string('x', 5000));
            // Counts lines, not outages: five calls failed in a row, so five.
            Assert.Equal(5, Log.LinesLost);
            disk.Free();
            Log.Info("after");
            Log.CloseFile();
        }
        finally
        {
            Console.SetError(oldErr);
            // Does the closing when something above threw; after a normal run it is a second
            // close, which must do no harm.
            Log.CloseFile();
        }
        var lines = File.ReadAllLines(Path.Combine(disk.Dir, Log.FileName));
        Assert.EndsWith("INFO before", lines[0]);
        // The count goes in ahead of the first line that fits again, so it stands second to last,
        // at the place of the gap.
        Assert.EndsWith("WARN 5 log lines could not be written to this file (No space left on device)", lines[^2]);
        Assert.EndsWith("INFO after", lines[^1]);
        // Five lost lines lead to one complaint on standard error, since the disk filled once.
        Assert.Single(stderr.ToString().Split('\n'), l => l.Contains("could not be written"));
    }

    [Fact]
    public void A_store_another_program_holds_locked_says_so_and_saves_the_held_change_once_it_lets_go()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ff-locked-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = runtime.Store;
            store.Open(dir);
            store.SetInt("TotalCoins", 100);
            // Without pooling, disposing the connection closes its handle on the file instead of
            // parking it for reuse.
            using (var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dir, SaveStore.FileName), Pooling = false }.ToString()))
            {
                other.Open();
                // A transaction that is not deferred takes SQLite's write lock at once. A deferred
                // one would take no lock before its first statement, and the write below would go
                // through.
                using var hold = other.BeginTransaction(deferred: false);
                store.SetInt("TotalCoins", 933);
                Assert.Equal(StoreTrouble.Locked, store.Trouble);
                Assert.Equal(933, store.GetInt("TotalCoins"));
                // Frees the lock without changing a row, so the file still says 100 until the
                // retry brings 933.
                hold.Rollback();
            }
            store.RetryHeldWrites(10);
            Assert.Equal(StoreTrouble.None, store.Trouble);
            store.Close();
            Assert.Equal(933, OnDisk(dir, "TotalCoins")["TotalCoins"]);
            Assert.Single(errors);
        }
        finally
        {
            // Pooled connections keep file handles after they are disposed; emptying the pools
            // releases them before the folder is deleted.
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>A stream that takes writes only while allowed, and faults on closing too, as a dying disk may.</summary>
    sealed class FlakyStream : Stream
    {
        /// <summary>
        /// Tests flip this between log calls; while it is true, writing, flushing and closing all
        /// throw the same message, which the log is expected to quote.
        /// </summary>
        public bool Full;
        /// <summary>
        /// Holds the bytes that got through. Dispose leaves it alone, so a test can read it after
        /// the log has closed the stream.
        /// </summary>
        public readonly MemoryStream Taken = new();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => Taken.Length;
        public override long Position { get => Taken.Position; set => throw new NotSupportedException(); }
        public override void Flush() { if (Full) throw new IOException("No space left on device"); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count)
        {
            // Throws before taking a byte, so a refused write leaves no partial line in Taken.
            if (Full) throw new IOException("No space left on device");
            Taken.Write(buffer, offset, count);
        }
        protected override void Dispose(bool disposing)
        {
            if (Full) throw new IOException("No space left on device");
        }
    }

    [Fact]
    public void A_log_file_that_takes_no_writes_costs_lines_never_the_game_and_closing_it_never_throws()
    {
        var stream = new FlakyStream();
        var stderr = new StringWriter();
        var oldErr = Console.Error;
        Console.SetError(stderr);
        try
        {
            Log.UseStream(stream, "/stand-in/furrowfield.log");
            Log.Info("one");
            stream.Full = true;
            Log.Warning("two");
            Log.Error("three");
            // "two" and "three" were refused; "one" went in before the stream filled.
            Assert.Equal(2, Log.LinesLost);
            stream.Full = false;
            Log.Info("four");
            stream.Full = true;
            Log.Info("five");
            // The stream throws from its own Dispose here because Full is still true, and the log
            // has to swallow that. The second call meets a log with no file open.
            Log.CloseFile();
            Log.CloseFile();
        }
        finally
        {
            Console.SetError(oldErr);
            Log.CloseFile();
        }
        var text = System.Text.Encoding.UTF8.GetString(stream.Taken.ToArray()).TrimEnd('\n').Split('\n');
        // The three lines are "one", the WARN that counts two losses, and "four"; "five" came
        // after the stream filled again and never arrived.
        Assert.Equal(3, text.Length);
        Assert.EndsWith("INFO one", text[0]);
        Assert.EndsWith("WARN 2 log lines could not be written to this file (No space left on device)", text[1]);
        Assert.EndsWith("INFO four", text[2]);
        // Said once for each time the file stops taking lines.
        Assert.Equal(2, stderr.ToString().Split('\n').Count(l => l.Contains("could not be written")));
    }

    [Fact]
    public void A_kill_between_the_rows_of_one_change_leaves_all_of_them_or_none_on_disk()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ff-together-" + Guid.NewGuid().ToString("N"));
        try
        {
            var keys = new[] { "TotalCoins", "Level3", "Level4" };
            // Values 0 to 2 stop before the first, second or third row; 3 matches no row, so that
            // round checks that the change lands whole when nothing interrupts it.
            for (int killAt = 0; killAt <= keys.Length; killAt++)
            {
                var store = new SaveStoreState();
                store.Open(dir);
                // Each round reuses the folder, so the old values are put back first; otherwise
                // the uninterrupted result of one round could pass for that of the next.
                store.SetTogether(("TotalCoins", 2000), ("Level3", 0), ("Level4", 0));
                int rows = 0;
                // Compares first and counts afterwards. With killAt 1 the first row sees 0 and is
                // written, the second sees 1 and throws, leaving one row inside an unfinished
                // transaction.
                store.BeforeRowWrite = _ => { if (rows++ == killAt) throw new SimulatedKill(); };
                bool killed = false;
                try { store.SetTogether(("TotalCoins", 1167), ("Level3", 1), ("Level4", 1)); }
                catch (SimulatedKill) { killed = true; }
                store.BeforeRowWrite = null;
                // What a restart finds: the file as the transaction left it.
                var found = OnDisk(dir, keys);
                Assert.True(killed == (killAt < keys.Length), "kill at row " + killAt);
                var expected = killed
                    ? new Dictionary<string, int> { ["TotalCoins"] = 2000, ["Level3"] = 0, ["Level4"] = 0 }
                    : new Dictionary<string, int> { ["TotalCoins"] = 1167, ["Level3"] = 1, ["Level4"] = 1 };
                Assert.Equal(expected, found);
                // Takes the state off the file and empties the pools, so the next round's new
                // state opens the folder with no old connection on it.
                store.UseInMemory();
                SqliteConnection.ClearAllPools();
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Its own type, so the catch above cannot take a real store failure for the staged one.
    /// </summary>
    sealed class SimulatedKill : Exception;
}
