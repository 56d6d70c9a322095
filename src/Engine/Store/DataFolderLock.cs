using System.Globalization;

namespace Furrowfield.Engine;

/// <summary>
/// A data folder belongs to one running game at a time: two games on one save store would each keep their own
/// copy of it and the last to write would win. The claim is an exclusive lock on DIR/furrowfield.lock, which the
/// operating system lets go when the process ends however it ends; DIR/furrowfield.pid names the holder.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "furrowfield.lock";
    public const string OwnerFileName = "furrowfield.pid";

    FileStream? held;

    /// <summary>True while this process holds the folder.</summary>
    public bool Held => held != null;

    DataFolderLock(FileStream? held) => this.held = held;

    /// <summary>
    /// Claims the folder. A symbolic link, FIFO or device as the lock or pid file is refused
    /// (<see cref="UnsafeDataFileException"/>). Null with <paramref name="inUse"/> set when another running process holds it. A folder
    /// that takes no lock file (read-only, unwritable) cannot be shared by writes either, so the claim then goes on
    /// without one (Held is false).
    /// </summary>
    public static DataFolderLock? TryTake(string dataDir, out string? inUse)
    {
        inUse = null;
        string path = Path.Combine(dataDir, FileName);
        try
        {
            Directory.CreateDirectory(dataDir);
            var stream = DataFiles.OpenForWrite(path, readToo: true, exclusive: true);
            try { WriteOwner(dataDir); }
            catch { stream.Dispose(); throw; }
            return new DataFolderLock(stream);
        }
        catch (UnsafeDataFileException)
        {
            throw;
        }
        catch (IOException) when (HeldElsewhere(path))
        {
            string? owner = ReadOwner(dataDir);
            inUse = $"the data folder {dataDir} is in use by another running game" +
                (owner != null ? $" (process {owner})" : "") + "; close it first or give this one another --data-dir";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(null);
        }
    }

    /// <summary>A shared open is refused only while someone holds the exclusive lock; any other failure is not a holder.</summary>
    static bool HeldElsewhere(string path)
    {
        if (!File.Exists(path)) return false;
        try
        {
            using (new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)) { }
            return false;
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return false; }
    }

    static void WriteOwner(string dataDir)
    {
        try
        {
            using var owner = DataFiles.OpenForWrite(Path.Combine(dataDir, OwnerFileName), truncate: true);
            owner.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
        }
        catch (UnsafeDataFileException)
        {
            throw;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The lock is what counts; the name of the holder is only for the message.
        }
    }

    static string? ReadOwner(string dataDir)
    {
        try
        {
            string text = DataFiles.ReadLimited(Path.Combine(dataDir, OwnerFileName), 64, out _).Trim();
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && pid != Environment.ProcessId
                ? pid.ToString(CultureInfo.InvariantCulture) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        held?.Dispose();
        held = null;
    }
}

/// <summary>A second game started on a data folder that a running game holds.</summary>
public sealed class DataFolderInUseException(string message) : Exception(message);
