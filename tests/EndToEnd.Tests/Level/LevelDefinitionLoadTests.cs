/*
 * Starts the game headless on a copy of its content in which one line of levels.table has been
 * dropped or altered, and checks that it exits with 2 and describes the fault on stderr.
 * ContentWith builds the copy and returns the line number of the damaged record, and the test
 * looks for that number in the message, so a right fault reported at the wrong place still fails.
 */
using Xunit;

namespace Furrowfield.EndToEnd.Tests.Level;

/// <summary>The game refuses to start on a level definition that is incomplete or names scenery the farm lacks.</summary>
public class LevelDefinitionLoadTests
{
    /// <summary>A copy of the shipped content whose level definitions have one line changed.</summary>
    static (string Content, int Line) ContentWith(string line, string? replacement)
    {
        var content = AppRunner.NewDataDir();
        foreach (var file in Directory.GetFiles(AppRunner.ContentDir, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(content, Path.GetRelativePath(AppRunner.ContentDir, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var table = Path.Combine(content, "levels.table");
        var lines = File.ReadAllLines(table).ToList();
        // The whole line must match, indent included, and the first match is the one changed.
        int at = lines.IndexOf(line);
        Assert.True(at >= 0, "no line '" + line + "' in levels.table");
        if (replacement == null) lines.RemoveAt(at);
        else lines[at] = replacement;
        File.WriteAllLines(table, lines);
        // The fault is reported at the record's "level " header, not at the changed line. The
        // search goes backwards from the line above the change, so a removal cannot shift what it
        // finds, and the + 1 turns an index into a line number: a header at index 4 gives 5.
        int record = lines.FindLastIndex(at - 1, l => l.StartsWith("level ", StringComparison.Ordinal)) + 1;
        return (content, record);
    }

    [Theory]
    [InlineData("  root /Levels/Level7", null, "level 7: root: missing")]
    [InlineData("  start /Levels/Level12/Start", "  start /Levels/Level12/Gate", "level 12: start: no /Levels/Level12/Gate in scene Furrowfield")]
    [InlineData("  pulls Lorry1", "  pulls Lorry9", "level 1: pulls: no /Lorry9 in scene Furrowfield")]
    public void A_bad_record_stops_the_run_with_exit_2_naming_the_file_and_line(string line, string? replacement, string fault)
    {
        var (content, record) = ContentWith(line, replacement);
        var r = AppRunner.Run(["--headless", "--frames", "10", "--scene", "Furrowfield", "--content", content, "--data-dir", AppRunner.NewDataDir()]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains($"levels.table:{record}: {fault}", r.StdErr);
        Assert.Contains("the scene did not start", r.StdErr);
    }
}
