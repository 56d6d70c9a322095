/*
 * Checks what Log sends to its file, to LineWritten listeners and to the console, how it sets a
 * full file aside, and that it carries on when no file can be opened. Log's state is static, so
 * tests that change RotateBytes, the console or the listeners put them back in a finally block.
 * Those that open a log work under a fresh GUID name in the temp folder and close the file before
 * reading it.
 */
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.Core;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters here
/// because they share the one static Log.
/// </summary>
[Collection(Furrowfield.Engine.Tests.ProcessWide.Name)]
public class LogTests
{
    [Fact]
    public void Lines_go_to_the_log_file_one_plain_line_each()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ff-log-" + Guid.NewGuid().ToString("N"));
        Log.OpenFile(dir);
        Log.Info("first\nline");
        Log.Warning("second");
        Log.Error("third");
        Log.CloseFile();
        var lines = File.ReadAllLines(Path.Combine(dir, "furrowfield.log"));
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("INFO first line", lines[0]);
        Assert.EndsWith("WARN second", lines[1]);
        Assert.EndsWith("ERROR third", lines[2]);
    }

    static string[] Mine(string path) =>
        File.Exists(path) ? File.ReadAllLines(path).Where(l => l.Contains("rotation line ")).ToArray() : [];

    [Fact]
    public void The_log_is_set_aside_at_its_size_keeping_the_last_three_and_no_line_is_lost_between_them()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ff-log-" + Guid.NewGuid().ToString("N"));
        long before = Log.RotateBytes;
        Log.RotateBytes = 4096;
        try
        {
            Log.OpenFile(dir);
            string pad = new('.', 40);
            // Each message is 58 characters, so 400 of them need at least 23,200 bytes, more than
            // four files of about 4096 can hold; the oldest lines have to go. D3 keeps the number
            // three digits wide for the parse below.
            for (int i = 0; i < 400; i++) Log.Info("rotation line " + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture) + " " + pad);
            Log.CloseFile();
        }
        finally { Log.RotateBytes = before; Log.CloseFile(); }

        string current = Path.Combine(dir, Log.FileName);
        // Oldest first, since a higher number means an older file; read in this order the line
        // numbers rise.
        var files = new[] { Log.OlderFile(current, 3), Log.OlderFile(current, 2), Log.OlderFile(current, 1), current };
        foreach (var f in files) Assert.True(File.Exists(f), f + " is missing");
        Assert.False(File.Exists(Log.OlderFile(current, 4)));
        // The extra 200 bytes leave room for a line that crosses the limit.
        foreach (var f in files) Assert.True(new FileInfo(f).Length < 4096 + 200, f + " outgrew the size");
        // Oldest first, the kept files hold one unbroken run of the latest lines.
        var numbers = files.SelectMany(Mine).Select(l => int.Parse(l.Split("rotation line ")[1][..3], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(399, numbers[^1]);
        // A run starting at 150, say, must hold exactly 150 to 399; a line lost or doubled at a
        // change of file breaks it.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Length), numbers);
        Assert.True(numbers[0] > 0, "nothing was ever dropped");
        Assert.True(numbers.Length > 150, "the kept files hold " + numbers.Length + " lines");
    }

    [Fact]
    public void A_log_over_the_size_at_start_is_set_aside_first_and_a_link_among_the_old_names_is_moved_not_written_through()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ff-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string current = Path.Combine(dir, Log.FileName);
        // 5001 bytes with the newline, already over the 4096 set below, so opening the log must
        // set this file aside before anything is logged.
        File.WriteAllText(current, new string('x', 5000) + "\n");
        string victim = Path.Combine(dir, "victim.txt");
        File.WriteAllText(victim, "keep me");
        // The link takes the very name the old log is about to get. It has to move on to the next
        // older name as a link; writing through it would overwrite the victim's text.
        File.CreateSymbolicLink(Log.OlderFile(current, 1), victim);
        long before = Log.RotateBytes;
        Log.RotateBytes = 4096;
        try
        {
            Log.OpenFile(dir);
            Log.Info("rotation line 000 after the start");
            Log.CloseFile();
        }
        finally { Log.RotateBytes = before; Log.CloseFile(); }
        Assert.Equal(5001, new FileInfo(Log.OlderFile(current, 1)).Length);
        Assert.Single(Mine(current));
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.NotNull(new FileInfo(Log.OlderFile(current, 2)).LinkTarget);
    }

    [Fact]
    public void A_log_folder_that_cannot_be_made_is_reported_and_logging_goes_on()
    {
        var blocker = Path.Combine(Path.GetTempPath(), "ff-log-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocker, "a file where the folder should be");
        var heard = new List<string>();
        // Subscribed before OpenFile, because the failure is reported as a log line during that
        // call.
        Log.LineWritten += heard.Add;
        try
        {
            Log.OpenFile(Path.Combine(blocker, "data"));
            Log.Info("still here");
        }
        finally
        {
            Log.LineWritten -= heard.Add;
            Log.CloseFile();
        }
        Assert.Null(Log.FilePath);
        Assert.Contains(heard, l => l.StartsWith("ERROR log file") && l.Contains("could not be opened"));
        Assert.Contains("INFO still here", heard);
    }

    [Theory]
    [InlineData("plain words", "plain words")]
    [InlineData("two\nlines\r\nhere", "two lines  here")]
    [InlineData("fill=\u001b[2J\u001b[31mred", "fill=\\x1b[2J\\x1b[31mred")]
    [InlineData("bell\u0007 tab\t nul\0 del\u007f", "bell\\x07 tab\\x09 nul\\x00 del\\x7f")]
    [InlineData("c1\u009b31m sep\u2028x", "c1\\x9b31m sep\\u2028x")]
    [InlineData("ünïcødé stays", "ünïcødé stays")]
    public void Control_characters_reach_the_log_and_console_spelled_out(string message, string line)
    {
        var heard = new List<string>();
        var console = new StringWriter();
        var oldOut = Console.Out;
        Log.LineWritten += heard.Add;
        Console.SetOut(console);
        try { Log.Info(message); }
        finally
        {
            Console.SetOut(oldOut);
            Log.LineWritten -= heard.Add;
        }
        // Exactly one line may be heard, so a message with breaks in it must not arrive in pieces.
        Assert.Equal("INFO " + line, Assert.Single(heard));
        Assert.Equal("INFO " + line + Environment.NewLine, console.ToString());
    }
}
