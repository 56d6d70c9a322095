using System.Diagnostics;
using Xunit;

namespace Furrowfield.Tests.Shared;

/// <summary>
/// A tiny disk of its own (a tmpfs of a few hundred KB, mounted by root) that a test fills to the last byte and frees
/// again: a full disk without filling the machine's. Where it cannot be mounted the tests that need it are skipped.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "ff-smalldisk-" + Guid.NewGuid().ToString("N"));
    string Filler => Path.Combine(Dir, "filler");

    public SmallDisk(int kilobytes = 512)
    {
        Directory.CreateDirectory(Dir);
        Assert.True(Run("mount", "-t", "tmpfs", "-o", "size=" + kilobytes + "k", "tmpfs", Dir), "tmpfs mount failed");
    }

    /// <summary>Writes a filler file until the disk takes no more.</summary>
    public void Fill()
    {
        using var f = new FileStream(Filler, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1);
        var block = new byte[4096];
        try { while (true) { f.Write(block); f.Flush(); } }
        catch (IOException) { }
        // Byte by byte into the last page, so not even a short write finds room.
        try { while (true) { f.WriteByte(1); f.Flush(); } }
        catch (IOException) { }
    }

    public void Free() => File.Delete(Filler);

    public static string? SkipReason()
    {
        if (!OperatingSystem.IsLinux()) return "needs Linux";
        if (Environment.UserName != "root") return "needs root to mount a small tmpfs";
        var probe = Path.Combine(Path.GetTempPath(), "ff-smalldisk-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(probe);
        try
        {
            if (!Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", probe)) return "running as root without the right to mount a tmpfs";
            Run("umount", probe);
            return null;
        }
        finally { try { Directory.Delete(probe); } catch (IOException) { } }
    }

    /// <summary>Runs a system tool (mount, umount, chmod); true when it exited 0 within 10 s.</summary>
    public static bool Run(string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit(10000);
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    public void Dispose()
    {
        Run("umount", "-l", Dir);
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

public sealed class SmallDiskFactAttribute : FactAttribute
{
    static readonly string? Reason = SmallDisk.SkipReason();
    public SmallDiskFactAttribute() => Skip = Reason;
}
