/*
 * Covers screenshots that fail and screenshots taken with F12, in two ways. Some tests run the
 * game as a child process with a short script and judge it by exit code, output and the files left
 * behind. Others open a Runtime and GameWindow in the test itself, collect ERROR lines from the
 * engine's log and tick frames by hand. The log event is shared by the process, so those tests
 * unsubscribe in a finally block.
 */
using Furrowfield.EndToEnd.Tests.Boot;
using Xunit;

namespace Furrowfield.EndToEnd.Tests.Window;

/// <summary>A screenshot to a place that cannot be written: one error line, and the run goes on or fails that line.</summary>
[Collection(Furrowfield.EndToEnd.Tests.ProcessWide.Name)]
public class ScreenshotFaultTests
{
    /// <summary>
    /// Each row gives a path and the start of it that the error must show. /etc/passwd and
    /// /proc/version are files, so no folder can exist beneath them, whatever rights the run has.
    /// The 6000-letter folder name is far over the 255 bytes Linux allows for one name, and only
    /// its first letters are looked for.
    /// </summary>
    public static TheoryData<string, string> Places => new()
    {
        { "/etc/passwd/x.png", "/etc/passwd/x.png" },
        { "/tmp/" + new string('d', 6000) + "/x.png", "/tmp/ddd" },
        { "/proc/version/shots/x.png", "/proc/version/shots/x.png" },
    };

    [WindowTheory]
    [MemberData(nameof(Places))]
    public void A_script_screenshot_to_an_unwritable_place_fails_that_line_with_exit_1(string place, string shown)
    {
        Display.Need();
        using var game = new GameProcess();
        // The screenshot is the script's second line, which is why the error must contain ":2:
        // screenshot ".
        var (code, output) = game.Run(headless: false, script: $"wait-frames 3\nscreenshot {place}\nquit\n");
        Assert.True(code == 1, output);
        // Assert.Single fails on no match as well as on two, so a repeated error line breaks the
        // test too.
        var error = Assert.Single(output.Split('\n'), l => l.StartsWith("ERROR"));
        Assert.Contains(":2: screenshot ", error);
        Assert.Contains("failed: screenshot: could not write " + shown, error);
        Assert.DoesNotContain("Unhandled exception", output);
    }

    [WindowFact]
    public void A_screenshot_to_an_unwritable_place_logs_one_error_and_the_frames_go_on()
    {
        Display.Need();
        var errors = new List<string>();
        void Heard(string l) { if (l.StartsWith("ERROR")) errors.Add(l); }
        var o = new Furrowfield.Engine.RuntimeOptions();
        o.CodeScenes["Plain"] = _ => new Furrowfield.Engine.SceneObject("Thing");
        using var rt = new Furrowfield.Engine.Runtime(o);
        using var window = new Furrowfield.Engine.GameWindow(rt, 320, 180, "shot test", targetFps: 0);
        rt.LoadSceneNow("Plain");
        // Listening starts after the scene has loaded, so only errors from the ticks and the
        // screenshot are collected.
        Furrowfield.Engine.Log.LineWritten += Heard;
        try
        {
            rt.Tick(1 / 60.0);
            window.Screenshot("/etc/passwd/x.png");
            for (int i = 0; i < 3; i++) rt.Tick(1 / 60.0);
        }
        finally { Furrowfield.Engine.Log.LineWritten -= Heard; }
        Assert.Contains("screenshot: could not write /etc/passwd/x.png", Assert.Single(errors));
        // One frame before the screenshot and three after it make 4; a frame lost to the failed
        // write would leave the count short.
        Assert.Equal(4, Furrowfield.Engine.Time.FrameCount);
    }

