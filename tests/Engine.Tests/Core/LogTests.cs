using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.Core;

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

    [Fact]
    public void A_log_folder_that_cannot_be_made_is_reported_and_logging_goes_on()
    {
        var blocker = Path.Combine(Path.GetTempPath(), "ff-log-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocker, "a file where the folder should be");
        var heard = new List<string>();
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
        Assert.Equal("INFO " + line, Assert.Single(heard));
        Assert.Equal("INFO " + line + Environment.NewLine, console.ToString());
    }
}
