namespace Furrowfield.Engine;

/// <summary>Single plain-text lines at info, warning and error level, to standard output and the log file.</summary>
public static class Log
{
    static readonly object Gate = new();
    static Stream? file;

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

    /// <summary>
    /// Opens DIR/furrowfield.log for appending. A folder that takes no file costs the log file, not the game; a
    /// symbolic link, FIFO or device there is refused (<see cref="UnsafeDataFileException"/>), as the game writes
    /// through none of them.
    /// </summary>
    public static void OpenFile(string dataDir)
    {
        string? failed = null;
        lock (Gate)
        {
            CloseQuietly();
            FilePath = Path.Combine(dataDir, FileName);
            try
            {
                Directory.CreateDirectory(dataDir);
                file = DataFiles.OpenForWrite(FilePath, append: true);
            }
            catch (UnsafeDataFileException)
            {
                FilePath = null;
                throw;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Lines still go to the console.
                failed = $"log file {FilePath} could not be opened ({e.Message}); logging to the console only";
                FilePath = null;
            }
        }
        if (failed != null) Error(failed);
    }

    public const string FileName = "furrowfield.log";

    /// <summary>Writes to <paramref name="stream"/> as the log file (tests stand in a full disk this way).</summary>
    internal static void UseStream(Stream stream, string path)
    {
        lock (Gate)
        {
            CloseQuietly();
            file = stream;
            FilePath = path;
        }
    }

    /// <summary>Closes the log file; never throws, since it runs on the way out of every run, however that run went.</summary>
    public static void CloseFile()
    {
        lock (Gate) CloseQuietly();
    }

    static void CloseQuietly()
    {
        try { file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
        file = null;
        lost = 0;
    }

    /// <summary>Lines the log file did not take since it last took one (a full disk); the console still had them.</summary>
    public static int LinesLost
    {
        get { lock (Gate) return lost; }
    }

    static int lost;
    static string? lostReason;

    public static void Info(string message) => Write("INFO", message);
    public static void Warning(string message) => Write("WARN", message);
    public static void Error(string message) => Write("ERROR", message);

    static void Write(string level, string message)
    {
        string line = level + " " + Escape(message);
        lock (Gate)
        {
            if (EchoToConsole) ToConsole(level == "ERROR", line);
            if (file != null) ToFile(line);
        }
        heard?.Invoke(line);
    }

    static void ToConsole(bool error, string line)
    {
        // A closed or full console is no reason to stop the game either.
        try
        {
            if (error) Console.Error.WriteLine(line);
            else Console.Out.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    /// <summary>
    /// One line to the file; a line the file does not take (full disk, failing device) is dropped and counted, the
    /// loss said once on standard error, and the count written ahead of the next line the file takes.
    /// </summary>
    static void ToFile(string line)
    {
        string stamp = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture) + " ";
        string text = stamp + line + "\n";
        if (lost > 0)
            text = stamp + "WARN " + lost + " log line" + (lost == 1 ? "" : "s") + " could not be written to this file (" + lostReason + ")\n" + text;
        try
        {
            file!.Write(System.Text.Encoding.UTF8.GetBytes(text));
            file.Flush();
            lost = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
        {
            if (lost == 0 || lostReason == null)
            {
                lostReason = Escape(e.Message);
                ToConsole(true, "ERROR log file " + FilePath + " could not be written (" + lostReason + "); its lines are dropped until it takes them again");
            }
            lost++;
        }
    }

    /// <summary>
    /// One line of plain text: line breaks become spaces and other control characters are spelled out (\x1b), so
    /// text from outside (settings, names, paths) cannot move the terminal's cursor or forge a line of the log.
    /// </summary>
    public static string Escape(string message)
    {
        int i = 0;
        while (i < message.Length && !IsControl(message[i])) i++;
        if (i == message.Length) return message;
        var b = new System.Text.StringBuilder(message.Length + 16);
        b.Append(message, 0, i);
        for (; i < message.Length; i++)
        {
            char c = message[i];
            if (c is '\n' or '\r') b.Append(' ');
            else if (!IsControl(c)) b.Append(c);
            else if (c < 0x100) b.Append("\\x").Append(((int)c).ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
            else b.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
        }
        return b.ToString();
    }

    static bool IsControl(char c) => c < 0x20 || c is >= '\x7f' and <= '\x9f' || c is '\u2028' or '\u2029';
}
