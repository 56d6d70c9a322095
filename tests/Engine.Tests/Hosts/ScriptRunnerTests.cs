/*
 * Runs small text scripts through ScriptRunner against a scene built in code and checks how they
 * end. Play loads "Main", which holds a dark light and a Pad below the camera, then ticks the
 * runtime until the script fails, finishes, asks to quit or uses up its frames. Pad turns taps and
 * key presses into state that script lines can expect: a text, a light, another scene. The tests
 * then read the script's Failed, Finished and Failure. A malformed script gets no such run,
 * because Parse throws before there is a scene.
 */
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.Hosts;

/// <summary>A pad that counts taps and shows text; a key press switches a light on.</summary>
public sealed class Pad : Behaviour, ITappable, ITextDisplay
{
    public int Taps;
    public SceneObject? Light;
    public string Text { get; set; } = "ready";
    /// <summary>
    /// The text from the second tap on holds a # so that a script can show that a # inside quotes
    /// is text, while one outside starts a note.
    /// </summary>
    public void Tap() { Taps++; Text = Taps == 1 ? "tapped 1" : "tapped # " + Taps; }
    protected internal override void Update()
    {
        // Each press flips the light, so two presses put it out again. A held key must count as
        // one press: if it counted in each frame, the light would flicker for as long as the key
        // was down.
        if (Input.KeyPressed(KeyCode.L) && Light != null) Light.Switch(!Light.Active);
        if (Input.KeyPressed(KeyCode.N)) Scenes.Load("Other");
    }
}

public class ScriptRunnerTests
{
    static (Runtime rt, ScriptRunner script, Pad pad) Play(string text, int maxFrames = 2000)
    {
        var options = new RuntimeOptions();
        // Filled in when the scene callback runs, so it is null until LoadSceneNow has built
        // "Main".
        Pad? pad = null;
        options.CodeScenes["Main"] = _ =>
        {
            var light = new SceneObject("Light");
            // The light starts dark, so expect-active on it passes only after a key press has
            // reached the pad.
            light.Switch(false);
            var cam = new SceneObject("Main Camera");
            pad = new SceneObject("Pad Button").AddComponent<Pad>();
            pad.Transform.SetParent(cam.Transform);
            pad.Light = light;
        };
        options.CodeScenes["Other"] = _ => new SceneObject("There");
        var rt = new Runtime(options);
        var script = ScriptRunner.Parse("s.txt", text);
        // The script goes to the head of the list, ahead of any systems the runtime already holds.
        rt.Systems.Insert(0, script);
        rt.LoadSceneNow("Main");
        // 2000 frames of 1/60 s are about 33 s of game time. A script that hangs falls out of the
        // loop neither failed nor finished, which the callers' asserts then catch.
        for (int i = 0; i < maxFrames && !script.Failed && !script.Finished && !rt.QuitRequested; i++) rt.Tick(1.0 / 60);
        return (rt, script, pad!);
    }

    /// <summary>
    /// Besides the commands, the cases fix the syntax: a path with spaces works with or without
    /// quotes, store keys are case-sensitive, and a key that was never set reads as 0 (Coins is 833
    /// while coins is 0).
    /// </summary>
    [Theory]
    [InlineData("press L\nexpect-active /Light\n")]
    [InlineData("press L\nexpect-active /Light\npress L\nexpect-inactive /Light\n")]
    [InlineData("press N\nexpect-scene Other\nexpect-active /There\n")]
    [InlineData("tap \"/Main Camera/Pad Button\"\nexpect-text \"/Main Camera/Pad Button\" \"tapped 1\"\n")]
    [InlineData("tap /Main Camera/Pad Button\nexpect-text \"/Main Camera/Pad Button\" tapped 1\n")]
    [InlineData("expect-active /Main Camera/Pad Button\nexpect-inactive /Light\n")]
    [InlineData("set-store Coins 833\nexpect-store Coins 833\nexpect-store coins 0\n")]
    [InlineData("hold L 0.5\nexpect-active /Light\n")]
    [InlineData("wait 1\nwait-real 1\nwait-frames 3\nexpect-scene Main\n")]
    [InlineData("pointer-down 10 20\npointer-up 10 20\nexpect-scene Main\n")]
    [InlineData("tap /Main Camera/Pad Button\ntap /Main Camera/Pad Button\nexpect-text \"/Main Camera/Pad Button\" \"tapped # 2\" # quoted\n")]
    [InlineData("# a note\ntap /Main Camera/Pad Button # the pad\nexpect-text \"/Main Camera/Pad Button\" tapped 1 #\n")]
    public void Every_command_does_what_it_says(string text)
    {
        var (_, script, _) = Play(text);
        // Passing Failure as the message makes a broken case show the script's own account of what
        // went wrong.
        Assert.False(script.Failed, script.Failure);
        Assert.True(script.Finished);
    }

