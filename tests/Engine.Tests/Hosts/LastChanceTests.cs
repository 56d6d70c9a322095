/*
 * Throws inside HostSession.Guard while the log goes to a file in a fresh temporary folder, then
 * checks the returned exit code and reads the file back for the message, the stack trace and the
 * closing line.
 */
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.Hosts;

/// <summary>A fault no part of the game caught still reaches the log file, with the exit code the run ends with.</summary>
[Collection(Furrowfield.Engine.Tests.ProcessWide.Name)]
public class LastChanceTests
{
    [Fact]
    public void An_uncaught_fault_of_a_run_is_written_to_the_log_file_with_its_exit_code()
    {
        var dir = Path.Combine(Path.GetTempPath(), "furrowfield-lastchance-" + Guid.NewGuid().ToString("N"));
        try
        {
            Log.OpenFile(dir);
            int code = HostSession.Guard(() =>
            {
                using var rt = new Runtime(new RuntimeOptions());
                throw new InvalidOperationException("the wheel came off");
            });
            Assert.Equal(ExitCodes.Fault, code);
            // Read before CloseFile, so the lines must be on disk by the time Guard returns.
            var log = File.ReadAllLines(Path.Combine(dir, "furrowfield.log"));
            Assert.Contains(log, l => l.EndsWith("ERROR unhandled exception: System.InvalidOperationException: the wheel came off"));
            // The throwing lambda belongs to this class, so a logged stack trace has to name it.
            Assert.Contains(log, l => l.Contains("ERROR   at ") && l.Contains(nameof(LastChanceTests)));
            Assert.EndsWith("ERROR the game ends with exit code 3", log[^1]);
        }
        finally
        {
            // Closed before the folder is deleted, since some systems refuse to delete an open
            // file.
            Log.CloseFile();
            Directory.Delete(dir, true);
        }
    }
}
