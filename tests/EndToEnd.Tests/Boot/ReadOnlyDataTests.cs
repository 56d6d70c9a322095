using System.Diagnostics;
using Xunit;

namespace Furrowfield.EndToEnd.Tests.Boot;

/// <summary>Skipped, with the reason, where no folder can be made read-only (root without the right to mount).</summary>
public sealed class ReadOnlyDataFactAttribute : FactAttribute
{
    public ReadOnlyDataFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) { Skip = "needs Linux"; return; }
        var probe = Path.Combine(Path.GetTempPath(), "ff-ro-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(probe);
        try
        {
            if (!ReadOnlyDataTests.MakeReadOnly(probe)) Skip = "no folder can be made read-only here (root without the right to bind-mount)";
            else ReadOnlyDataTests.MakeWritable(probe);
        }
        finally { try { Directory.Delete(probe); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
    }
}

/// <summary>A data folder that takes no writes (a read-only disk): the game shows the saved progress and says once that it cannot save.</summary>
public class ReadOnlyDataTests
{
    static bool IsRoot => Environment.UserName == "root";

    static bool Run(string file, params string[] args) => Furrowfield.Tests.Shared.SmallDisk.Run(file, args);

    /// <summary>Root is not stopped by modes: a read-only bind mount of the folder over itself instead.</summary>
    internal static bool MakeReadOnly(string dir)
    {
        if (!IsRoot) return Run("chmod", "-R", "a-w", dir);
        // The bind comes first because the read-only flag is then set by remounting that bind
        // alone. If the remount is refused, the bind is undone, so a false result leaves no mount
        // behind.
        if (!Run("mount", "--bind", dir, dir)) return false;
        if (Run("mount", "-o", "remount,bind,ro", dir)) return true;
        Run("umount", dir);
        return false;
    }

    internal static void MakeWritable(string dir)
    {
        if (IsRoot) Run("umount", dir);
        else Run("chmod", "-R", "u+w", dir);
    }

    [ReadOnlyDataFact]
    public void On_a_read_only_data_folder_the_saved_progress_shows_changes_hold_for_the_run_and_one_warning_says_so()
    {
        using var game = new GameProcess();
        var first = game.Run("set-store TotalCoins 833\nquit\n");
        Assert.True(first.ExitCode == 0, first.Output);

        Assert.True(MakeReadOnly(game.DataDir), "the data folder could not be made read-only here");
        try
        {
            // The 900 is readable within this run although the disk refuses it; the later run
            // finding 833 again proves it was not written.
            var run = game.Run("expect-store TotalCoins 833\nset-store TotalCoins 900\nexpect-store TotalCoins 900\nquit\n");
            Assert.True(run.ExitCode == 0, run.Output);
            var warning = Assert.Single(run.Output.Split('\n'), l => l.StartsWith("WARN") && l.Contains("save store"));
            Assert.Contains("is read-only", warning);
            Assert.Contains("progress shows", warning);
            Assert.DoesNotContain("set aside", run.Output);
        }
        finally { MakeWritable(game.DataDir); }

        var after = game.Run("expect-store TotalCoins 833\nquit\n");
        Assert.True(after.ExitCode == 0, after.Output);
    }
}
