/*
 * Checks what the game draws in a real window by taking a screenshot and reading its pixels
 * through Picture. WindowTests runs the engine inside the test process, so it can compare pixels
 * with the live scene's camera and widget rectangles, inject pointer input and change the
 * resolution or a mesh between frames. WindowHostTests starts the game as a separate process and
 * judges it by exit code, log and screenshot. Input and screen size are set through static
 * members, so tests in this process can affect one another.
 */
using System.Numerics;
using Furrowfield.Engine;
using Xunit;
using Xunit.Abstractions;
using R = Raylib_cs;

namespace Furrowfield.EndToEnd.Tests.Window;

/// <summary>A screenshot read back from its PNG file: RGB by pixel, top row first.</summary>
public sealed class Picture
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Three bytes per pixel, row after row from the top. In a picture 640 wide, pixel (320, 180)
    /// starts at (180 * 640 + 320) * 3 = 346560.
    /// </summary>
    readonly byte[] rgb;

    /// <summary>
    /// Reads the whole file at once and keeps nothing open, so callers may delete or overwrite it
    /// afterwards. A missing file fails the test with its path.
    /// </summary>
    public Picture(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var img = R.Raylib.LoadImage(path);
        try
        {
            Width = img.Width;
            Height = img.Height;
            rgb = new byte[Width * Height * 3];
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    // Alpha is dropped; the checks look at colour alone.
                    var c = R.Raylib.GetImageColor(img, x, y);
                    int i = (y * Width + x) * 3;
                    rgb[i] = c.R; rgb[i + 1] = c.G; rgb[i + 2] = c.B;
                }
        }
        finally { R.Raylib.UnloadImage(img); }
    }

    /// <summary>
    /// Cuts fractions off and clamps to the picture, so a point outside reads the nearest edge
    /// pixel instead of throwing: in a picture 1280 wide, x = 1280 reads column 1279.
    /// </summary>
    public (int r, int g, int b) At(float x, float y)
    {
        int xi = Math.Clamp((int)x, 0, Width - 1), yi = Math.Clamp((int)y, 0, Height - 1);
        int i = (yi * Width + xi) * 3;
        return (rgb[i], rgb[i + 1], rgb[i + 2]);
    }

    /// <summary>How many pixels of a rectangle pass a test.</summary>
    public int Count(Rect r, Func<(int r, int g, int b), bool> test)
    {
        // The right and bottom edges are exclusive: X = 10.6 with a width of 5 covers columns 10
        // to 14. Pixels outside the picture are skipped, as the clamping in At would otherwise
        // count edge pixels again and again.
        int n = 0;
        for (int y = (int)r.Y; y < (int)r.YMax; y++)
            for (int x = (int)r.X; x < (int)r.XMax; x++)
                if (x >= 0 && y >= 0 && x < Width && y < Height && test(At(x, y))) n++;
        return n;
    }

    /// <summary>
    /// The colour tests compare channels with one another so that shading does not defeat them: a
    /// dim (60, 90, 50) still counts as green.
    /// </summary>
    public static bool Greenish((int r, int g, int b) c) => c.g > c.r + 20 && c.g > c.b + 20;
    public static bool Reddish((int r, int g, int b) c) => c.r > 120 && c.r > c.g + 60 && c.r > c.b + 60;
    /// <summary>
    /// Green is not looked at, so a light sky-like blue passes too.
    /// </summary>
    public static bool Bluish((int r, int g, int b) c) => c.b > 100 && c.b > c.r + 40;
    public static bool White((int r, int g, int b) c) => c.r > 225 && c.g > 225 && c.b > 225;
}

/// <summary>The real window under a (virtual) display: what the demo scene draws and how it answers the pointer.</summary>
[Collection(Furrowfield.EndToEnd.Tests.ProcessWide.Name)]
public class WindowTests
{
    readonly ITestOutputHelper output;
    public WindowTests(ITestOutputHelper output) => this.output = output;

    static string Content => Path.Combine(AppContext.BaseDirectory, "content");


    /// <summary>
    /// Sets the pointer state and runs one frame so that the widgets react to it. A click therefore
    /// takes two calls, down and then up, and two calls in a row with the button down make a drag.
    /// </summary>
    static void Pointer(Runtime rt, Vector2 p, bool down)
    {
        Input.SetMousePosition(p);
        Input.SetMouseButtonState(0, down);
        rt.Tick(1 / 60.0);
    }

