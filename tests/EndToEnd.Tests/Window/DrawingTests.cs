/*
 * Builds small scenes in code, renders them in a real window and checks pixels of the resulting
 * screenshot. Each test hands a scene-building action to Draw, which loads it, ticks two frames,
 * takes the screenshot and returns it as a Picture; Canvas, Widget and Camera are helpers to call
 * inside that action. The expected positions follow from the window size of 640 x 360 and the
 * canvas scale of one half, and the colour limits leave room around the computed values.
 */
using System.Numerics;
using Furrowfield.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Furrowfield.EndToEnd.Tests.Window;

/// <summary>Small scenes drawn in a real window and read back: text, tints, the GUI pass, sky, light, fog, terrain.</summary>
[Collection(Furrowfield.EndToEnd.Tests.ProcessWide.Name)]
public class DrawingTests
{
    readonly ITestOutputHelper output;
    public DrawingTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Half the 1280 x 720 canvas reference in both directions, so canvas units halve into pixels.
    /// The sample points in the tests are worked out for this size and move if it changes.
    /// </summary>
    const int W = 640, H = 360;

    /// <summary>
    /// The runtime and window live only inside this call, so anything that needs the loaded scene,
    /// such as projecting a point through its camera, has to happen in afterLoad, which runs after
    /// the load and before the first frame.
    /// </summary>
    Picture Draw(Action build, Action? afterLoad = null)
    {
        Display.Need();
        var o = new RuntimeOptions { ContentRoot = AppRunner.ContentDir, ScreenWidth = W, ScreenHeight = H };
        // Registers the action as a scene named T; its objects are made when that scene is loaded,
        // not here.
        o.CodeScenes["T"] = _ => build();
        using var rt = new Runtime(o);
        using var window = new GameWindow(rt, W, H, "drawing test", targetFps: 0);
        rt.LoadSceneNow("T");
        afterLoad?.Invoke();
        rt.Tick(1 / 60.0);
        rt.Tick(1 / 60.0);
        // The Guid keeps test runs on one machine from overwriting each other's picture.
        var path = Path.Combine(Path.GetTempPath(), $"furrowfield-draw-{Guid.NewGuid():N}.png");
        window.Screenshot(path);
        // Picture copies the pixels into its own array, so the file can be deleted before the
        // caller looks at them.
        var pic = new Picture(path);
        File.Delete(path);
        return pic;
    }

    /// <summary>
    /// The method shares its name with the engine's component; inside the angle brackets C# looks
    /// for a type, so AddComponent gets the component.
    /// </summary>
    static SceneObject Canvas()
    {
        var c = new SceneObject("Canvas");
        c.AddComponent<Canvas>();
        return c;
    }

