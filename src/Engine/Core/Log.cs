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
                size = file.Length;
                rotates = true;
                if (size >= RotateBytes) Rotate();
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

    /// <summary>
    /// The log file is set aside once it reaches this size: furrowfield.log becomes furrowfield.log.1, the older
    /// ones move up to .2 and .3, and the oldest beyond <see cref="KeptFiles"/> goes, so the log never fills a disk.
    /// </summary>
    public static long RotateBytes { get; set; } = 1024 * 1024;
    public const int KeptFiles = 3;

    static long size;
    static bool rotates;

    /// <summary>The name of the n-th older log beside the current one (n from 1).</summary>
    public static string OlderFile(string current, int n) => current + "." + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // Under the gate. Renames move the names themselves, never what a link there points to.
    static void Rotate()
    {
        if (FilePath == null || file == null) return;
        string path = FilePath;
        try { file.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
        file = null;
        string? problem = null;
        try
        {
            File.Delete(OlderFile(path, KeptFiles));
            for (int n = KeptFiles - 1; n >= 1; n--)
            {
                string from = OlderFile(path, n);
                if (File.Exists(from) || new FileInfo(from).LinkTarget != null) File.Move(from, OlderFile(path, n + 1), overwrite: true);
            }
            File.Move(path, OlderFile(path, 1), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file goes on growing rather than the game losing its log.
            problem = e.Message;
        }
        try
        {
            file = DataFiles.OpenForWrite(path, append: true);
            size = file.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FilePath = null;
            ToConsole(true, "ERROR log file " + path + " could not be opened again after setting it aside (" + Escape(e.Message) + "); logging to the console only");
            return;
        }
        if (problem != null)
        {
            // Not again for every line: the next try comes after another full size.
            size = 0;
            ToConsole(true, "ERROR log file " + path + " could not be set aside (" + Escape(problem) + "); it grows on");
        }
    }

    /// <summary>Writes to <paramref name="stream"/> as the log file (tests stand in a full disk this way).</summary>
    internal static void UseStream(Stream stream, string path)
    {
        lock (Gate)
        {
            CloseQuietly();
            file = stream;
            FilePath = path;
            rotates = false;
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
        size = 0;
        rotates = false;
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
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            file!.Write(bytes);
            file.Flush();
            lost = 0;
            size += bytes.Length;
            if (rotates && size >= RotateBytes) Rotate();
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