    /// <summary>
    /// The reference size, the same shape at 1.5 times the size, and a 4:3 window where width and
    /// height scale differently.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 1280, 720 }, { 1920, 1080 }, { 800, 600 } };

    [WindowTheory, MemberData(nameof(Sizes))]
    public void The_demo_scene_draws_ground_box_and_label_where_they_should_be_and_answers_the_pointer(int w, int h)
    {
        Display.Need();
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = Content, ScreenWidth = w, ScreenHeight = h });
        using var window = new GameWindow(rt, w, h, "Furrowfield window test", targetFps: 0);
        rt.LoadSceneNow("demo");
        for (int i = 0; i < 3; i++) rt.Tick(1 / 60.0);
        Assert.Equal((w, h), (Screen.Width, Screen.Height));

        var shot = Path.Combine(Path.GetTempPath(), $"furrowfield-window-{w}x{h}-{Guid.NewGuid():N}.png");
        window.Screenshot(shot);
        var pic = new Picture(shot);
        Assert.Equal((w, h), (pic.Width, pic.Height));
        output.WriteLine($"screenshot {shot}");

        // Where the camera says things are is where they are drawn.
        var cam = Camera.Active!;
        // The projected points are used directly as pixel positions, so they must count from the
        // top left, as Picture does.
        var red = cam.WorldToScreenPoint(SceneObject.Find("RedBox")!.Transform.Position);
        var blue = cam.WorldToScreenPoint(SceneObject.Find("BlueBox")!.Transform.Position);
        var ground = cam.WorldToScreenPoint(new Vector3(-1.5f, 0, -4));
        Assert.True(red.X > w / 2f && blue.X < w / 2f, "+X is on the right");
        Assert.True(Picture.Reddish(pic.At(red.X, red.Y)), $"red box at {red}: {pic.At(red.X, red.Y)}");
        Assert.True(Picture.Bluish(pic.At(blue.X, blue.Y)), $"blue box at {blue}: {pic.At(blue.X, blue.Y)}");
        Assert.True(Picture.Greenish(pic.At(ground.X, ground.Y)), $"ground at {ground}: {pic.At(ground.X, ground.Y)}");
        // The box is a box-sized patch of red, not a stray pixel.
        float s = h / 720f;
        // The patch grows with the window height: at 720 it is 30 x 30 = 900 pixels, of which more
        // than 540 must be red; at 1080 it is 45 x 45 = 2025 with a limit of 1215. That is 60
        // percent either way.
        Assert.True(pic.Count(new Rect(red.X - 15 * s, red.Y - 15 * s, 30 * s, 30 * s), Picture.Reddish) > 600 * s * s * 0.9f);

        // The label's white letters are inside its rectangle, and the sky below it is clear of them.
        var title = Runtime.Current!.FindByPath("/Canvas/Title")!.GetComponent<Text>()!.ScreenRect;
        int inside = pic.Count(title, Picture.White);
        // An area of the label's size, starting one label height below its bottom edge.
        int below = pic.Count(new Rect(title.X, title.YMax + title.Height, title.Width, title.Height), Picture.White);
        // Letters cover little of their rectangle, so 2 percent white is enough to show that the
        // text was drawn.
        Assert.True(inside > title.Width * title.Height * 0.02f, $"label {title}: {inside} white pixels");
        Assert.True(below < 5, $"below the label: {below} white pixels");

        // Injected pointer input through the window: button, slider drag, toggle.
        var log = SceneObject.Find("Demo")!.GetComponent<UIEventLog>()!;
        var button = Runtime.Current!.FindByPath("/Canvas/PlayButton")!.GetComponent<Button>()!.ScreenRect;
        Pointer(rt, button.Center, true);
        Pointer(rt, button.Center, false);
        Assert.Equal(1, log.Count("button"));
        var slider = Runtime.Current!.FindByPath("/Canvas/Steer")!.GetComponent<Slider>()!;
        var sr = slider.ScreenRect;
        // One pixel inside the right end, so that the press still hits the slider. The value jumps
        // to its maximum on the press itself.
        Pointer(rt, new Vector2(sr.XMax - 1, sr.Center.Y), true);
        Assert.Equal(40f, slider.Value);
        // The button is still down from the call before, so this is a drag to the other end, not a
        // new press.
        Pointer(rt, new Vector2(sr.X + 1, sr.Center.Y), true);
        Assert.Equal(-40f, slider.Value);
        Pointer(rt, new Vector2(sr.X + 1, sr.Center.Y), false);
        // The exact list also shows that the drag added no event between press and release. The
        // toggle is clicked after this check because its event would change the list.
        Assert.Equal(["button", "slider press", "slider release"], log.Events);
        var toggle = Runtime.Current!.FindByPath("/Canvas/Night")!.GetComponent<Toggle>()!;
        Pointer(rt, toggle.ScreenRect.Center, true);
        Pointer(rt, toggle.ScreenRect.Center, false);
        Assert.True(toggle.IsOn);
        Assert.Equal(1, log.Count("toggle"));
        // Reached only when the assertions above have passed; a failed run leaves its picture at
        // the path written to the output.
        File.Delete(shot);
    }

    [WindowFact]
    public void Setting_the_resolution_resizes_the_window_and_the_ui_follows()
    {
        Display.Need();
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = Content });
        using var window = new GameWindow(rt, 1280, 720, "resize test", targetFps: 0);
        rt.LoadSceneNow("demo");
        rt.Tick(1 / 60.0);
        // The first frame was drawn at 1280 x 720, so the window and the canvas layout both have
        // to change from a state already in use.
        Screen.SetResolution(800, 600, false);
        rt.Tick(1 / 60.0);
        rt.Tick(1 / 60.0);
        Assert.Equal((800, 600), (Screen.Width, Screen.Height));
        var shot = Path.Combine(Path.GetTempPath(), $"furrowfield-resize-{Guid.NewGuid():N}.png");
        window.Screenshot(shot);
        var pic = new Picture(shot);
        Assert.Equal((800, 600), (pic.Width, pic.Height));
        // The button keeps its corner: bottom right, 24 canvas units in.
        var r = Runtime.Current!.FindByPath("/Canvas/PlayButton")!.GetComponent<Button>()!.ScreenRect;
        // The canvas scale is the geometric mean of the two size ratios: 800 / 1280 = 0.625 and
        // 600 / 720 = 0.8333 give the square root of 0.5208, which is 0.7216878. The right edge is
        // then about 800 - 17.3 = 782.7, compared to one decimal.
        Assert.Equal(800 - 24 * 0.7216878f, r.XMax, 1);
        // A third of the width left of the centre, to keep clear of white letters in the button's
        // middle.
        Assert.True(Picture.Bluish(pic.At(r.Center.X - r.Width / 3, r.Center.Y)), $"{pic.At(r.Center.X - r.Width / 3, r.Center.Y)}");
        File.Delete(shot);
    }

    [WindowFact]
    public void A_mesh_whose_vertices_change_is_drawn_in_its_new_shape()
    {
        Display.Need();
        var o = new RuntimeOptions();
        o.CodeScenes["Wave"] = _ =>
        {
            var cam = new SceneObject("Cam");
            // Three units back from the quad at the origin, which faces the camera in the middle
            // of the window.
            cam.Transform.Position = new Vector3(0, 0, -3);
            cam.AddComponent<Camera>().ClearFlags = CameraClearFlags.SolidColor;
            new SceneObject("Sun").AddComponent<Light>();
            var q = new SceneObject("Quad");
            var f = q.AddComponent<MeshFilter>();
            f.Mesh = MeshShapes.Quad();
            f.Mesh.MarkDynamic();
            var r = q.AddComponent<MeshRenderer>();
            r.Color = Color.Red;
        };
        using var rt = new Runtime(o);
        using var window = new GameWindow(rt, 640, 360, "mesh test", targetFps: 0);
        rt.LoadSceneNow("Wave");
        rt.Tick(1 / 60.0);
        var path = Path.Combine(Path.GetTempPath(), $"furrowfield-mesh-{Guid.NewGuid():N}.png");
        window.Screenshot(path);
        var before = new Picture(path);
        Assert.True(Picture.Reddish(before.At(320, 180)));
        // Shows that the right of the window is not red beforehand; without this the check after
        // the change would prove nothing.
        Assert.False(Picture.Reddish(before.At(600, 180)));
        // Stretch the quad to the right edge: the right of the window turns red.
        var mesh = SceneObject.Find("Quad")!.GetComponent<MeshFilter>()!.Mesh!;
        var v = mesh.Vertices;
        // Only the vertices on the right move, so the quad keeps its left edge and stretches
        // across the window.
        for (int i = 0; i < v.Length; i++) if (v[i].X > 0) v[i].X = 3f;
        // Hands the changed array back to the mesh, and the next tick draws the new shape.
        mesh.SetVertices(v);
        mesh.RecalculateNormals();
        rt.Tick(1 / 60.0);
        // Overwrites the first screenshot, whose pixels are already held in before.
        window.Screenshot(path);
        var after = new Picture(path);
        Assert.True(Picture.Reddish(after.At(600, 180)), $"{after.At(600, 180)}");
        File.Delete(path);
    }
}

