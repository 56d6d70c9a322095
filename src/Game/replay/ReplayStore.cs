using System.Globalization;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// The replays/ folder of the data folder: the best won run of each level (best-level-N.replay) and the last five
/// finished runs (run-TIME-level-N.replay). Files are written beside their place and moved there whole, never
/// through a symbolic link, and read only when they are regular files.
/// </summary>
public static class ReplayStore
{
    public const string FolderName = "replays";
    public const int RunsKept = 5;

    /// <summary>The folder, when the store lives in a data folder (a store in memory keeps no replays).</summary>
    public static string? Folder =>
        SaveStore.FilePath is { } db && Path.GetDirectoryName(db) is { Length: > 0 } dir ? Path.Combine(dir, FolderName) : null;

    public static string BestName(int level) => string.Create(CultureInfo.InvariantCulture, $"best-level-{level + 1}.replay");

    public static string? BestPath(int level) => Folder is { } f ? Path.Combine(f, BestName(level)) : null;

    /// <summary>
    /// Keeps a finished run: always among the last five, and as the level's best when it is a win faster than the
    /// best kept (or there is none readable). Gives the run's own file, or null when it could not be written (logged).
    /// </summary>
    public static string? Keep(ReplayFile run)
    {
        var folder = Folder;
        if (folder == null) return null;
        try
        {
            if (!Ready(folder)) return null;
            var bytes = run.ToBytes();
            string name = string.Create(CultureInfo.InvariantCulture, $"run-{run.RecordedAt:yyyyMMdd-HHmmss-fff}-level-{run.Level + 1}.replay");
            string path = Path.Combine(folder, name);
            Write(path, bytes);
            Prune(folder);
            if (run.Outcome == RunOutcome.Won)
            {
                var best = LoadBest(run.Level, quiet: true);
                if (best == null || run.RunSteps < best.RunSteps) Write(Path.Combine(folder, BestName(run.Level)), bytes);
            }
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"replay not kept: {e.Message}");
            return null;
        }
    }

    /// <summary>The level's best run, if one is kept that this game plays; a refused one is said once and left alone.</summary>
    public static ReplayFile? LoadBest(int level, bool quiet = false)
    {
        var path = BestPath(level);
        if (path == null || DataFiles.KindOf(path) != FileKind.Regular) return null;
        try
        {
            return Read(path);
        }
        catch (ReplayRefusedException e)
        {
            if (!quiet) Log.Info($"the best run of level {level + 1} is not used: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads and checks a replay file (<see cref="ReplayFile.Parse"/>); a file too large or unreadable is refused too.</summary>
    public static ReplayFile Read(string path, Func<int, bool>? levelExists = null)
    {
        byte[] bytes;
        try
        {
            var kind = DataFiles.KindOf(path);
            if (kind == FileKind.Missing) throw new ReplayRefusedException("there is no such file");
            if (kind is FileKind.Directory or FileKind.Fifo or FileKind.Other) throw new ReplayRefusedException("it is not a regular file");
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > ReplayFile.MaxBytes) throw new ReplayRefusedException("it is larger than any replay");
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayRefusedException("it cannot be read (" + e.Message + ")");
        }
        return ReplayFile.Parse(bytes, levelExists ?? (level => LevelDefinitions.Current.At(level) != null));
    }

    static bool Ready(string folder)
    {
        var kind = DataFiles.KindOf(folder);
        if (kind == FileKind.Missing) Directory.CreateDirectory(folder);
        else if (kind != FileKind.Directory)
        {
            Log.Warning($"replays not kept: {folder} is not a folder");
            return false;
        }
        return true;
    }

    static void Write(string path, byte[] bytes)
    {
        string part = path + ".part";
        using (var s = DataFiles.OpenForWrite(part, truncate: true)) s.Write(bytes);
        // A rename replaces a link in the way instead of writing through it.
        File.Move(part, path, overwrite: true);
    }

    static void Prune(string folder)
    {
        var runs = Directory.GetFiles(folder, "run-*.replay").OrderDescending(StringComparer.Ordinal).Skip(RunsKept);
        foreach (var old in runs) File.Delete(old);
    }
}
