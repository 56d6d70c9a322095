using Microsoft.Data.Sqlite;

namespace Furrowfield.Engine;

/// <summary>The current runtime's save store (see <see cref="SaveStoreState"/>).</summary>
public static class SaveStore
{
    public const string FileName = "save.db";

    [ThreadStatic] static SaveStoreState? idle;
    // A tool with no runtime (the store writer) gets a store of its own thread.
    static SaveStoreState S => Runtime.Current?.Store ?? (idle ??= new SaveStoreState());

    /// <summary>The store file in use, or null while the store lives in memory only.</summary>
    public static string? FilePath => S.FilePath;

    /// <summary>$XDG_DATA_HOME/Furrowfield, else ~/.local/share/Furrowfield.</summary>
    public static string DefaultDataDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // Relative values are invalid for XDG variables and are ignored like an unset one.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "Furrowfield");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        return Path.Combine(home, ".local", "share", "Furrowfield");
    }

    public static void Open(string dataDir) => S.Open(dataDir);
    public static void UseInMemory() => S.UseInMemory();
    public static void Close() => S.Close();
    public static int GetInt(string key) => S.GetInt(key);
    public static int GetInt(string key, int defaultValue) => S.GetInt(key, defaultValue);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    /// <summary>Writes several keys as one change: after a crash either all of them are on disk or none.</summary>
    public static void SetTogether(params (string Key, int Value)[] writes) => S.SetTogether(writes);
    /// <summary>
    /// The value under the key, checked against what it means: one <paramref name="mend"/> changes is replaced by what
    /// it gives (written back), with one warning line. A key never written reads <paramref name="defaultValue"/>.
    /// </summary>
    public static int GetMended(string key, int defaultValue, Func<int, int> mend, string meaning) => S.GetMended(key, defaultValue, mend, meaning);
    /// <summary>Why this run's changes are not reaching the disk, or <see cref="StoreTrouble.None"/>.</summary>
    public static StoreTrouble Trouble => S.Trouble;
    /// <summary>Changes held in memory until the store can write again.</summary>
    public static int HeldChanges => S.HeldChanges;
}

/// <summary>Why a store's changes are not reaching the disk.</summary>
public enum StoreTrouble
{
    None,
    /// <summary>The disk is full; held changes are written once there is room.</summary>
    DiskFull,
    /// <summary>The store's file, folder or disk takes no writes; changes hold for the run only.</summary>
    ReadOnly,
    /// <summary>Another program holds the file locked; held changes are written once it lets go.</summary>
    Locked,
    /// <summary>Writing failed for another reason (a failing disk); held changes are tried again.</summary>
    CannotWrite,
}

/// <summary>
/// One run's persistent key-value store: 32-bit integers under case-sensitive keys. Reads come from
/// an in-memory copy; every write goes to that copy and is committed to the SQLite file before the
/// call returns. When the file takes no writes (full disk, locked, read-only) the values hold in memory, the cause
/// shows in <see cref="Trouble"/>, and the held changes are written as soon as the file takes them again.
/// Until <see cref="Open"/> is called the store lives in memory only.
/// </summary>
public sealed class SaveStoreState
{
    readonly object Gate = new();
    readonly Dictionary<string, int> Cache = new(StringComparer.Ordinal);
    // Changes the file has not taken yet, the latest per key (null: deleted), kept until a write succeeds.
    readonly Dictionary<string, int?> held = new(StringComparer.Ordinal);
    SaveFile? file;
    // The file to open again when the open itself failed for want of room or a lock; null when there is none to retry.
    string? retryPath;
    double lastRetry = double.NegativeInfinity;

    /// <summary>How often, in seconds of the run, held changes are tried again between writes.</summary>
    public const double RetrySeconds = 2;

    /// <summary>Before each row the file writes (tests: a full disk or a kill between two rows).</summary>
    internal Action<string>? BeforeRowWrite { get; set; }

    /// <summary>The store file in use, or null while the store lives in memory only.</summary>
    public string? FilePath
    {
        get { lock (Gate) return file?.Path; }
    }

    public StoreTrouble Trouble
    {
        get { lock (Gate) return trouble; }
    }

    StoreTrouble trouble;

    public int HeldChanges
    {
        get { lock (Gate) return held.Count; }
    }

