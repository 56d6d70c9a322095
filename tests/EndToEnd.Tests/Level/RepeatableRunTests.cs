using System.Text.RegularExpressions;
using Furrowfield.EndToEnd.Tests.Boot;
using Xunit;
using Xunit.Abstractions;

namespace Furrowfield.EndToEnd.Tests.Level;

/// <summary>
/// A headless run is exactly repeatable: the game started twice with one script, from the boot scene through the
/// menu into level 0 with its ads and the autopilot driving, writes the same log, line for line.
/// </summary>
public class RepeatableRunTests(ITestOutputHelper output)
{
    const string Script = """
        wait 5.1
        expect-scene menu
        tap /Canvas/MainPanel/Levels
        tap /Canvas/LevelPanel/Group0/L0
        tap /Canvas/LevelPanel/Group0/L0
        wait 3.05
        expect-scene Furrowfield
        tap /AdNetwork/FullScreen/Close
        autopilot on
        wait-real 70
        quit
        """;

    static (int Code, string[] Lines) Run()
    {
        using var game = new GameProcess();
        var (code, log) = game.Run(Script, timeoutSeconds: 240);
        // Where the run keeps its data differs between the two, and so do the wall-clock reports (what a load took,
        // in ms): their numbers are left out. Everything else must not differ.
        var lines = log.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0 && !l.Contains(game.Dir))
            .Select(l => l.Contains(" ms") ? Regex.Replace(l, "[0-9]+", "#") : l).ToArray();
        return (code, lines);
    }

    [Fact]
    public async Task Two_headless_runs_of_one_script_through_the_menu_into_a_level_write_the_same_log()
    {
        var runs = await Task.WhenAll(Task.Run(Run), Task.Run(Run));
        var (a, b) = (runs[0], runs[1]);
        Assert.True(a.Code == 0, string.Join("\n", a.Lines));
        Assert.True(b.Code == 0, string.Join("\n", b.Lines));
        int driving = a.Lines.Count(l => l.Contains("autopilot: "));
        output.WriteLine($"{a.Lines.Length} log lines, {driving} of them the autopilot's reports with position and game time");
        Assert.True(driving >= 5, "the autopilot should have been driving the level:\n" + string.Join("\n", a.Lines));
        Assert.Equal(a.Lines, b.Lines);
    }
}