/// <summary>The game process itself in its window: a frame drawn, screenshot by the script and checked.</summary>
public class WindowHostTests
{
    readonly ITestOutputHelper output;
    public WindowHostTests(ITestOutputHelper output) => this.output = output;

    [WindowFact]
    public void The_window_host_draws_a_frame_that_the_script_screenshots_and_a_pointer_press_reaches_a_button()
    {
        Display.Need();
        // Where the demo's button sits in a 1280 x 720 window, worked out headless.
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = AppRunner.ContentDir });
        rt.LoadSceneNow("demo");
        // The process below is not told a window size, so this position holds as long as both use
        // 1280 x 720, which the size check on the picture confirms.
        var button = rt.FindByPath("/Canvas/PlayButton")!.GetComponent<Button>()!.ScreenRect.Center;
        var shot = Path.Combine(Path.GetTempPath(), $"furrowfield-host-{Guid.NewGuid():N}.png");
        // The screenshot comes before the press, so the picture shows the button at rest. Frames
        // pass between down and up so that the game sees both states.
        var script = AppRunner.WriteScript($"""
            wait-frames 3
            screenshot {shot}
            pointer-down {button.X} {button.Y}
            wait-frames 2
            pointer-up {button.X} {button.Y}
            wait-frames 2
            quit
            """);
        // Without the --headless option the game opens its window.
        var result = AppRunner.Run(["--scene", "demo", "--data-dir", AppRunner.NewDataDir(), "--script", script]);
        output.WriteLine(result.All);
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("ui event: button", result.StdOut);
        var pic = new Picture(shot);
        Assert.Equal((1280, 720), (pic.Width, pic.Height));
        Assert.True(Picture.Greenish(pic.At(640, 560)), $"ground {pic.At(640, 560)}");
        // The centre may fall on a white letter or on the blue between letters, so either colour
        // is accepted.
        Assert.True(Picture.White(pic.At(button.X, button.Y)) || Picture.Bluish(pic.At(button.X, button.Y)), $"button {pic.At(button.X, button.Y)}");
        File.Delete(shot);
    }

    [Fact]
    public void Headless_with_no_sound_device_the_game_warns_once_and_goes_on()
    {
        var script = AppRunner.WriteScript("wait 1\nexpect-scene demo\nquit\n");
        // An empty DISPLAY keeps the process away from any X server, even where the tests
        // themselves have one.
        var result = AppRunner.Run(["--headless", "--scene", "demo", "--data-dir", AppRunner.NewDataDir(), "--script", script],
            env: new Dictionary<string, string> { ["DISPLAY"] = "" });
        Assert.Equal(0, result.ExitCode);
        int warnings = result.All.Split('\n').Count(l => l.Contains("no sound device"));
        // Linux lists its sound devices under /dev/snd. Without that folder opening sound must
        // fail, so exactly one warning is due; with it the outcome depends on the machine, but
        // there is never more than one.
        if (Directory.Exists("/dev/snd")) Assert.InRange(warnings, 0, 1);   // a machine with sound may open it
        else Assert.Equal(1, warnings);
        // The ALSA library prints messages of its own when it finds no device, and these must not
        // reach the game's output.
        Assert.DoesNotContain("ALSA", result.All);
    }
}
