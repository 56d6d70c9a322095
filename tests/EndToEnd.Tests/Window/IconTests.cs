/*
 * Opens a real game window under a title used for this run alone, then asks the X server's
 * command-line tools what it shows. xwininfo lists the window tree, from which the test picks the
 * window's id by title, and xprop reads the icon property of that id. Both run through one helper
 * that returns their standard output.
 */
using System.Diagnostics;
using Xunit;

namespace Furrowfield.EndToEnd.Tests.Window;

/// <summary>The window carries the game's icon, as the window manager reads it (xprop's _NET_WM_ICON).</summary>
[Collection(Furrowfield.EndToEnd.Tests.ProcessWide.Name)]
public class IconTests
{
    static string Tool(string name, params string[] args)
    {
        var psi = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output;
    }

    [WindowFact]
    public void The_window_shows_the_content_folders_icon_to_the_window_manager()
    {
        Display.Need();
        string title = "icon test " + Guid.NewGuid().ToString("N")[..8];
        var o = new Furrowfield.Engine.RuntimeOptions { ContentRoot = AppRunner.ContentDir };
        o.CodeScenes["Plain"] = _ => new Furrowfield.Engine.SceneObject("Thing");
        using var rt = new Furrowfield.Engine.Runtime(o);
        using var window = new Furrowfield.Engine.GameWindow(rt, 320, 180, title, targetFps: 0);
        rt.LoadSceneNow("Plain");
        for (int i = 0; i < 3; i++) rt.Tick(1 / 60.0);
        string tree = Tool("xwininfo", "-root", "-tree");
        // Each xwininfo line starts, after its indent, with the window id, as in 0x1400003
        // "title". The trimmed text up to the first space is therefore the id, and no match gives
        // null.
        string? id = tree.Split('\n').Where(l => l.Contains('"' + title + '"')).Select(l => l.Trim().Split(' ')[0]).FirstOrDefault();
        Assert.True(id != null, "no window titled " + title);
        string icon = Tool("xprop", "-id", id!, "_NET_WM_ICON");
        // An icon too large for one request comes out empty, with no error anywhere.
        Assert.Contains("Icon (64 x 64)", icon);
    }
}
