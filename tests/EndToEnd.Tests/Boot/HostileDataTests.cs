/*
 * Starts the real game against obstacles laid out beforehand and checks its exit code, its
 * messages and that files it must not touch keep their content. GameProcess supplies a throwaway
 * folder and writes the script itself; AppRunner.Run is called directly where a test must choose
 * the script path or put the data on a SmallDisk. The obstacle has to be in place before the game
 * starts, and the full-disk tests first need a run with room to create the save they compare
 * against. Several tests end with another run on the same data, to show that it is still usable.
 */
using System.Runtime.InteropServices;
using Furrowfield.Tests.Shared;
using Xunit;

namespace Furrowfield.EndToEnd.Tests.Boot;

/// <summary>
/// The game started on a data folder or with files someone else laid out: links and FIFOs where the game writes, a
/// script that is a FIFO, a build list with a name no file can have, a disk with no room. Each either runs on or
/// stops at once with exit 2 and a line naming the file; none hangs, crashes or writes through a link.
/// </summary>
[Collection(Furrowfield.EndToEnd.Tests.ProcessWide.Name)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class HostileDataTests
{
    /// <summary>
    /// Called through libc because .NET has no method of its own for making a FIFO. It returns 0 on
    /// success, which callers assert so that a failed setup isn't taken for a result of the game.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    /// <summary>
    /// Pairs three file names with two kinds, giving six cases. The theory compares the kind with
    /// "link" and makes a FIFO for anything else.
    /// </summary>
    public static TheoryData<string, string> StartFiles()
    {
        var data = new TheoryData<string, string>();
        foreach (var file in new[] { "furrowfield.log", "furrowfield.pid", "furrowfield.lock" })
        {
            data.Add(file, "link");
            data.Add(file, "fifo");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(StartFiles))]
    public void A_link_or_FIFO_as_a_file_the_game_writes_at_start_stops_it_with_exit_2_naming_the_file(string file, string kind)
    {
        using var game = new GameProcess();
        // GameProcess creates only Dir, so the data folder must be made here before anything can
        // be planted in it. The target lies outside the data folder but inside Dir, and goes when
        // Dir is deleted.
        Directory.CreateDirectory(game.DataDir);
        string at = Path.Combine(game.DataDir, file);
        string target = Path.Combine(game.Dir, "precious.txt");
        File.WriteAllText(target, "precious\n");
        // The binary mode is octal 644, read and write for the owner and read for the rest, before
        // the umask is applied.
        if (kind == "link") File.CreateSymbolicLink(at, target);
        else Assert.Equal(0, mkfifo(at, 0b110_100_100));

        // Opening a FIFO with nobody at the other end can block for good. The timeout turns such a
        // hang into a TimeoutException, which fails the test.
        var (code, output) = game.Run("quit\n", timeoutSeconds: 60);
        Assert.True(code == 2, output);
        Assert.Contains(at + " is " + (kind == "link" ? "a symbolic link" : "a FIFO") + ", not a regular file", output);
        // A write that followed the link would show up here as changed text.
        Assert.Equal("precious\n", File.ReadAllText(target));
        Assert.DoesNotContain("Unhandled exception", output);
    }

    [Fact]
    public void A_link_as_the_store_is_moved_aside_and_the_game_plays_on_a_fresh_one()
    {
        using var game = new GameProcess();
        Directory.CreateDirectory(game.DataDir);
        string target = Path.Combine(game.Dir, "precious.txt");
        File.WriteAllText(target, "precious\n");
        File.CreateSymbolicLink(Path.Combine(game.DataDir, "save.db"), target);

        var (code, output) = game.Run("set-store TotalCoins 833\nquit\n", timeoutSeconds: 60);
        Assert.True(code == 0, output);
        Assert.Contains("save.db is a symbolic link, not a file; moved it to", output);
        Assert.Equal("precious\n", File.ReadAllText(target));
        // A second process has to read 833 back, which proves that the value reached a file and
        // was not just held in memory by the first run.
        var again = game.Run("expect-store TotalCoins 833\nquit\n", timeoutSeconds: 60);
        Assert.True(again.ExitCode == 0, again.Output);
    }

    [Fact]
    public void A_script_that_is_a_FIFO_is_refused_at_once_and_leaves_the_folder_free()
    {
        using var game = new GameProcess();
        string fifo = Path.Combine(game.Dir, "script.fifo");
        Assert.Equal(0, mkfifo(fifo, 0b110_100_100));
        // GameProcess.Run would write an ordinary run.script and pass that, so the FIFO has to go
        // in through AppRunner.
        var r = AppRunner.Run(["--headless", "--script", fifo, "--data-dir", game.DataDir], timeoutSeconds: 60);
        Assert.True(r.ExitCode == 2, r.All);
        Assert.Contains(fifo + ": cannot be read as a script (it is a FIFO, not a regular file)", r.All);
        // A normal start on the same folder succeeds only if the refused one left no claim behind.
        var next = game.Run("quit\n", timeoutSeconds: 60);
        Assert.True(next.ExitCode == 0, next.Output);
    }

    [Fact]
    public void A_build_list_line_with_a_NUL_stops_the_game_with_exit_2_and_its_file_and_line()
    {
        using var game = new GameProcess();
        string content = Path.Combine(game.Dir, "content");
        // The list is damaged in a copy, because the content folder beside the tests is shared
        // with the other runs.
        CopyFolder(AppRunner.ContentDir, content);
        string list = Path.Combine(content, "scenes", "build.list");
        var lines = File.ReadAllLines(list);
        // Index 1 is the second line, hence the \":2:\" expected in the message.
        lines[1] = lines[1] + "\0x";
        File.WriteAllLines(list, lines);
        var (code, output) = game.Run("quit\n", extraArgs: ["--content", content], timeoutSeconds: 60);
        Assert.True(code == 2, output);
        Assert.Contains(list + ":2: the name holds a NUL character, which no file name can", output);
        Assert.DoesNotContain("Unhandled exception", output);
    }

    static void CopyFolder(string from, string to)
    {
        // Folders come first because File.Copy doesn't create them. GetDirectories leaves out the
        // root itself, which is why it is made separately below. The copy doesn't overwrite, so
        // the destination must not hold the same files yet.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    [SmallDiskFact]
    public void On_a_disk_full_at_start_the_game_plays_through_the_menu_exits_0_and_leaves_the_save_as_it_was()
    {
        using var disk = new SmallDisk(kilobytes: 1024);
        using var game = new GameProcess();
        string data = Path.Combine(disk.Dir, "data");
        var first = AppRunner.Run(["--headless", "--data-dir", data, "--script", AppRunner.WriteScript("set-store TotalCoins 833\nquit\n")], timeoutSeconds: 60);
        Assert.True(first.ExitCode == 0, first.All);
        // Taken after a run with room has stored 833 and before the disk is filled, so it is the
        // state that the full-disk run must leave byte for byte.
        byte[] before = File.ReadAllBytes(Path.Combine(data, "save.db"));
        disk.Fill();

        // The script is written to the temp folder, not under disk.Dir. Reading 1666 back within
        // the run shows that play goes on with the new value even though it can't be saved.
        var full = AppRunner.Run(["--headless", "--data-dir", data, "--script", AppRunner.WriteScript(
            "wait 3\nexpect-store TotalCoins 833\nset-store TotalCoins 1666\nwait 1\nexpect-store TotalCoins 1666\nquit\n")], timeoutSeconds: 90);
        Assert.True(full.ExitCode == 0, full.All);
        Assert.DoesNotContain("Unhandled exception", full.All);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(data, "save.db")));
        disk.Free();
        // With room again, the next game finds 833: the 1666 lasted only as long as the process
        // that set it.
        var after = AppRunner.Run(["--headless", "--data-dir", data, "--script", AppRunner.WriteScript("expect-store TotalCoins 833\nquit\n")], timeoutSeconds: 60);
        Assert.True(after.ExitCode == 0, after.All);
    }

    [SmallDiskFact]
    public void On_a_disk_full_at_start_the_menu_and_a_won_levels_panel_say_progress_cannot_be_saved_and_the_game_exits_0()
    {
        using var disk = new SmallDisk(kilobytes: 1024);
        string data = Path.Combine(disk.Dir, "data");
        var first = AppRunner.Run(["--headless", "--data-dir", data, "--script", AppRunner.WriteScript("set-store TotalCoins 100\nquit\n")], timeoutSeconds: 60);
        Assert.True(first.ExitCode == 0, first.All);
        byte[] before = File.ReadAllBytes(Path.Combine(data, "save.db"));
        disk.Fill();
        // One constant serves the menu, the level panel and the win panel, so all three must show
        // the same words.
        const string Words = "Progress can't be saved: the disk is full";

        var menu = AppRunner.Run(["--headless", "--data-dir", data, "--script", AppRunner.WriteScript($"""
            wait 5.1
            expect-scene menu
            expect-text /Canvas/MainPanel/SaveNotice/Box/Message {Words}
            tap /Canvas/MainPanel/Levels
            expect-text /Canvas/LevelPanel/SaveNotice/Box/Message {Words}
            quit
            """)], timeoutSeconds: 90);
        Assert.True(menu.ExitCode == 0, menu.All);

        // Goes straight into the level and lets the autopilot win it within 122 real seconds, so
        // the timeout is raised to 240. The save held 100 coins, so 933 means that the win added
        // 833 in this run.
        var level = AppRunner.Run(["--headless", "--data-dir", data, "--scene", "Furrowfield", "--autopilot", "--script", AppRunner.WriteScript($"""
            set-store LevelToPlay 0
            set-store CarNo 0
            wait-real 122
            expect-active /Canvas/LevelCompletePanel
            expect-store TotalCoins 933
            expect-active /Canvas/LevelCompletePanel/SaveNotice/Box
            expect-text /Canvas/LevelCompletePanel/SaveNotice/Box/Message {Words}
            quit
            """)], timeoutSeconds: 240);
        Assert.True(level.ExitCode == 0, level.All);
        Assert.DoesNotContain("Unhandled exception", level.All);
        // The total rose to 933 on screen and in the running store, yet the file must still be the
        // one saved with 100.
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(data, "save.db")));
    }
}