    /// <summary>
    /// Makes a child of the given parent and places its rectangle before adding the widget. Size
    /// and position are in canvas units, with y growing upwards: anchor and pivot (0, 1) with y =
    /// -200 put the top edge 200 units below the canvas top, which is pixel row 100.
    /// </summary>
    static T Widget<T>(SceneObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 size, Vector2 pos) where T : Component, new()
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(parent.Transform);
        var rt = go.AddComponent<UIRect>();
        rt.Anchor = anchor; rt.Pivot = pivot; rt.SizeDelta = size; rt.AnchoredPosition = pos;
        return go.AddComponent<T>();
    }

    /// <summary>
    /// A plain background keeps the sky out of the picture, so pixels the widgets leave uncovered
    /// have a known colour.
    /// </summary>
    static void Camera(Color background)
    {
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = background;
    }

    [WindowFact]
    public void Text_aligns_in_its_rectangle_and_breaks_at_line_ends()
    {
        var pic = Draw(() =>
        {
            Camera(Color.Black);
            var canvas = Canvas();
            // Canvas units: a 640 x 360 window shows the 1280 x 720 reference at half scale.
            foreach (var (name, align, y) in new[] { ("L", TextAnchor.UpperLeft, 0f), ("C", TextAnchor.UpperCenter, -200f), ("R", TextAnchor.UpperRight, -400f) })
            {
                // Each box spans the full canvas width, so only the alignment decides where the
                // letters land. The tops at 0, -200 and -400 units become pixel rows 0, 100 and
                // 200, with 10 empty rows between the 90-pixel boxes.
                var t = Widget<Text>(canvas, name, new(0, 1), new(0, 1), new(1280, 180), new(0, y));
                t.Value = "MMMM\nMMMM";
                t.FontSize = 60;
                t.Color = Color.White;
                t.Alignment = align;
            }
        });
        // Half scale: each text row is 640 px wide, 90 px high; the text is about 130 px wide.
        int Band(float x0, float x1, float y0, float y1) => pic.Count(new Rect(x0, y0, x1 - x0, y1 - y0), Picture.White);
        // The bands count white pixels: above 300 means letters are there, and below 5 means empty
        // apart from a few strays.
        Assert.True(Band(0, 160, 0, 90) > 300, "left text at the left");
        Assert.True(Band(480, 640, 0, 90) < 5, "nothing at the right of left text");
        Assert.True(Band(250, 390, 100, 190) > 300, "centred text in the middle");
        Assert.True(Band(0, 200, 100, 190) < 5 && Band(440, 640, 100, 190) < 5, "nothing beside centred text");
        Assert.True(Band(480, 640, 200, 290) > 300, "right text at the right");
        // Two lines: letters in the upper and in the lower half of the first line's box (line height ~35 px).
        Assert.True(Band(0, 160, 0, 35) > 100 && Band(0, 160, 36, 75) > 100, "two lines");
    }

    [WindowFact]
    public void Images_tint_their_picture_and_the_gui_pass_draws_over_the_canvas()
    {
        var pic = Draw(() =>
        {
            Camera(Color.Black);
            var canvas = Canvas();
            var full = Widget<Image>(canvas, "Back", new(0.5f, 0.5f), new(0.5f, 0.5f), new(1280, 720), Vector2.Zero);
            full.Color = new Color(0, 0, 1);
            // Anchored and pivoted at the bottom left, 40 units in and 200 wide: in pixels it
            // covers x 20 to 120 and, counted from the top, y 240 to 340.
            var tinted = Widget<Image>(canvas, "Tinted", new(0, 0), new(0, 0), new(200, 200), new(40, 40));
            tinted.Sprite = Texture2D.Checker(Color.White, new Color(0.5f, 0.5f, 0.5f), 2, 8);
            // The tint multiplies the picture's colours: white cells become red 255 and grey ones
            // about 128, a gap well above the 60 asked for below, while green and blue drop to 0.
            tinted.Color = new Color(1, 0, 0);
            new SceneObject("Overlay").AddComponent<Overlay>();
        });
        // The window's centre lies outside the tinted image, so the blue panel shows here.
        var c = pic.At(320, 180);
        Assert.True(c.b > 200 && c.r < 40, $"panel blue {c}");
        // The checker tinted red: bright red and half red cells, no green or blue.
        var a = pic.At(20 + 20, H - 20 - 20);
        // Both samples lie 20 pixels above the image's bottom edge, 20 and 80 pixels in from its
        // left, where the cells differ in brightness.
        var b = pic.At(20 + 80, H - 20 - 20);
        Assert.True(Picture.Reddish(a) && Picture.Reddish(b) && Math.Abs(a.r - b.r) > 60, $"tinted cells {a} {b}");
        // The GUI pass's green square lies over the blue canvas.
        var g = pic.At(505, 55);
        Assert.True(g.g > 200 && g.b < 60, $"gui rect {g}");
    }

    sealed class Overlay : Behaviour
    {
        /// <summary>
        /// The rectangle is in window pixels, not canvas units: scaled by one half it would start
        /// at x = 250, and the sample at (505, 55) would find the blue panel instead.
        /// </summary>
        protected override void OnGuiPass() => GUI.DrawRect(new Rect(500, 50, 20, 20), Color.Green);
    }

    [WindowFact]
    public void The_sky_shows_its_materials_tint_and_a_light_of_no_intensity_leaves_only_ambient()
    {
        var pic = Draw(() =>
        {
            // The clear flags stay at their default, unlike in the Camera helper, so that the sky
            // is drawn behind the box.
            new SceneObject("Cam").AddComponent<Camera>();
            var sky = Material.Named("Sky");
            sky.SetColor("_Tint", new Color(1f, 0.5f, 0f));
            RenderSettings.Skybox = sky;
            RenderSettings.AmbientLight = new Color(0.2f, 0.2f, 0.2f);
            var sun = new SceneObject("Sun");
            sun.Transform.Rotation = EulerMath.FromEuler(0, 0, 0);   // shining along +Z, onto the box's near face
            var light = sun.AddComponent<Light>();
            // With no sunlight the box shows ambient light alone: 0.2 * 255 = 51, inside the range
            // of 35 to 70 checked below.
            light.Intensity = 0;
            var box = new SceneObject("Box");
            box.Transform.Position = new Vector3(0, 0, 4);
            box.AddComponent<MeshRenderer>().Shape = MeshShape.Box;
        });
        var top = pic.At(320, 2);
        // A tint of (1, 0.5, 0) gives about (255, 128, 0). Row 2 is far above the box, so nothing
        // but sky is there.
        Assert.True(top.r > 230 && top.g is > 100 and < 155 && top.b < 30, $"sky tint at the top {top}");
        var face = pic.At(320, 180);
        Assert.InRange(face.r, 35, 70);   // white * 0.2 ambient
    }

    [WindowFact]
    public void A_lit_face_is_brighter_than_an_unlit_one_and_fog_fades_distant_things_to_its_colour()
    {
        // Color serves here as a holder for two floats: R and G carry the x and y of a screen
        // point out of the afterLoad action.
        Color near = default, far = default;
        var pic = Draw(() =>
        {
            // The far plane has to lie beyond the box at z = 600, or that box would be cut off.
            new SceneObject("Cam").AddComponent<Camera>().FarClipPlane = 2000;
            new SceneObject("Sun").AddComponent<Light>().Intensity = 1;   // along +Z: lights faces turned to the camera
            RenderSettings.Fog = true;
            RenderSettings.FogColor = new Color(0, 1, 0);
            // Density times distance is about 0.035 for the near face and 6 for the far one, so
            // the fog hardly touches the first and swallows the second.
            RenderSettings.FogDensity = 0.01f;
            var a = new SceneObject("Near");
            a.Transform.Position = new Vector3(-1.2f, 0, 4);
            a.AddComponent<MeshRenderer>().Shape = MeshShape.Box;
            var b = new SceneObject("Far");
            b.Transform.Position = new Vector3(150, 0, 600);
            // Scaled up to stay a large target at that distance, and set to the right so that the
            // near box on the left does not cover it.
            b.Transform.LocalScale = new Vector3(150, 150, 1);
            b.AddComponent<MeshRenderer>().Shape = MeshShape.Box;
        }, () =>
        {
            // The Engine prefix is needed because a bare Camera would mean this class's helper
            // method.
            var cam = Engine.Camera.Active!;
            // The boxes are one unit deep, so the face turned to the camera lies half a unit
            // before the centre: 4 - 0.5 = 3.5, and 599.5 for the far one.
            var p = cam.WorldToScreenPoint(new Vector3(-1.2f, 0, 3.5f));
            var q = cam.WorldToScreenPoint(new Vector3(150, 0, 599.5f));
            near = new Color(p.X, p.Y, 0);
            far = new Color(q.X, q.Y, 0);
        });
        var n = pic.At(near.R, near.G);
        var f = pic.At(far.R, far.G);
        // Blue is checked as well as red, since green fog would lower both.
        Assert.True(n.r > 180 && n.b > 180, $"near lit white {n}");
        Assert.True(f.g > 200 && f.r < 60, $"far box drowned in green fog {f}");
    }

    [WindowFact]
    public void A_terrain_draws_its_layer_texture()
    {
        var pic = Draw(() =>
        {
            var cam = new SceneObject("Cam");
            cam.Transform.Position = new Vector3(0, 20, 0);
            cam.Transform.Rotation = EulerMath.FromEuler(90, 0, 0);   // straight down
            cam.AddComponent<Camera>();
            new SceneObject("Sun").AddComponent<Light>().Transform.Rotation = EulerMath.FromEuler(90, 0, 0);
            var ground = new SceneObject("Ground");
            // The terrain extends from its corner, so moving it by half its size of 100 puts its
            // middle under the camera.
            ground.Transform.Position = new Vector3(-50, 0, -50);
            var t = ground.AddComponent<Terrain>();
            t.Size = new Vector3(100, 1, 100);
            t.Layers = [Texture2D.Solid(new Color(0.9f, 0.1f, 0.9f))];
        });
        var c = pic.At(320, 180);
        // The layer's green of 0.1 is far below its red and blue of 0.9, so the limits identify it
        // even when lighting dims it.
        Assert.True(c.r > 150 && c.b > 150 && c.g < 80, $"terrain layer {c}");
    }
}
