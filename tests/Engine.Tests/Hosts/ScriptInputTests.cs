/*
 * Checks which script lines ScriptRunner.Parse refuses and which it takes, mostly without a
 * runtime. The refusals cover key names, numbers that are not finite, and durations or frame
 * counts out of range, each with its exact message. The last test does run a script, with a
 * screenshot handler that stands in for real file writing and reports failure through its return
 * value.
 */
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.Hosts;

/// <summary>Script lines a run cannot carry out (numbers as keys, endless or negative waits) are refused before the run.</summary>
public class ScriptInputTests
{
    /// <summary>
    /// General enum parsing in .NET accepts numbers and comma-separated lists, so "99" and "W,A"
    /// need refusing on purpose. Finiteness and range have separate messages: 1e309 overflows a
    /// double and is not finite, while 1e7 is finite but above the limit of 100000 seconds.
    /// </summary>
    [Theory]
    [InlineData("press 99", "s.txt:1: press: unknown key '99'")]
    [InlineData("press -1", "s.txt:1: press: unknown key '-1'")]
    [InlineData("press W,A", "s.txt:1: press: unknown key 'W,A'")]
    [InlineData("press Count", "s.txt:1: press: unknown key 'Count'")]
    [InlineData("hold 200 1", "s.txt:1: hold: unknown key '200'")]
    [InlineData("hold W NaN", "s.txt:1: hold: 'NaN' is not a finite number")]
    [InlineData("hold W -2", "s.txt:1: hold: '-2' is not a number of seconds from 0 to 100000")]
    [InlineData("wait Infinity", "s.txt:1: wait: 'Infinity' is not a finite number")]
    [InlineData("wait 1e309", "s.txt:1: wait: '1e309' is not a finite number")]
    [InlineData("wait -0.5", "s.txt:1: wait: '-0.5' is not a number of seconds from 0 to 100000")]
    [InlineData("wait-real 1e7", "s.txt:1: wait-real: '1e7' is not a number of seconds from 0 to 100000")]
    [InlineData("wait-frames 2.5", "s.txt:1: wait-frames: '2.5' is not a whole number of frames")]
    [InlineData("wait-frames -3", "s.txt:1: wait-frames: '-3' is not a whole number of frames")]
    [InlineData("wait-frames 1e20", "s.txt:1: wait-frames: '1e20' is not a finite number")]
    [InlineData("pointer-down NaN 3", "s.txt:1: pointer-down: 'NaN' is not a finite number")]
    [InlineData("scroll 1e300", "s.txt:1: scroll: '1e300' is not a finite number")]
    [InlineData("axis Steer -Infinity", "s.txt:1: axis: '-Infinity' is not a finite number")]
    [InlineData("expect-time-scale NaN", "s.txt:1: expect-time-scale: 'NaN' is not a finite number")]
    public void A_line_the_run_cannot_carry_out_is_refused_naming_its_line(string line, string message)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptRunner.Parse("s.txt", "wait 1\n" + line));
        Assert.Equal(message.Replace("s.txt:1", "s.txt:2"), e.Message);
    }

    /// <summary>
    /// Both ends of the duration range, 0 and 100000, are allowed, and key names may be in lower
    /// case. The test passes if Parse does not throw.
    /// </summary>
    [Theory]
    [InlineData("press 3")]
    [InlineData("press space")]
    [InlineData("hold LeftArrow 0")]
    [InlineData("hold F5 100000")]
    [InlineData("wait 0")]
    [InlineData("wait-frames 0")]
    public void Key_names_and_durations_in_range_are_taken(string line) => ScriptRunner.Parse("s.txt", line);

    [Theory]
    [InlineData("screenshot /etc/passwd/x.png", "not a folder")]
    [InlineData("screenshot \"a shot.png\"", null)]
    public void A_screenshot_that_cannot_be_written_fails_its_line_and_nothing_else(string line, string? problem)
    {
        var options = new RuntimeOptions();
        options.CodeScenes["Main"] = _ => new SceneObject("Thing");
        using var rt = new Runtime(options);
        var asked = new List<string>();
        // Returns null for success or the problem as text. It only looks at the path and writes
        // nothing to disk.
        rt.ScreenshotHandler = path => { asked.Add(path); return path.StartsWith("/etc/passwd/") ? "screenshot: could not write " + path + " (not a folder)" : null; };
        var script = ScriptRunner.Parse("s.txt", line + "\nwait-frames 1\n");
        rt.Systems.Insert(0, script);
        rt.LoadSceneNow("Main");
        for (int i = 0; i < 10 && !script.Failed && !script.Finished; i++) rt.Tick(1.0 / 60);
        Assert.Single(asked);
        // The problem argument only marks which case should fail; the full wording is spelled out
        // below. The good case also shows that quotes are taken off the path before the handler
        // sees it.
        Assert.Equal(problem != null, script.Failed);
        if (problem != null) Assert.Equal($"s.txt:1: {line}: failed: screenshot: could not write /etc/passwd/x.png (not a folder)", script.Failure);
        else Assert.Equal("a shot.png", asked[0]);
    }
}
