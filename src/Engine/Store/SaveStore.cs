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
}

/// <summary>
/// One run's persistent key-value store: 32-bit integers under case-sensitive keys. Reads come from
/// an in-memory copy; every write goes to that copy and is committed to the SQLite file before the
/// call returns. Until <see cref="Open"/> is called the store lives in memory only.
/// </summary>
public sealed class SaveStoreState
{
    readonly object Gate = new();
    readonly Dictionary<string, int> Cache = new(StringComparer.Ordinal);
    SaveFile? file;
    // Set after a failed write so a dead disk gives one error line, not one per write.
    bool writeFailing;

    /// <summary>The store file in use, or null while the store lives in memory only.</summary>
    public string? FilePath
    {
        get { lock (Gate) return file?.Path; }
    }

    /// <summary>
    /// Opens (or creates) DIR/save.db and loads it. A file that cannot be read is moved aside as
    /// save.db.corrupt-TIMESTAMP, one error line is logged, and a fresh store is started.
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
                file = SaveFile.Open(path, Cache);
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
                // Locked, unwritable or missing folder: the bytes may be fine, so the file is left alone.
                Cache.Clear();
                Log.Error("save store " + path + " could not be opened (" + e.Message + "); progress of this run will not be saved");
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

    /// <summary>Closes the file; the store is then empty and in memory only.</summary>
    public void Close() => UseInMemory();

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

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            Cache[key] = value;
            if (file == null) return;
            try
            {
                file.Write(key, value);
                writeFailing = false;
            }
            catch (SqliteException e)
            {
                ReportWriteFailure(key, e);
            }
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (!Cache.Remove(key) || file == null) return;
            try
            {
                file.Delete(key);
                writeFailing = false;
            }
            catch (SqliteException e)
            {
                ReportWriteFailure(key, e);
            }
        }
    }

    void ReportWriteFailure(string key, SqliteException e)
    {
        if (writeFailing) return;
        writeFailing = true;
        Log.Error("save store could not write \"" + key + "\" to " + file!.Path + " (" + e.Message + "); values hold for this run only");
    }

    /// <summary>
    /// A store on a read-only folder or disk: its rows are read so the player's progress shows, and this run's
    /// changes hold in memory only, said once.
    /// </summary>
    void OpenReadOnly(string path, string reason)
    {
        try
        {
            SaveFile.ReadOnly(path, Cache);
            Log.Warning("save store " + path + " is read-only (" + reason + "); progress shows, but changes of this run will not be saved");
        }
        catch (UnreadableSaveFileException unreadable)
        {
            Cache.Clear();
            Log.Error("save store " + path + " is read-only and could not be read (" + unreadable.Message + "); progress of this run will not be saved");
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Cache.Clear();
            Log.Error("save store " + path + " could not be opened (" + e.Message + "); progress of this run will not be saved");
        }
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
            foreach (var (key, value) in SaveFile.Salvage(path)) Cache[key] = value;
            return head + " and could not be moved aside (" + e.Message + "); " + Cache.Count +
                " rows that read back cleanly hold for this run, which will not be saved";
        }
        // What still reads back cleanly is carried over: one bad page or row costs only what it held.
        var kept = SaveFile.Salvage(aside);
        try
        {
            file = SaveFile.Open(path, Cache);
            if (kept.Count > 0) file.WriteAll(kept);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or UnreadableSaveFileException or ReadOnlySaveFileException)
        {
            file?.Dispose();
            file = null;
            Cache.Clear();
            foreach (var (key, value) in kept) Cache[key] = value;
            return head + "; moved it to " + aside + " but a fresh store could not be created (" + e.Message + "); " +
                kept.Count + " rows read back cleanly and hold for this run, which will not be saved";
        }
        foreach (var (key, value) in kept) Cache[key] = value;
        return head + "; moved it to " + aside + " and started a fresh store with the " + kept.Count + " rows that read back cleanly";
    }

    static string SetAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string aside = path + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(aside) || File.Exists(aside + "-wal"); n++)
            aside = path + ".corrupt-" + stamp + "-" + n;
        File.Move(path, aside);
        // The journal belongs to the bad file: keep it beside it, so a fresh store does not replay it.
        foreach (string suffix in new[] { "-wal", "-journal" })
            if (File.Exists(path + suffix))
                File.Move(path + suffix, aside + suffix);
        if (File.Exists(path + "-shm"))
            File.Delete(path + "-shm");
        return aside;
    }

    void CloseFile()
    {
        file?.Dispose();
        file = null;
        writeFailing = false;
    }
}