    [Theory]
    [InlineData("expect-scene Menu\n", "s.txt:1: expect-scene Menu: failed: scene is 'Main'")]
    [InlineData("expect-active /Light\n", "s.txt:1: expect-active /Light: failed: /Light is inactive")]
    [InlineData("expect-inactive /Main Camera\n", "s.txt:1: expect-inactive /Main Camera: failed: /Main Camera is active")]
    [InlineData("wait 0.1\nexpect-active /Nope\n", "s.txt:2: expect-active /Nope: failed: no object at /Nope")]
    [InlineData("tap /Light\n", "s.txt:1: tap /Light: failed: /Light is inactive")]
    [InlineData("tap /Main Camera\n", "s.txt:1: tap /Main Camera: failed: /Main Camera has nothing to tap")]
    [InlineData("expect-text /Light ready\n", "s.txt:1: expect-text /Light ready: failed: /Light shows no text")]
    [InlineData("expect-text \"/Main Camera/Pad Button\" gone\n", "s.txt:1: expect-text \"/Main Camera/Pad Button\" gone: failed: text is \"ready\"")]
    [InlineData("expect-store Coins 5\n", "s.txt:1: expect-store Coins 5: failed: Coins is 0")]
    public void A_failed_expectation_is_one_line_naming_the_script_line_and_what_was_found(string text, string line)
    {
        var (rt, script, _) = Play(text);
        using var run = rt;
        Assert.True(script.Failed);
        Assert.Equal(line, script.Failure);
        // A failed expectation also asks the runtime to quit, so the lines after it don't run on a
        // broken state.
        Assert.True(rt.QuitRequested);
    }

    /// <summary>
    /// Missing, unreadable and surplus arguments are all refused while parsing, before a frame has
    /// run. An optional argument counts towards the upper limit: pointer-down needs X and Y but
    /// takes up to three.
    /// </summary>
    [Theory]
    [InlineData("jump 3", "s.txt:1: unknown command 'jump'")]
    [InlineData("wait", "s.txt:1: wait expects a number")]
    [InlineData("wait-frames x", "s.txt:1: wait-frames: 'x' is not a number")]
    [InlineData("pointer-down 3", "s.txt:1: pointer-down expects X Y")]
    [InlineData("hold L", "s.txt:1: hold expects KEY SECONDS")]
    [InlineData("set-store K 1.5", "s.txt:1: set-store: '1.5' is not a whole number")]
    [InlineData("tap", "s.txt:1: tap expects one argument")]
    [InlineData("axis Steer", "s.txt:1: axis expects NAME VALUE")]
    [InlineData("axis Steer left", "s.txt:1: axis: 'left' is not a number")]
    [InlineData("set-store K 1 2", "s.txt:1: set-store takes at most 2 arguments, found 3 ('K 1 2')")]
    [InlineData("expect-store K 1 2", "s.txt:1: expect-store takes at most 2 arguments, found 3 ('K 1 2')")]
    [InlineData("wait 1 2", "s.txt:1: wait takes at most 1 argument, found 2 ('1 2')")]
    [InlineData("wait-frames 3 4", "s.txt:1: wait-frames takes at most 1 argument, found 2 ('3 4')")]
    [InlineData("press A B", "s.txt:1: press takes at most 1 argument, found 2 ('A B')")]
    [InlineData("hold W 2 3", "s.txt:1: hold takes at most 2 arguments, found 3 ('W 2 3')")]
    [InlineData("pointer-down 1 2 primary 4", "s.txt:1: pointer-down takes at most 3 arguments, found 4 ('1 2 primary 4')")]
    [InlineData("pointer-move 1 2 3", "s.txt:1: pointer-move takes at most 2 arguments, found 3 ('1 2 3')")]
    [InlineData("axis Steer 1 2", "s.txt:1: axis takes at most 2 arguments, found 3 ('Steer 1 2')")]
    [InlineData("scroll 1 2", "s.txt:1: scroll takes at most 1 argument, found 2 ('1 2')")]
    [InlineData("quit now", "s.txt:1: quit takes at most 0 arguments, found 1 ('now')")]
    [InlineData("expect-time-scale 1 2", "s.txt:1: expect-time-scale takes at most 1 argument, found 2 ('1 2')")]
    [InlineData("screenshot shot", "s.txt:1: screenshot: 'shot' does not end in .png (screenshots are PNG images)")]
    [InlineData("screenshot /tmp/shot.jpg", "s.txt:1: screenshot: '/tmp/shot.jpg' does not end in .png (screenshots are PNG images)")]
    public void A_malformed_command_is_refused_naming_its_line(string line, string message)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptRunner.Parse("s.txt", line));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Axis_sets_a_named_axis_that_holds_until_set_again_clamped_to_one()
    {
        // One value in range, one beyond it (3 becomes 1) and one axis that is never set (reads
        // 0). The two waited frames show that a value stays without being sent again.
        var (_, script, _) = Play("axis Steer -0.5\naxis Throttle 3\nwait-frames 2\n");
        Assert.False(script.Failed, script.Failure);
        Assert.Equal(-0.5f, Input.Axis("Steer"));
        Assert.Equal(1f, Input.Axis("Throttle"));
        Assert.Equal(0f, Input.Axis("Brake"));
        // Input is static and outlives this runtime, so the axes go back to 0 for whatever test
        // runs next in the process.
        Input.SetAxis("Steer", 0);
        Input.SetAxis("Throttle", 0);
    }

    [Fact]
    public void Quit_ends_the_run_at_once()
    {
        // The tap after quit would raise Taps to 1 if the script went on, even within the same
        // frame.
        var (rt, script, pad) = Play("quit\ntap \"/Main Camera/Pad Button\"\n");
        using var run = rt;
        Assert.True(rt.QuitRequested);
        Assert.False(script.Failed);
        Assert.Equal(0, pad.Taps);
    }
}
