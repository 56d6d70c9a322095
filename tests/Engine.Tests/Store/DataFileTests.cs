/*
 * Checks what start-up does when names in the data folder turn out to be links or FIFOs, and which
 * paths the script runner accepts. Plant sets the obstacle before the code under test opens the
 * folder and hands back the link's target, so a test can see afterwards whether bytes went through
 * it. The refusal cases take the lock and then open the log; the store cases work on a Runtime's
 * store and reopen the folder with a second state. The log is static, so tests unhook their
 * handlers and Dispose closes the log file before the folder goes.
 */
using System.Runtime.InteropServices;
using Xunit;

namespace Furrowfield.Engine.Tests.Store;

/// <summary>
/// Every file the game writes in its data folder, with a symbolic link or a FIFO in its place: the log, the lock and
/// the pid file are refused naming the file, the store is moved aside and started afresh, and nothing is written
/// through a link or waited for on a FIFO.
/// </summary>
[Collection(Furrowfield.Engine.Tests.ProcessWide.Name)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class DataFileTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "ff-datafiles-" + Guid.NewGuid().ToString("N"));
    readonly string elsewhere;
    readonly Runtime runtime = new();

    public DataFileTests()
    {
        Directory.CreateDirectory(dir);
        // A sibling of the data folder but still under dir, so link targets lie outside what the
        // game owns and one recursive delete clears both.
        elsewhere = Path.Combine(dir, "elsewhere");
        Directory.CreateDirectory(elsewhere);
    }

    public void Dispose()
    {
        runtime.Dispose();
        // A test that failed midway may have left the static log on a file in this folder, and it
        // would stay open into the next test.
        Log.CloseFile();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns 0 on success and -1 on failure without throwing, so callers assert on 0.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    /// <summary>
    /// The constructor does not create this folder: Plant does, and the plain-folder test hands it
    /// over while it does not exist yet.
    /// </summary>
    string Data => Path.Combine(dir, "data");

    /// <summary>Puts a link or a FIFO where the game writes <paramref name="name"/>; returns the link's target (null for a FIFO).</summary>
    string? Plant(string name, string kind, bool targetExists)
    {
        Directory.CreateDirectory(Data);
        string at = Path.Combine(Data, name);
        if (kind == "fifo")
        {
            // Read in threes the bits are octal 644: the owner reads and writes, others read.
            Assert.Equal(0, mkfifo(at, 0b110_100_100));
            return null;
        }
        string target = Path.Combine(elsewhere, name + ".target");
        // Without this the link dangles, and a create through it would bring the target into
        // being, which the caller can then detect.
        if (targetExists) File.WriteAllText(target, "precious\n");
        File.CreateSymbolicLink(at, target);
        return target;
    }

    public static TheoryData<string, string, bool> Cases()
    {
        // Three names with three obstacles each give nine rows; the flag has no effect on a FIFO,
        // which has no target.
        var data = new TheoryData<string, string, bool>();
        foreach (var file in new[] { Log.FileName, DataFolderLock.FileName, DataFolderLock.OwnerFileName })
        {
            data.Add(file, "link", true);
            data.Add(file, "link", false);
            data.Add(file, "fifo", false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_link_or_FIFO_as_the_log_lock_or_pid_file_is_refused_naming_it_and_nothing_is_written_through_it(string file, string kind, bool targetExists)
    {
        string? target = Plant(file, kind, targetExists);
        var start = DateTime.UtcNow;
        var refused = Assert.Throws<UnsafeDataFileException>(() =>
        {
            // Both calls share the lambda because whichever meets the planted file has to throw;
            // if that is OpenFile, the using still disposes the folder lock.
            using var folder = DataFolderLock.TryTake(Data, out _);
            Log.OpenFile(Data);
        });
        Assert.Equal(Path.Combine(Data, file), refused.FilePath);
        Assert.Contains(Path.Combine(Data, file) + " is " + (kind == "fifo" ? "a FIFO" : "a symbolic link"), refused.Message);
        // Opening a FIFO normally waits for someone at the other end, so a quick return shows that
        // start-up did not wait.
        Assert.True(DateTime.UtcNow - start < TimeSpan.FromSeconds(20), "the FIFO held the start up");
        if (target != null)
        {
            if (targetExists) Assert.Equal("precious\n", File.ReadAllText(target));
            else Assert.False(File.Exists(target), "the link's target was created");
        }
        Assert.NotEqual(Path.Combine(Data, Log.FileName), Log.FilePath);
    }

    /// <summary>
    /// SQLite finds the -wal and -shm files by name beside the database, so an obstacle there
    /// matters as much as one in place of the store itself.
    /// </summary>
    public static TheoryData<string, string> StoreCases() => new()
    {
        { SaveStore.FileName, "link" }, { SaveStore.FileName, "fifo" },
        { SaveStore.FileName + "-wal", "link" }, { SaveStore.FileName + "-shm", "link" }, { SaveStore.FileName + "-wal", "fifo" },
    };

    [Theory]
    [MemberData(nameof(StoreCases))]
    public void A_link_or_FIFO_as_the_store_is_moved_aside_and_a_fresh_store_works(string file, string kind)
    {
        string? target = Plant(file, kind, targetExists: true);
        var errors = new List<string>();
        void Heard(string l) { if (l.StartsWith("ERROR")) errors.Add(l); }
        Log.LineWritten += Heard;
        try
        {
            runtime.Store.Open(Data);
            runtime.Store.SetInt("TotalCoins", 833);
            Assert.Equal(Path.Combine(Data, SaveStore.FileName), runtime.Store.FilePath);
            runtime.Store.Close();
        }
        finally { Log.LineWritten -= Heard; }
        // One planted file gives one ERROR line over the open, the write and the close.
        var error = Assert.Single(errors);
        Assert.Contains(Path.Combine(Data, file) + " is " + (kind == "fifo" ? "a FIFO" : "a symbolic link"), error);
        Assert.Contains("moved it to", error);
        // The target keeps its path and content, so the move took the link and not what it points
        // to.
        if (target != null) Assert.Equal("precious\n", File.ReadAllText(target));
        Assert.Equal(FileKind.Regular, DataFiles.KindOf(Path.Combine(Data, SaveStore.FileName)));
        // A second state has nothing in memory, so 833 can only come from the fresh file.
        var again = new SaveStoreState();
        again.Open(Data);
        Assert.Equal(833, again.GetInt("TotalCoins"));
        again.Close();
    }

    [Fact]
    public void A_plain_folder_still_gets_its_log_lock_and_pid_file()
    {
        using (var folder = DataFolderLock.TryTake(Data, out string? inUse))
        {
            Assert.True(folder!.Held);
            Assert.Null(inUse);
            Log.OpenFile(Data);
            Log.Info("hello");
            Log.CloseFile();
            // Read while the lock is still held: the pid file holds this process's id and a
            // newline.
            Assert.Equal(Environment.ProcessId + "\n", File.ReadAllText(Path.Combine(Data, DataFolderLock.OwnerFileName)));
        }
        Assert.EndsWith("INFO hello", File.ReadAllText(Path.Combine(Data, Log.FileName)).TrimEnd());
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    [InlineData("big")]
    [InlineData("folder")]
    public void A_script_that_is_no_regular_file_of_at_most_a_megabyte_is_refused_at_once(string kind)
    {
        string path = Path.Combine(dir, "run.script");
        switch (kind)
        {
            case "fifo": Assert.Equal(0, mkfifo(path, 0b110_100_100)); break;
            // Reading this device never reaches an end, so a refusal must come without reading it
            // through.
            case "/dev/zero": path = "/dev/zero"; break;
            // One line more than fits: with a limit of 20 bytes, 20 / 7 + 1 = 3 lines of 7 bytes
            // make 21. The division rounds down, so the result is over the limit whatever its
            // value.
            case "big": File.WriteAllText(path, string.Concat(Enumerable.Repeat("wait 1\n", ScriptRunner.MaxFileBytes / 7 + 1))); break;
            case "folder": Directory.CreateDirectory(path); break;
        }
        var start = DateTime.UtcNow;
        var e = Assert.Throws<ScriptException>(() => ScriptRunner.FromFile(path));
        Assert.StartsWith(path + ": cannot be read as a script (", e.Message);
        Assert.Contains(kind switch { "fifo" => "a FIFO", "/dev/zero" => "a device", "big" => "larger than 1 MB", _ => "a folder" }, e.Message);
        Assert.True(DateTime.UtcNow - start < TimeSpan.FromSeconds(20));
    }

    [Fact]
    public void A_script_of_exactly_a_megabyte_and_a_link_to_a_script_are_read()
    {
        string path = Path.Combine(dir, "run.script");
        string line = "wait 1\n";
        string text = string.Concat(Enumerable.Repeat(line, ScriptRunner.MaxFileBytes / line.Length));
        // Tops up what the rounded division left over, 0 to 6 characters: a limit of 20 gives two
        // lines, 14 bytes, and six '#'. The text is ASCII, so characters and bytes count the same.
        text += new string('#', ScriptRunner.MaxFileBytes - text.Length);
        File.WriteAllText(path, text);
        Assert.Equal(ScriptRunner.MaxFileBytes, new FileInfo(path).Length);
        ScriptRunner.FromFile(path);
        string link = Path.Combine(dir, "link.script");
        // Scripts differ from the data files here: a link is followed as long as it leads to a
        // regular file.
        File.CreateSymbolicLink(link, path);
        ScriptRunner.FromFile(link);
    }
}