    /// <summary>
    /// Opens (or creates) DIR/save.db and loads it. A file that cannot be read is moved aside as
    /// save.db.corrupt-TIMESTAMP, one error line is logged, and a fresh store is started. So is a symbolic link,
    /// FIFO or device in the store's place: the store writes through none of them.
    /// </summary>
    public void Open(string dataDir)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        lock (Gate)
        {
            CloseFile();
            Cache.Clear();
            string path = Path.Combine(dataDir, SaveStore.FileName);
            try
            {
                Directory.CreateDirectory(dataDir);
                if (UnsafePart(path) is { } unsafePart)
                {
                    Log.Error(Replace(path, unsafePart));
                    return;
                }
                file = SaveFile.Open(path, Cache, this);
            }
            catch (UnreadableSaveFileException unreadable)
            {
                Cache.Clear();
                Log.Error(Recover(path, unreadable.Message));
            }
            catch (ReadOnlySaveFileException readOnly)
            {
                Cache.Clear();
                OpenReadOnly(path, readOnly.Message);
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
            {
                // Full, locked or unwritable: the bytes may be fine, so the file is left alone, what it holds is
                // shown, and the open is tried again with the next write.
                Cache.Clear();
                retryPath = path;
                trouble = Classify(e);
                string shown = "";
                if (File.Exists(path))
                {
                    try { SaveFile.ReadOnly(path, Cache); shown = "; " + Cache.Count + " saved values show"; }
                    catch (Exception readFault) when (readFault is SqliteException or IOException or UnauthorizedAccessException or UnreadableSaveFileException) { Cache.Clear(); }
                }
                Log.Error("save store " + path + " could not be opened (" + e.Message + ")" + shown +
                    "; this run's changes are held and saved once it can be written");
            }
        }
    }

    /// <summary>Switches to an empty store that lives in memory only (tests).</summary>
    public void UseInMemory()
    {
        lock (Gate)
        {
            CloseFile();
            Cache.Clear();
        }
    }

    /// <summary>Closes the file (one last try for held changes first); the store is then empty and in memory only.</summary>
    public void Close()
    {
        lock (Gate)
        {
            if (held.Count > 0) TryWriteHeld(quiet: true);
            CloseFile();
            Cache.Clear();
        }
    }

