/*
 * Drives the pointer from scripts and checks what a behaviour sees through Input. Play runs a
 * script in a scene holding a PointerLog, which turns presses, releases, scrolls and drags into
 * short strings, and returns them in the order seen. Malformed pointer commands are checked
 * against Parse alone.
 */
using System.Numerics;
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.Hosts;

/// <summary>Writes down every pointer edge and scroll it sees, with the pointer position.</summary>
public sealed class PointerLog : Behaviour
{
    public readonly List<string> Seen = new();
    protected internal override void Update()
    {
        // Buttons 0, 1 and 2 are what scripts call primary, secondary and middle.
        for (int b = 0; b < 3; b++)
        {
            if (Input.PointerPressed(b)) Seen.Add($"down {b} {Input.MousePosition.X} {Input.MousePosition.Y}");
            if (Input.PointerReleased(b)) Seen.Add($"up {b}");
        }
        // The axis reads a tenth of the scripted notches, so "scroll 3" is logged as 0.3.
        if (Input.MouseScrollDelta != 0) Seen.Add($"scroll {Input.AxisRaw("Mouse ScrollWheel"):0.##}");
        // The frame of the press is left out, because the pointer may jump to the press position
        // in it and that would look like a drag. Pressing at 100,100 and moving to 130,90 gives
        // "drag 30 -10".
        if (Input.MouseDelta != Vector2.Zero && Input.PointerHeld(0) && !Input.PointerPressed(0)) Seen.Add($"drag {Input.MouseDelta.X} {Input.MouseDelta.Y}");
    }
}

public class ScriptPointerTests
{
    static List<string> Play(string text)
    {
        SaveStore.UseInMemory();
        var options = new RuntimeOptions();
        PointerLog? log = null;
        options.CodeScenes["Main"] = _ => log = new SceneObject("Log").AddComponent<PointerLog>();
        using var rt = new Runtime(options);
        var script = ScriptRunner.Parse("s.txt", text);
        rt.Systems.Insert(0, script);
        rt.LoadSceneNow("Main");
        for (int i = 0; i < 600 && !script.Failed && !script.Finished; i++) rt.Tick(1.0 / 60);
        Assert.False(script.Failed, script.Failure);
        // One more frame, so that input from the last command can still reach PointerLog after the
        // script has finished.
        rt.Tick(1.0 / 60);
        return log!.Seen;
    }

    /// <summary>
    /// A button may be left out, which means primary, or given by name or number: the third case
    /// presses "middle" and releases "2".
    /// </summary>
    [Theory]
    [InlineData("pointer-down 10 20\npointer-up 10 20\n", "down 0 10 20|up 0")]
    [InlineData("pointer-down 10 20 secondary\npointer-up 10 20 secondary\n", "down 1 10 20|up 1")]
    [InlineData("pointer-down 5 6 middle\npointer-up 5 6 2\n", "down 2 5 6|up 2")]
    [InlineData("scroll 3\nscroll -0.5\n", "scroll 0.3|scroll -0.05")]
    [InlineData("pointer-move 100 100\npointer-down 100 100\npointer-move 130 90\npointer-up 130 90\n", "down 0 100 100|drag 30 -10|up 0")]
    public void The_script_drives_both_pointer_buttons_the_wheel_and_drags(string text, string expected)
    {
        Assert.Equal(expected.Split('|'), Play(text));
    }

    [Theory]
    [InlineData("pointer-down 1 2 left", "s.txt:1: pointer-down: unknown pointer button 'left' (primary, secondary or middle)")]
    [InlineData("scroll", "s.txt:1: scroll expects a number of notches")]
    [InlineData("scroll up", "s.txt:1: scroll: 'up' is not a number")]
    [InlineData("pointer-move 4", "s.txt:1: pointer-move expects X Y")]
    public void A_malformed_pointer_command_is_refused_naming_its_line(string line, string message)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptRunner.Parse("s.txt", line));
        Assert.Equal(message, e.Message);
    }
}
