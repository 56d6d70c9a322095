/*
 * Tests the game from the outside, through its command line, environment, content folder and
 * scripts, and judges it by exit code, output and files. AppRunner starts the runs; only the
 * display settings test calls ParseArgs directly. Code 0 stands for a run that went through, 1 for
 * a script expectation that failed, and 2 for arguments, scripts or content that were refused.
 * Most checks pair the code with the message, so that a run refused for another reason does not
 * pass.
 */
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.EndToEnd.Tests;

public class HostTests
{
    [Fact]
    public void A_headless_run_of_600_frames_exits_0_and_writes_the_log()
    {
        var data = AppRunner.NewDataDir();
        // The frame limit ends this run, as there is no script to quit it.
        var r = AppRunner.Run(["--headless", "--frames", "600", "--data-dir", data]);
        Assert.True(r.ExitCode == 0, r.All);
        var log = Path.Combine(data, "furrowfield.log");
        Assert.True(File.Exists(log));
        Assert.Contains("scene loaded", File.ReadAllText(log));
    }

    /// <summary>
    /// The rows mix unknown options, a missing value, values of the wrong type or out of range, and
    /// paths that are no readable file. Zero is refused for --frames but not listed for --fps,
    /// where it is a valid setting.
    /// </summary>
    [Theory]
    [InlineData("--frames", "zero")]
    [InlineData("--frame-time", "-1")]
    [InlineData("--bogus")]
    [InlineData("--scene")]
    [InlineData("--data-dir", "")]
    [InlineData("--script", "")]
    [InlineData("--content", "")]
    [InlineData("--frames", "0")]
    [InlineData("--frame-time", "2")]
    [InlineData("--ads-settings", "/nonexistent/ads.settings")]
    [InlineData("--ads-settings", "/tmp")]
    [InlineData("--fps", "-1")]
    [InlineData("--fps", "59.5")]
    [InlineData("--vsync", "maybe")]
    [InlineData("--quality", "ultra")]
    public void Bad_arguments_exit_2_with_a_message(params string[] args)
    {
        // The option comes first in each row, so args[0] is the name the message must contain,
        // whether or not a value follows it.
        var r = AppRunner.Run(["--headless", .. args]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(args[0], r.StdErr);
    }

    [Theory]
    [InlineData("/nonexistent/ads.settings")]
    [InlineData("/etc")]
    public void An_unreadable_ads_settings_file_named_in_the_environment_is_a_bad_argument(string path)
    {
        // The message must name the variable and not --ads-settings, because the user gave the
        // path through the environment. One row is a path that does not exist, the other a folder.
        var r = AppRunner.Run(["--headless", "--frames", "5", "--data-dir", AppRunner.NewDataDir()],
            env: new Dictionary<string, string> { ["FURROWFIELD_ADS_SETTINGS"] = path });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("FURROWFIELD_ADS_SETTINGS: '" + path + "' cannot be read", r.StdErr);
    }

    [Fact]
    public void The_frame_cap_vsync_and_quality_come_from_display_settings_and_the_command_line_wins()
    {
        var shipped = Furrowfield.App.Program.ParseArgs(["--content", AppRunner.ContentDir], out _);
        Assert.Equal((60, false, QualityLevel.High), (shipped.TargetFps, shipped.VSync, shipped.Quality));

        var content = AppRunner.NewDataDir();
        // Covers the file's syntax as well as its values: a comment line, a comment after a value,
        // and a quality name with a capital, where the command line below uses lower case.
        File.WriteAllText(Path.Combine(content, "display.settings"), "# tester's machine\nfps = 0   # uncapped\nvsync = on\nquality = Low\n");
        var fromFile = Furrowfield.App.Program.ParseArgs(["--content", content], out _);
        Assert.Equal((0, true, QualityLevel.Low), (fromFile.TargetFps, fromFile.VSync, fromFile.Quality));
        // Each option differs from the file's value (0 to 144, on to off, Low to medium), so a
        // setting that still came from the file would show.
        var overridden = Furrowfield.App.Program.ParseArgs(["--content", content, "--fps", "144", "--vsync", "off", "--quality", "medium"], out _);
        Assert.Equal((144, false, QualityLevel.Medium), (overridden.TargetFps, overridden.VSync, overridden.Quality));

        // An unknown name is an error and is not skipped. The good first line makes the expected
        // line number 2.
        File.WriteAllText(Path.Combine(content, "display.settings"), "fps = 60\nrefresh = 75\n");
        var e = Assert.Throws<ArgumentException>(() => Furrowfield.App.Program.ParseArgs(["--content", content], out _));
        Assert.Contains("display.settings:2: unknown setting 'refresh'", e.Message);
    }

    [Fact]
    public void Version_prints_the_build_version_and_quits_without_a_window_or_a_data_folder()
    {
        string stamped = typeof(Furrowfield.Game.GameVersion).Assembly
            .GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().Single().InformationalVersion;
        var r = AppRunner.Run(["--version"], env: new Dictionary<string, string> { ["DISPLAY"] = "" });
        Assert.Equal(0, r.ExitCode);
        // Exactly one line may be printed, so log output mixed into the version would fail here.
        var line = Assert.Single(r.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Matches(@"^Furrowfield [0-9]+\.[0-9]+\.[0-9]+(\+[0-9a-f]{7})?$", line.Trim());
        // Only the part before '+' is compared, because the printed suffix is held to seven hex
        // digits while the stamped one may be longer: 1.2.3+abc gives 1.2.3.
        Assert.StartsWith("Furrowfield " + stamped.Split('+')[0], line);
        Assert.Equal(Furrowfield.Game.GameVersion.Text, line.Trim()["Furrowfield ".Length..]);
    }

    [Fact]
    public void Help_lists_the_options_and_script_commands()
    {
        var r = AppRunner.Run(["--help"]);
        Assert.Equal(0, r.ExitCode);
        foreach (var word in new[] { "--headless", "--frame-time", "--frames", "--scene", "--data-dir", "--script", "expect-store", "screenshot", "axis NAME VALUE", "--fps", "--vsync", "--quality", "--version", "--debug", "--window" })
            Assert.Contains(word, r.StdOut);
    }

    [Fact]
    public void A_broken_scene_file_names_file_path_and_field_of_each_fault_and_exits_2()
    {
        var content = AppRunner.NewDataDir();
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "scenes", "build.list"), "Broken\n");
        File.WriteAllText(Path.Combine(content, "scenes", "Broken.scene"), """
            object Level
              object Start
                component Transform
                  Colour = 3
              object Gate
                component Transform
                  LocalPosition = north
            object Camera
              component Transform
                LocalScale = @/Level/Nope
            object Trailer
              component PhysicsBody
              component BallJoint
                ConnectedBody = @/Level/Truck
            """);
        var r = AppRunner.Run(["--headless", "--frames", "10", "--content", content, "--data-dir", AppRunner.NewDataDir()]);
        Assert.Equal(2, r.ExitCode);
        // All four faults are expected from one run, so loading must go on past the first fault
        // and collect the rest.
        Assert.Contains("Broken.scene:4: /Level/Start: Transform.Colour: unknown field", r.StdErr);
        Assert.Contains("Broken.scene:7: /Level/Gate: Transform.LocalPosition: expected 3 numbers, found 'north'", r.StdErr);
        // A reference in a number field is reported as a wrong value. Only the joint's field,
        // which does take a reference, gets as far as looking for the object.
        Assert.Contains("Broken.scene:10: /Camera: Transform.LocalScale: expected 3 numbers, found '@/Level/Nope'", r.StdErr);
        Assert.Contains("Broken.scene:14: /Trailer: BallJoint.ConnectedBody: reference to nothing: no object at /Level/Truck", r.StdErr);
        Assert.Contains("the scene did not start", r.StdErr);
    }