    public int GetInt(string key) => GetInt(key, 0);

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
            return Cache.TryGetValue(key, out int value) ? value : defaultValue;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
            return Cache.ContainsKey(key);
    }

    /// <summary>See <see cref="SaveStore.GetMended"/>.</summary>
    public int GetMended(string key, int defaultValue, Func<int, int> mend, string meaning)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(mend);
        int value;
        lock (Gate)
            if (!Cache.TryGetValue(key, out value)) return defaultValue;
        int good = mend(value);
        if (good == value) return value;
        // Written back, so the next read finds a good value and the warning is said once.
        Log.Warning("saved value \"" + key + "\" = " + value.ToString(System.Globalization.CultureInfo.InvariantCulture) +
            " is not " + meaning + "; using " + good.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SetInt(key, good);
        return good;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            Cache[key] = value;
            Hold(key, value);
        }
    }

    /// <summary>Writes all the keys in one transaction: a crash or a full disk leaves either all of them or none on disk.</summary>
    public void SetTogether(params (string Key, int Value)[] writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        foreach (var (key, _) in writes) ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            foreach (var (key, value) in writes)
            {
                Cache[key] = value;
                if (file != null || retryPath != null) held[key] = value;
            }
            TryWriteHeld(quiet: false);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (!Cache.Remove(key)) return;
            Hold(key, null);
        }
    }

    void Hold(string key, int? value)
    {
        // A store with no file to write (in memory, or read-only) keeps its values for the run and nothing more.
        if (file == null && retryPath == null) return;
        held[key] = value;
        TryWriteHeld(quiet: false);
    }

    /// <summary>Tries the held changes again when a while has passed since the last try (the runtime calls this each frame).</summary>
    public void RetryHeldWrites(double now)
    {
        lock (Gate)
        {
            if (held.Count == 0 && retryPath == null) return;
            if (now - lastRetry < RetrySeconds) return;
            lastRetry = now;
            TryWriteHeld(quiet: false);
        }
    }

    /// <summary>Writes every held change in one transaction; on failure they stay held and the trouble is said once.</summary>
    void TryWriteHeld(bool quiet)
    {
        if (file == null && retryPath == null) return;
        try
        {
            if (file == null)
            {
                // The open failed earlier: what is on disk now is read into a scratch copy; this run's values stand.
                var onDisk = new Dictionary<string, int>(StringComparer.Ordinal);
                file = SaveFile.Open(retryPath!, onDisk, this);
                foreach (var (key, value) in onDisk)
                    if (!Cache.ContainsKey(key) && !held.ContainsKey(key)) Cache[key] = value;
                retryPath = null;
            }
            if (held.Count > 0) file.WriteAll(held);
            int count = held.Count;
            held.Clear();
            if (trouble != StoreTrouble.None)
            {
                trouble = StoreTrouble.None;
                Log.Info("save store " + file.Path + " can be written again; the " + count + " changes held meanwhile are saved");
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or UnreadableSaveFileException or ReadOnlySaveFileException)
        {
            var was = trouble;
            string where = file?.Path ?? retryPath ?? "the store";
            trouble = e is ReadOnlySaveFileException or UnreadableSaveFileException ? StoreTrouble.ReadOnly : Classify(e);
            if (file == null && e is UnreadableSaveFileException or ReadOnlySaveFileException)
            {
                // The file went bad or read-only meanwhile: this run's values hold for the run only.
                retryPath = null;
                held.Clear();
                if (!quiet) Log.Error("save store " + where + " can no longer be opened (" + e.Message + "); this run's values hold for the run only");
                return;
            }
            if (quiet || was != StoreTrouble.None) return;
            Log.Error("save store could not write " + where + " (" + e.Message + "); " + held.Count +
                " changes are held for this run and saved once it can be written");
        }
    }

    StoreTrouble Classify(Exception e, string? path = null) => e switch
    {
        SqliteException { SqliteErrorCode: SqliteFull } => StoreTrouble.DiskFull,
        SqliteException { SqliteErrorCode: SqliteBusy or SqliteLocked } => StoreTrouble.Locked,
        SqliteException { SqliteErrorCode: SqliteReadOnly or SqlitePerm } => StoreTrouble.ReadOnly,
        UnauthorizedAccessException => StoreTrouble.ReadOnly,
        IOException io when io.HResult == ENOSPC || io.Message.Contains("No space left", StringComparison.Ordinal) => StoreTrouble.DiskFull,
        // A full disk often surfaces as a plain I/O error (the shared-memory file cannot grow): ask the disk.
        _ when NoRoomLeft(path ?? file?.Path ?? retryPath) => StoreTrouble.DiskFull,
        _ => StoreTrouble.CannotWrite,
    };

    static bool NoRoomLeft(string? path)
    {
        if (path == null) return false;
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            return dir != null && new DriveInfo(dir).AvailableFreeSpace < 64 * 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    const int SqliteFull = 13, SqliteBusy = 5, SqliteLocked = 6, SqliteReadOnly = 8, SqlitePerm = 3;
    const int ENOSPC = 28;

    /// <summary>
    /// A store on a read-only folder or disk: its rows are read so the player's progress shows, and this run's
    /// changes hold in memory only, said once. A damaged one is read row by row, as on a writable disk.
    /// </summary>
    void OpenReadOnly(string path, string reason)
    {
        trouble = StoreTrouble.ReadOnly;
        try
        {
            SaveFile.ReadOnly(path, Cache);
            Log.Warning("save store " + path + " is read-only (" + reason + "); progress shows, but changes of this run will not be saved");
        }
        catch (UnreadableSaveFileException unreadable)
        {
            Cache.Clear();
            foreach (var (key, value) in SaveFile.Salvage(path)) Cache[key] = value;
            Log.Error("save store " + path + " is read-only and could not be read whole (" + unreadable.Message + "); the " +
                Cache.Count + " rows that read back cleanly show, but changes of this run will not be saved");
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Cache.Clear();
            foreach (var (key, value) in SaveFile.Salvage(path)) Cache[key] = value;
            Log.Error("save store " + path + " is read-only and could not be opened (" + e.Message + ")" +
                (Cache.Count > 0 ? "; the " + Cache.Count + " rows that read back cleanly show, but changes" : "; progress") +
                " of this run will not be saved");
        }
    }

    /// <summary>The store file or one of its journals when it is a link, FIFO or device rather than a file.</summary>
    static string? UnsafePart(string path)
    {
        foreach (string suffix in new[] { "", "-wal", "-shm", "-journal" })
        {
            var kind = DataFiles.KindOf(path + suffix);
            if (kind is not (FileKind.Regular or FileKind.Missing))
                return path + suffix + " is " + UnsafeDataFileException.Describe(kind);
        }
        return null;
    }

    /// <summary>Moves a store that is no plain file aside (the link itself, never what it points at) and starts afresh.</summary>
    string Replace(string path, string what)
    {
        string aside;
        try { aside = SetAside(path, anyKind: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            trouble = StoreTrouble.ReadOnly;
            return "save store " + what + ", not a file, and could not be moved aside (" + e.Message + "); progress of this run will not be saved";
        }
        try
        {
            file = SaveFile.Open(path, Cache, this);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or UnreadableSaveFileException or ReadOnlySaveFileException)
        {
            file = null;
            Cache.Clear();
            trouble = Classify(e, path);
            return "save store " + what + ", not a file; moved it to " + aside + " but a fresh store could not be created (" + e.Message + ")";
        }
        return "save store " + what + ", not a file; moved it to " + aside + " and started a fresh store";
    }

    /// <summary>Sets the unreadable file aside and opens a fresh one; returns the one line to log.</summary>
    string Recover(string path, string reason)
    {
        string head = "save store " + path + " could not be read (" + reason + ")";
        string aside;
        try
        {
            aside = SetAside(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A damaged store on a read-only disk: what still reads back shows for this run at least.
            trouble = StoreTrouble.ReadOnly;
            foreach (var (key, value) in SaveFile.Salvage(path)) Cache[key] = value;
            return head + " and could not be moved aside (" + e.Message + "); " + Cache.Count +
                " rows that read back cleanly hold for this run, which will not be saved";
        }
        // What still reads back cleanly is carried over: one bad page or row costs only what it held.
        var kept = SaveFile.Salvage(aside);
        try
        {
            file = SaveFile.Open(path, Cache, this);
            if (kept.Count > 0) file.WriteAll(kept.ToDictionary(kv => kv.Key, kv => (int?)kv.Value, StringComparer.Ordinal));
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or UnreadableSaveFileException or ReadOnlySaveFileException)
        {
            file?.Dispose();
            file = null;
            Cache.Clear();
            foreach (var (key, value) in kept) Cache[key] = value;
            trouble = Classify(e, path);
            if (trouble != StoreTrouble.ReadOnly)
            {
                // Room or the lock may come back: the rows carried over are written then.
                retryPath = path;
                foreach (var (key, value) in kept) held[key] = value;
            }
            return head + "; moved it to " + aside + " but a fresh store could not be created (" + e.Message + "); " +
                kept.Count + " rows read back cleanly and hold for this run" +
                (retryPath != null ? ", saved once the store can be written" : ", which will not be saved");
        }
        foreach (var (key, value) in kept) Cache[key] = value;
        return head + "; moved it to " + aside + " and started a fresh store with the " + kept.Count + " rows that read back cleanly";
    }

    static string SetAside(string path, bool anyKind = false)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string aside = path + ".corrupt-" + stamp;
        for (int n = 2; DataFiles.KindOf(aside) != FileKind.Missing || DataFiles.KindOf(aside + "-wal") != FileKind.Missing; n++)
            aside = path + ".corrupt-" + stamp + "-" + n;
        // File.Move renames a link itself, never its target.
        if (DataFiles.KindOf(path) != FileKind.Missing) File.Move(path, aside);
        // The journal belongs to the bad file: keep it beside it, so a fresh store does not replay it.
        foreach (string suffix in new[] { "-wal", "-journal" })
            if (DataFiles.KindOf(path + suffix) != FileKind.Missing)
                File.Move(path + suffix, aside + suffix);
        if (DataFiles.KindOf(path + "-shm") != FileKind.Missing)
        {
            if (anyKind && DataFiles.KindOf(path + "-shm") != FileKind.Regular) File.Move(path + "-shm", aside + "-shm");
            else File.Delete(path + "-shm");
        }
        return aside;
    }

    void CloseFile()
    {
        file?.Dispose();
        file = null;
        retryPath = null;
        held.Clear();
        trouble = StoreTrouble.None;
        lastRetry = double.NegativeInfinity;
    }
}
