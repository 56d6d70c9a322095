namespace Furrowfield.Engine;

/// <summary>Single plain-text lines at info, warning and error level, to standard output and the log file.</summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? file;

    /// <summary>Where the log file is written, once opened.</summary>
    public static string? FilePath { get; private set; }

    [ThreadStatic] static Action<string>? heard;

    /// <summary>
    /// Every line written on the subscribing thread also goes here (tests capture output this way). A runtime
    /// runs on one thread and outside callbacks are posted to it, so this hears everything a run logs, and
    /// nothing from a run on another thread.
    /// </summary>
    public static event Action<string>? LineWritten
    {
        add => heard += value;
        remove => heard -= value;
    }

    /// <summary>Whether lines also go to standard output and standard error (the process's choice).</summary>
    public static bool EchoToConsole { get; set; } = true;

    public static void OpenFile(string dataDir)
    {
        string? failed = null;
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            FilePath = Path.Combine(dataDir, "furrowfield.log");
            try
            {
                Directory.CreateDirectory(dataDir);
                file = new StreamWriter(new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An unwritable data folder costs the log file, not the game: lines still go to the console.
                failed = $"log file {FilePath} could not be opened ({e.Message}); logging to the console only";
                FilePath = null;
            }
        }
        if (failed != null) Error(failed);
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    public static void Info(string message) => Write("INFO", message);
    public static void Warning(string message) => Write("WARN", message);
    public static void Error(string message) => Write("ERROR", message);

    static void Write(string level, string message)
    {
        string line = level + " " + message.Replace('\n', ' ').Replace('\r', ' ');
        lock (Gate)
        {
            if (EchoToConsole)
            {
                if (level == "ERROR") Console.Error.WriteLine(line);
                else Console.Out.WriteLine(line);
            }
            file?.WriteLine(DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ") + " " + line);
        }
        heard?.Invoke(line);
    }
}