    [WindowFact]
    public void A_screenshot_not_named_png_or_with_a_link_in_its_place_is_refused_and_leaves_no_file_and_a_good_one_replaces_a_file()
    {
        Display.Need();
        var dir = Path.Combine(Path.GetTempPath(), "ff-shots-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var errors = new List<string>();
        void Heard(string l) { if (l.StartsWith("ERROR")) errors.Add(l); }
        var o = new Furrowfield.Engine.RuntimeOptions();
        o.CodeScenes["Plain"] = _ => new Furrowfield.Engine.SceneObject("Thing");
        string target = Path.Combine(dir, "precious.txt");
        File.WriteAllText(target, "precious\n");
        // If a screenshot were written through this link, it would overwrite precious.txt, whose
        // text is compared at the end.
        File.CreateSymbolicLink(Path.Combine(dir, "linked.png"), target);
        File.WriteAllText(Path.Combine(dir, "old.png"), "an older picture");
        using (var rt = new Furrowfield.Engine.Runtime(o))
        using (var window = new Furrowfield.Engine.GameWindow(rt, 320, 180, "shot test", targetFps: 0))
        {
            rt.LoadSceneNow("Plain");
            Furrowfield.Engine.Log.LineWritten += Heard;
            try
            {
                rt.Tick(1 / 60.0);
                window.Screenshot(Path.Combine(dir, "shot.txt"));
                window.Screenshot(Path.Combine(dir, "shot"));
                window.Screenshot(Path.Combine(dir, "linked.png"));
                // The good path comes last, so it also shows that three refusals in a row do not
                // stop a later screenshot.
                window.Screenshot(Path.Combine(dir, "old.png"));
            }
            finally { Furrowfield.Engine.Log.LineWritten -= Heard; }
        }
        try
        {
            // The errors come in call order: shot.txt, shot, then linked.png at index 2. Replacing
            // old.png must log none.
            Assert.Equal(3, errors.Count);
            Assert.Contains("shot.txt does not end in .png", errors[0]);
            Assert.Contains("is a symbolic link", errors[2]);
            Assert.Equal("precious\n", File.ReadAllText(target));
            // Only the link, the target and the picture that replaced the old file: no empty or half-written file.
            Assert.Equal(["linked.png", "old.png", "precious.txt"], Directory.GetFiles(dir).Select(Path.GetFileName).Order());
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(Path.Combine(dir, "old.png"))[..4]);
        }
        finally { Directory.Delete(dir, true); }
    }
}

/// <summary>F12 in the window: a picture of the frame in the data folder's screenshots/, named by the time.</summary>
[Collection(Furrowfield.EndToEnd.Tests.ProcessWide.Name)]
public class ScreenshotKeyTests
{
    [WindowFact]
    public void F12_saves_a_timestamped_png_in_the_data_folder_and_a_second_press_a_second_one()
    {
        Display.Need();
        using var game = new GameProcess();
        // The frames between the two presses let the first be handled and released before the
        // second comes.
        var (code, output) = game.Run(headless: false, script: "wait-frames 3\npress F12\nwait-frames 3\npress F12\nwait-frames 3\nquit\n");
        Assert.True(code == 0, output);
        var shots = Directory.GetFiles(Path.Combine(game.DataDir, "screenshots"), "*.png").Order().ToArray();
        Assert.Equal(2, shots.Length);
        foreach (var shot in shots)
        {
            // Names go down to the second, so two presses within the same second would clash; the
            // later one then carries -2 before the extension.
            Assert.Matches(@"furrowfield-\d{4}-\d{2}-\d{2}-\d{2}-\d{2}-\d{2}(-2)?\.png$", shot);
            var head = File.ReadAllBytes(shot)[..8];
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }, head);
            Assert.Contains("screenshot saved to " + shot, output);
        }
    }

    [WindowFact]
    public void F12_where_a_link_stands_in_the_screenshots_place_writes_nothing_through_it()
    {
        Display.Need();
        using var game = new GameProcess();
        string shots = Path.Combine(game.DataDir, "screenshots");
        Directory.CreateDirectory(shots);
        string victim = Path.Combine(game.Dir, "victim.png");
        File.WriteAllText(victim, "keep me");
        // Every name F12 could pick in the next minutes is a link to the victim.
        var now = DateTime.Now;
        // The links cover the start second and the 179 after it, because the game picks its name
        // from the clock some time after this loop. A slower start would find a free name and
        // prove nothing.
        for (int s = 0; s < 180; s++)
            File.CreateSymbolicLink(Path.Combine(shots, "furrowfield-" + now.AddSeconds(s).ToString("yyyy-MM-dd-HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture) + ".png"), victim);
        var (code, output) = game.Run(headless: false, script: "wait-frames 3\npress F12\nwait-frames 3\nquit\n");
        // A refused F12 picture must not fail the script, unlike the screenshot command, which
        // ends the run with exit code 1.
        Assert.True(code == 0, output);
        Assert.Equal("keep me", File.ReadAllText(victim));
    }
}