    [Fact]
    public void A_failed_expectation_names_the_script_line_and_what_was_found_and_exits_1()
    {
        var r = AppRunner.Headless("""
            wait 0.5
            expect-store Nothing 0
            expect-scene NoSuchScene
            quit
            """);
        Assert.Equal(1, r.ExitCode);
        // The scene's name is left open, since this test does not choose the start scene.
        Assert.Matches(@"\.txt:3: expect-scene NoSuchScene: failed: scene is '\w+'", r.All);
    }

    [Fact]
    public void Script_store_writes_persist_for_the_next_run()
    {
        var data = AppRunner.NewDataDir();
        var first = AppRunner.Headless("set-store TotalCoins 1666\nwait-frames 2\nquit\n", data);
        Assert.True(first.ExitCode == 0, first.All);
        // The same data folder links the two runs. The lower-case name reads 0, which shows that
        // names are case-sensitive and that a number never stored reads as 0.
        var second = AppRunner.Headless("expect-store TotalCoins 1666\nexpect-store totalcoins 0\nquit\n", data);
        Assert.True(second.ExitCode == 0, second.All);
    }

    /// <summary>
    /// 1e309 is beyond the range of a double, so it is refused like Infinity. Numbers are no
    /// substitute for key names, hence the rows with 99 and 200.
    /// </summary>
    [Theory]
    [InlineData("jump 3", "unknown command 'jump'")]
    [InlineData("wait soon", "'soon' is not a number")]
    [InlineData("press NoKey", "unknown key 'NoKey'")]
    [InlineData("press 99", "press: unknown key '99'")]
    [InlineData("hold 200 1", "hold: unknown key '200'")]
    [InlineData("hold W NaN", "hold: 'NaN' is not a finite number")]
    [InlineData("wait Infinity", "wait: 'Infinity' is not a finite number")]
    [InlineData("wait 1e309", "wait: '1e309' is not a finite number")]
    [InlineData("wait -1", "wait: '-1' is not a number of seconds from 0 to 100000")]
    public void A_bad_script_exits_2_naming_the_line(string line, string message)
    {
        var r = AppRunner.Headless("wait 0.1\n" + line + "\n");
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(":2: ", r.All);
        Assert.Contains(message, r.All);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_costs_the_log_file_not_the_run()
    {
        // The data path runs through an ordinary file, so the folder cannot be created even by
        // root, whom permissions would not stop.
        var blocker = Path.Combine(AppRunner.NewDataDir(), "a-file");
        File.WriteAllText(blocker, "not a folder");
        var r = AppRunner.Run(["--headless", "--frames", "30", "--data-dir", Path.Combine(blocker, "data")]);
        Assert.True(r.ExitCode == 0, r.All);
        Assert.Contains("could not be opened", r.StdErr);
        Assert.Contains("scene loaded", r.StdOut);
    }

    [Fact]
    public void A_script_reaches_objects_whose_names_have_spaces()
    {
        // An object that does not exist fails expect-inactive instead of counting as inactive,
        // hence exit code 1. The message repeats the whole path, which shows it was not cut at a
        // space.
        var r = AppRunner.Headless("wait-frames 2\nexpect-active /Main Camera\nexpect-inactive /Main Camera/Nothing There\nquit\n");
        Assert.Equal(1, r.ExitCode);
        Assert.Contains(":3: expect-inactive /Main Camera/Nothing There: failed: no object at /Main Camera/Nothing There", r.All);
    }

    /// <summary>
    /// The second row has no quit: running out of lines also ends the game with 0.
    /// </summary>
    [Theory]
    [InlineData("quit\n", 0)]
    [InlineData("wait-frames 3\n", 0)]
    [InlineData("expect-scene Nowhere\n", 1)]
    public void Exit_codes_follow_the_script(string script, int code)
    {
        var r = AppRunner.Headless(script);
        Assert.True(r.ExitCode == code, r.All);
    }

    [Fact]
    public void A_start_scene_that_does_not_exist_exits_2_naming_it()
    {
        var r = AppRunner.Headless(null, null, "--scene", "Nowhere", "--frames", "5");
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("Nowhere", r.StdErr);
    }
}
