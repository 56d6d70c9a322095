using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Furrowfield.Engine;

/// <summary>What sits at a path, without following a symbolic link there.</summary>
public enum FileKind { Missing, Regular, Directory, SymbolicLink, Fifo, Other }

/// <summary>
/// A file in the data folder that is not a plain file (a symbolic link, a FIFO, a device): the game writes none of
/// them, since a link would send its writes to whatever it points at and a FIFO would hold the game up.
/// </summary>
public sealed class UnsafeDataFileException(string path, FileKind kind)
    : IOException($"{path} is {Describe(kind)}, not a regular file; the game does not write there (remove it or give another --data-dir)")
{
    public string FilePath { get; } = path;
    public FileKind Kind { get; } = kind;

    internal static string Describe(FileKind kind) => kind switch
    {
        FileKind.SymbolicLink => "a symbolic link",
        FileKind.Fifo => "a FIFO",
        FileKind.Directory => "a folder",
        _ => "a device or socket",
    };
}

/// <summary>
/// Opens the files the game writes without following a symbolic link and only when they are regular files; reads
/// outside files (scripts) with a size limit and without blocking on a FIFO.
/// </summary>
public static class DataFiles
{
    /// <summary>What is at <paramref name="path"/> itself (a link is reported as a link, not as its target).</summary>
    public static FileKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            int mode = StatxMode(AtFdCwd, path, AtSymlinkNoFollow, out int errno);
            if (mode < 0) return errno == ENOENT || errno == ENOTDIR ? FileKind.Missing : FileKind.Other;
            return KindOfMode(mode);
        }
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return FileKind.SymbolicLink;
        if (Directory.Exists(path)) return FileKind.Directory;
        return info.Exists ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>Throws <see cref="UnsafeDataFileException"/> when something other than a regular file is at the path.</summary>
    public static void RequireRegularOrMissing(string path)
    {
        var kind = KindOf(path);
        if (kind is not (FileKind.Regular or FileKind.Missing)) throw new UnsafeDataFileException(path, kind);
    }

    /// <summary>
    /// Opens a data-folder file for writing (created when missing), refusing a symbolic link or anything but a
    /// regular file with <see cref="UnsafeDataFileException"/>. <paramref name="exclusive"/> takes a lock no other
    /// process can share (IOException when one holds it).
    /// </summary>
    public static FileStream OpenForWrite(string path, bool append = false, bool truncate = false, bool readToo = false, bool exclusive = false)
    {
        if (!OperatingSystem.IsLinux())
        {
            RequireRegularOrMissing(path);
            var mode = truncate ? FileMode.Create : append ? FileMode.Append : FileMode.OpenOrCreate;
            return new FileStream(path, mode, readToo ? FileAccess.ReadWrite : FileAccess.Write, exclusive ? FileShare.None : FileShare.ReadWrite, bufferSize: 0);
        }
        int flags = (readToo ? O_RDWR : O_WRONLY) | O_CREAT | O_NOFOLLOW | O_NONBLOCK | O_CLOEXEC
            | (append ? O_APPEND : 0) | (truncate ? O_TRUNC : 0);
        // A FIFO opened for writing with no reader fails at once (ENXIO) instead of waiting, thanks to O_NONBLOCK.
        int fd = open(path, flags, 0b110_100_100);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            var kind = KindOf(path);
            if (errno is ELOOP or ENXIO or EISDIR || kind is FileKind.SymbolicLink or FileKind.Fifo or FileKind.Directory)
                throw new UnsafeDataFileException(path, kind == FileKind.Regular || kind == FileKind.Missing ? FileKind.Other : kind);
            throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            int mode = StatxMode(fd, "", AtEmptyPath, out _);
            var kind = mode < 0 ? FileKind.Other : KindOfMode(mode);
            if (kind != FileKind.Regular) throw new UnsafeDataFileException(path, kind);
            if (exclusive && flock(fd, LOCK_EX | LOCK_NB) != 0)
                throw new IOException($"{path} is locked by another process");
            // Unbuffered: a write that fails (a full disk) must not stay behind in a buffer to be written again later.
            var stream = new FileStream(handle, readToo ? FileAccess.ReadWrite : FileAccess.Write, bufferSize: 0);
            if (append) stream.Seek(0, SeekOrigin.End);
            return stream;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The text of an outside file the game only reads (an automation script): a regular file (a link to one is
    /// fine) of at most <paramref name="maxBytes"/>, read without ever waiting on a FIFO or reading past the limit.
    /// </summary>
    public static string ReadLimited(string path, int maxBytes, out string? problem)
    {
        problem = null;
        FileStream stream;
        try
        {
            if (OperatingSystem.IsLinux())
            {
                int fd = open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC, 0);
                if (fd < 0)
                {
                    problem = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
                    return "";
                }
                var handle = new SafeFileHandle(fd, ownsHandle: true);
                int mode = StatxMode(fd, "", AtEmptyPath, out _);
                var kind = mode < 0 ? FileKind.Other : KindOfMode(mode);
                if (kind != FileKind.Regular)
                {
                    handle.Dispose();
                    problem = "it is " + UnsafeDataFileException.Describe(kind) + ", not a regular file";
                    return "";
                }
                stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
            }
            else
            {
                if (Directory.Exists(path)) { problem = "it is a folder, not a regular file"; return ""; }
                stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return "";
        }
        using (stream)
        {
            var buffer = new byte[Math.Min(maxBytes + 1, 1 << 16)];
            using var all = new MemoryStream();
            try
            {
                int n;
                while (all.Length <= maxBytes && (n = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, maxBytes + 1 - all.Length))) > 0)
                    all.Write(buffer, 0, n);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
                return "";
            }
            if (all.Length > maxBytes)
            {
                problem = $"it is larger than {maxBytes / (1024 * 1024)} MB";
                return "";
            }
            return new System.Text.UTF8Encoding(false, false).GetString(all.GetBuffer(), 0, (int)all.Length);
        }
    }

    static FileKind KindOfMode(int mode) => (mode & S_IFMT) switch
    {
        S_IFREG => FileKind.Regular,
        S_IFDIR => FileKind.Directory,
        S_IFLNK => FileKind.SymbolicLink,
        S_IFIFO => FileKind.Fifo,
        _ => FileKind.Other,
    };

    /// <summary>The st_mode of a path or an open descriptor, or -1 with the errno (statx's layout is the same on every architecture).</summary>
    static unsafe int StatxMode(int dirFd, string path, int flags, out int errno)
    {
        byte* buffer = stackalloc byte[256];
        errno = 0;
        if (statx(dirFd, path, flags, StatxType, buffer) != 0)
        {
            errno = Marshal.GetLastPInvokeError();
            return -1;
        }
        return *(ushort*)(buffer + 28);
    }

    const int O_RDONLY = 0, O_WRONLY = 1, O_RDWR = 2, O_CREAT = 0x40, O_TRUNC = 0x200, O_APPEND = 0x400, O_NONBLOCK = 0x800,
        O_CLOEXEC = 0x80000;
    // The one flag here whose number differs between architectures.
    static readonly int O_NOFOLLOW = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;
    const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100, AtEmptyPath = 0x1000, StatxType = 0x1;
    const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFLNK = 0xA000, S_IFIFO = 0x1000;
    const int ENOENT = 2, ENXIO = 6, ENOTDIR = 20, EISDIR = 21, ELOOP = 40;
    const int LOCK_EX = 2, LOCK_NB = 4;

    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    static extern unsafe int statx(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mask, byte* buffer);

    [DllImport("libc", SetLastError = true)]
    static extern int flock(int fd, int operation);
}
