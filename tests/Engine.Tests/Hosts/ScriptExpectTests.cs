/*
 * Checks the script commands that compare game state with an expected value. Play parses a script,
 * runs it against a scene holding one Board and its friend object, and returns the runner, whose
 * Finished, Failed and Failure the tests read. Commands that hold must let the script finish, and
 * those that do not must stop it with an exact message. Malformed ones never get as far as a run,
 * because ScriptRunner.Parse throws.
 */
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.Hosts;

/// <summary>A board with a two-line text, a few public values and a log line when it starts.</summary>
public sealed class Board : Behaviour, ITextDisplay
{
    /// <summary>
    /// Holds a real line break and a single backslash. A script line can hold neither as it stands,
    /// so expectations write them as \n and \\.
    /// </summary>
    public string Text { get; set; } = "first line\nsecond \\ line";
    public float Speed = 2.5f;
    public int Laps = 3;
    public bool Lit;
    public SceneObject? Friend;
    public string? Label;
    protected internal override void Start() => Log.Info("board is up at lap " + Laps);
}

/// <summary>The expectations tests of levels use: texts of several lines, log lines, fields and the time scale.</summary>
public class ScriptExpectTests
{
    static ScriptRunner Play(string text)
    {
        var options = new RuntimeOptions();
        options.CodeScenes["Main"] = _ =>
        {
            var friend = new SceneObject("Friend Post");
            var board = new SceneObject("Board").AddComponent<Board>();
            board.Friend = friend;
        };
        using var rt = new Runtime(options);
        var script = ScriptRunner.Parse("s.txt", text);
        // Goes first in the list so that the script acts before the other systems in each frame.
        rt.Systems.Insert(0, script);
        rt.LoadSceneNow("Main");
        // Stops after 600 frames, ten seconds of game time, so a script that never ends fails the
        // Finished check instead of hanging.
        for (int i = 0; i < 600 && !script.Failed && !script.Finished && !rt.QuitRequested; i++) rt.Tick(1.0 / 60);
        return script;
    }

    /// <summary>
    /// Numbers are compared with a small tolerance (2.500001 passes for 2.5), booleans in either
    /// case, an object by its path and a null field by the word null. The log cases wait some
    /// frames first, as the line they look for is written by Board's Start.
    /// </summary>
    [Theory]
    [InlineData("expect-text /Board first line\\nsecond \\\\ line")]
    [InlineData("expect-text /Board \"first line\\nsecond \\\\ line\"")]
    [InlineData("wait-frames 2\nexpect-log board is up")]
    [InlineData("wait-frames 1\nexpect-log \"is up at lap 3\"")]
    [InlineData("expect-field /Board Board.Speed 2.5")]
    [InlineData("expect-field /Board Board.Speed 2.500001")]
    [InlineData("expect-field /Board Board.Laps 3")]
    [InlineData("expect-field /Board Board.Lit false")]
    [InlineData("expect-field /Board Board.Lit False")]
    [InlineData("expect-field /Board Board.Friend \"/Friend Post\"")]
    [InlineData("expect-field /Board Board.Label null")]
    [InlineData("expect-field /Board Board.Text first line\\nsecond \\\\ line")]
    [InlineData("expect-time-scale 1")]
    public void An_expectation_that_holds_lets_the_script_go_on(string line)
    {
        var script = Play(line + "\n");
        Assert.False(script.Failed, script.Failure);
        Assert.True(script.Finished);
    }

    /// <summary>
    /// The message repeats the command as written and then says what was found, here with the real
    /// line break and the single backslash. A missing object, component and field each get their
    /// own wording. The first case also shows that expect-text compares the whole text, not just
    /// its beginning.
    /// </summary>
    [Theory]
    [InlineData("expect-text /Board first line", "s.txt:1: expect-text /Board first line: failed: text is \"first line\nsecond \\ line\"")]
    [InlineData("expect-log board is down", "s.txt:1: expect-log board is down: failed: no log line since the start contains it")]
    [InlineData("expect-field /Board Board.Speed 2.6", "s.txt:1: expect-field /Board Board.Speed 2.6: failed: Board.Speed is 2.5")]
    [InlineData("expect-field /Board Board.Gone 1", "s.txt:1: expect-field /Board Board.Gone 1: failed: Board has no field Gone")]
    [InlineData("expect-field /Board Wheel.Speed 1", "s.txt:1: expect-field /Board Wheel.Speed 1: failed: /Board has no Wheel")]
    [InlineData("expect-field /Nope Board.Speed 1", "s.txt:1: expect-field /Nope Board.Speed 1: failed: no object at /Nope")]
    [InlineData("expect-time-scale 0.0001", "s.txt:1: expect-time-scale 0.0001: failed: time scale is 1")]
    public void An_expectation_that_fails_names_its_line_and_what_was_found(string line, string failure)
    {
        var script = Play(line + "\n");
        Assert.True(script.Failed);
        Assert.Equal(failure, script.Failure);
    }

    [Theory]
    [InlineData("expect-field /Board Board.Speed", "s.txt:1: expect-field expects PATH Component.Field VALUE")]
    [InlineData("expect-time-scale fast", "s.txt:1: expect-time-scale: 'fast' is not a number")]
    [InlineData("expect-log", "s.txt:1: expect-log expects TEXT")]
    public void A_malformed_expectation_is_refused_when_the_script_is_read(string line, string message)
    {
        // Parse alone must throw; no runtime exists here.
        var e = Assert.Throws<ScriptException>(() => ScriptRunner.Parse("s.txt", line));
        Assert.Equal(message, e.Message);
    }
}
