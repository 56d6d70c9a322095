/*
 * Records a won and a lost run by playing the game, then feeds the kept files back through
 * --replay and checks the exit code and the reported outcome. Runs holds both recordings and is
 * filled once, on first use, since each takes a full play of the level. The refusal cases work on
 * bytes read from the won recording and write their result to a separate path, so the shared files
 * stay intact for the other tests.
 */
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.EndToEnd.Tests.Level;

/// <summary>
/// --replay FILE headless plays a kept run to its end and says how it went (exit 0 as recorded); a lost run's
/// replay is named in the log; a replay that would not play as recorded is refused with a reason and exit 2.
/// </summary>
public class ReplayCommandTests
{
    /// <summary>One won and one lost run of level 3 (index 2), recorded by the game itself, shared by the tests.</summary>
    static readonly Lazy<(string Won, string Lost, string LostLog)> Runs = new(Record);

    /// <summary>
    /// An assertion that fails in here is kept by the Lazy and thrown again to each test that asks
    /// for Runs, so one bad recording fails them all.
    /// </summary>
    static (string, string, string) Record()
    {
        var won = AppRunner.NewDataDir();
        var a = AppRunner.Headless("set-store LevelToPlay 2\nset-store CarNo 1\nwait-real 40\nexpect-active /Canvas/LevelCompletePanel\nquit\n",
            won, "--scene", "Furrowfield", "--autopilot");
        Assert.True(a.ExitCode == 0, a.All);
        var lost = AppRunner.NewDataDir();
        // The clock runs out: START, then nobody drives.
        int clock = LevelDefinitions.Load(AppRunner.ContentDir)[2].Clock;
        // The wait is taken from the level's own clock with 5 s to spare, so it still outlasts the
        // clock if the level definition changes.
        var b = AppRunner.Headless($"set-store LevelToPlay 2\nset-store CarNo 1\nwait 1\ntap /Canvas/InstructionPanel/Start\nwait-real {clock + 5}\nexpect-active /Canvas/GameOverPanel\nquit\n",
            lost, "--scene", "Furrowfield");
        Assert.True(b.ExitCode == 0, b.All);
        // Single throws unless the folder holds exactly one replay, which is why the two runs get
        // separate data folders.
        string Run(string dir) => Directory.GetFiles(Path.Combine(dir, "replays"), "run-*.replay").Single();
        return (Run(won), Run(lost), b.StdOut);
    }

    [Fact]
    public void A_kept_run_replayed_headless_ends_as_recorded_and_exits_0()
    {
        var r = AppRunner.Run(["--headless", "--replay", Runs.Value.Won], timeoutSeconds: 180);
        Assert.True(r.ExitCode == 0, r.All);
        Assert.Matches(@"replay over: won in [0-9.]+ s, 6 checkpoints, as recorded", r.StdOut);
    }

    [Fact]
    public void A_lost_run_names_its_replay_in_the_log_and_replays_to_the_same_loss()
    {
        var (_, lost, log) = Runs.Value;
        Assert.Contains("replay of this run: " + lost, log);
        var r = AppRunner.Run(["--headless", "--replay", lost], timeoutSeconds: 180);
        Assert.True(r.ExitCode == 0, r.All);
        Assert.Matches(@"replay over: lost in [0-9.]+ s, 0 checkpoints, as recorded", r.StdOut);
    }

    /// <summary>
    /// The first string selects the case in the test's switch and the second must appear in the
    /// refusal. A new row needs a case of its own there: without one no file is written.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "a changed byte", "was changed or damaged after it was written" },
        { "cut short", "cut short" },
        { "another version", "recorded by version 0.9.0-other of the game" },
        { "an older layout", $"it is a replay of layout 1; this game reads layout {ReplayFile.FormatVersion}" },
        { "a level there is not", "a run of level 100, which this game does not have" },
        { "not a replay", "it is not a replay file" },
        { "no file", "there is no such file" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_replay_that_would_not_play_as_recorded_is_refused_with_the_reason_and_exit_2(string what, string reason)
    {
        var bytes = File.ReadAllBytes(Runs.Value.Won);
        var path = Path.Combine(AppRunner.NewDataDir(), "run.replay");
        var levels = LevelDefinitions.Load(AppRunner.ContentDir);
        // Reads the bytes as they are at the time of the call, so it must run before anything
        // alters them.
        ReplayFile Good() => ReplayFile.Parse(bytes, l => levels.At(l) != null);
        switch (what)
        {
            case "a changed byte": bytes[bytes.Length / 2] ^= 0x10; File.WriteAllBytes(path, bytes); break;
            case "cut short": File.WriteAllBytes(path, bytes[..(bytes.Length - 100)]); break;
            // Changing the parsed file and writing it out again leaves the version as the only
            // thing to object to; patching raw bytes could be refused as damage instead.
            case "another version": { var f = Good(); f.Version = "0.9.0-other"; File.WriteAllBytes(path, f.ToBytes()); break; }
            // Overwrites the two bytes at offsets 8 and 9 and nothing else; the layout is still
            // the reason expected, not damage.
            case "an older layout": BitConverter.GetBytes((ushort)1).CopyTo(bytes, 8); File.WriteAllBytes(path, bytes); break;
            // Level is a zero-based index and the message counts from one, so 99 is reported as
            // level 100.
            case "a level there is not": { var f = Good(); f.Level = 99; File.WriteAllBytes(path, f.ToBytes()); break; }
            case "not a replay": File.WriteAllText(path, "wait 1\nquit\n"); break;
            case "no file": break;
        }
        var r = AppRunner.Run(["--headless", "--replay", path]);
        Assert.True(r.ExitCode == 2, r.All);
        Assert.Contains($"--replay: {path} is not played: ", r.StdErr);
        Assert.Contains(reason, r.StdErr);
    }
}
