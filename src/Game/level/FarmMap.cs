using System.Globalization;
using System.Numerics;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// The map of the farm: when the game is started to draw it (<see cref="Target"/>, the --render-map option), the
/// gameplay scene is shown from high above with every level's own scenery on, each level's route drawn over it as
/// a line of its own colour from its start through its checkpoints (round the bends of its road) to its finish, numbered at the start, with a
/// legend beside the farm; the picture is saved to the target file and the game quits. Otherwise it does nothing.
/// </summary>
public class FarmMap : Behaviour
{
    /// <summary>Where the picture goes; null in play.</summary>
    public static string? Target => StartOptions.Current.MapTarget;
    /// <summary>Picture size in pixels: the farm fills a square of the height, the legend the strip beside it.</summary>
    public const int Width = 1280, Height = 1024;

    /// <summary>What the map leaves out: the screen, the player's vehicles, their cameras, the walker.</summary>
    public SceneObject[] Hide = [];
    /// <summary>Metres of farm the picture's height shows (the banks stand at 480 either side of the middle).</summary>
    public float Span = 1000f;

    /// <summary>One level's route on the map: its points in order (start, steps, finish) and its colour.</summary>
    public sealed record Route(int Level, string Kind, Vector3[] Points, Color Colour);

    readonly List<Route> routes = [];
    Camera? cam;
    int frame;
    bool done;
    GUIStyle? numberStyle, lightNumberStyle, legendStyle, titleStyle;

    protected override void Update()
    {
        if (Target == null || done) return;
        frame++;
        if (frame == 1) SetUp();
        // Fog would hide the farm from this height; the wood's light fade would bring it back each frame.
        RenderSettings.Fog = false;
        // A few frames for the textures and the shadows to settle, then the picture.
        if (frame < 6) return;
        done = true;
        var shoot = Runtime.Current?.ScreenshotHandler;
        var problem = shoot == null ? "map: drawing it needs the window" : shoot(Target);
        if (problem != null) Log.Error(problem);
        else Log.Info("map: " + Target);
        Application.Quit();
    }

    void SetUp()
    {
        foreach (var h in Hide) h?.Switch(false);
        AdsScript.instance?.RemoveBanner();
        routes.Clear();
        foreach (var level in LevelDefinitions.Current.All)
        {
            if (Runtime.Current?.FindByPath(level.Root) is not { } root) continue;
            ShowAll(root);
            // Drawn as the minimap draws it: round the bends of the road between the steps.
            if (RouteOf(root, level.Number) is { } r)
                routes.Add(r with { Points = RouteLine.Of(root).Points.Select(p => p.At).ToArray() });
        }
        Log.Info($"map: {routes.Count} routes");
        // A narrow view from high above is near enough to a plan; north is up, east to the right. The view is moved
        // east so the farm fills the left square and the legend has the strip on the right.
        var eye = new SceneObject("MapCamera");
        float fov = 20f;
        float height = Span * 0.5f / MathF.Tan(fov * 0.5f * FloatMath.Deg2Rad);
        float metresPerPixel = Span / Height;
        eye.Transform.Position = new Vector3((Width - Height) * 0.5f * metresPerPixel, height, 0);
        eye.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        cam = eye.AddComponent<Camera>();
        cam.FieldOfView = fov;
        cam.NearClipPlane = height * 0.5f;
        cam.FarClipPlane = height * 1.5f;
        cam.Depth = 100;
    }

    /// <summary>Switches a level's root on with all it holds (its later gates start switched off).</summary>
    static void ShowAll(SceneObject o)
    {
        o.Switch(true);
        foreach (var c in o.Transform.Children) ShowAll(c.SceneObject);
    }

    /// <summary>The route of one level root: its start, the children of its CheckPoints in order, then a finish
    /// volume outside that list (a push level's).</summary>
    public static Route? RouteOf(SceneObject root, int level)
    {
        Transform? start = null, steps = null;
        foreach (var c in root.Transform.Children)
        {
            if (c.SceneObject.Name == "Start") start = c;
            else if (c.SceneObject.Name == "CheckPoints") steps = c;
        }
        if (start == null || steps == null) return null;
        var points = new List<Vector3> { start.Position };
        foreach (var s in steps.Children) points.Add(s.Position);
        foreach (var c in root.Transform.Children)
            if (c.SceneObject.HasTag("CubeFinish")) points.Add(c.Position);
        var kind = LevelDefinitions.Current[level].Kind.ToString().ToLowerInvariant();
        return new Route(level, kind, points.ToArray(), ColourOf(level));
    }

    /// <summary>Twenty colours far apart: hues a golden turn apart, every other one darker.</summary>
    public static Color ColourOf(int level)
    {
        float h = (level * 0.618034f + 0.05f) % 1f, s = 0.85f, v = level % 2 == 0 ? 1f : 0.78f;
        float c = v * s, x = c * (1 - MathF.Abs(h * 6 % 2 - 1)), m = v - c;
        var (r, g, b) = (int)(h * 6) switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Color(r + m, g + m, b + m);
    }

    protected override void OnGuiPass()
    {
        if (Target == null || cam == null) return;
        numberStyle ??= new GUIStyle { FontSize = 15, Alignment = TextAnchor.MiddleCenter, Normal = { TextColor = new Color(0.05f, 0.05f, 0.05f) } };
        lightNumberStyle ??= new GUIStyle(numberStyle) { Normal = { TextColor = Color.White } };
        legendStyle ??= new GUIStyle { FontSize = 17, Alignment = TextAnchor.MiddleLeft, Normal = { TextColor = Color.White } };
        titleStyle ??= new GUIStyle { FontSize = 20, Alignment = TextAnchor.MiddleLeft, Normal = { TextColor = Color.White } };
        var shadow = new Color(0.06f, 0.06f, 0.06f, 0.9f);
        foreach (var r in routes)
        {
            for (int i = 0; i + 1 < r.Points.Length; i++) Line(Screen(r.Points[i]), Screen(r.Points[i + 1]), 7, shadow);
            for (int i = 0; i + 1 < r.Points.Length; i++) Line(Screen(r.Points[i]), Screen(r.Points[i + 1]), 4, r.Colour);
            var end = Screen(r.Points[^1]);
            GUI.DrawRect(new Rect(end.X - 6, end.Y - 6, 12, 12), shadow);
            GUI.DrawRect(new Rect(end.X - 4, end.Y - 4, 8, 8), Color.White);
        }
        foreach (var r in routes)
        {
            var p = Screen(r.Points[0]);
            var box = new Rect(p.X - 13, p.Y - 11, 26, 22);
            GUI.DrawRect(new Rect(box.X - 2, box.Y - 2, box.Width + 4, box.Height + 4), shadow);
            GUI.DrawRect(box, r.Colour);
            GUI.Label(box, r.Level.ToString(CultureInfo.InvariantCulture), NumberOn(r.Colour));
        }
        // The legend, in the strip east of the farm.
        float x0 = Height + 16, y0 = 24;
        GUI.DrawRect(new Rect(Height, 0, Width - Height, Height), new Color(0.11f, 0.14f, 0.09f, 1f));
        GUI.Label(new Rect(x0, y0, Width - Height - 24, 28), "FURROWFIELD", titleStyle);
        GUI.Label(new Rect(x0, y0 + 28, Width - Height - 24, 24), "the levels' routes", legendStyle);
        for (int i = 0; i < routes.Count; i++)
        {
            var r = routes[i];
            float y = y0 + 70 + i * 40;
            GUI.DrawRect(new Rect(x0, y + 4, 30, 24), r.Colour);
            GUI.Label(new Rect(x0, y + 4, 30, 24), r.Level.ToString(CultureInfo.InvariantCulture), NumberOn(r.Colour));
            GUI.Label(new Rect(x0 + 40, y, 180, 32), r.Kind, legendStyle);
        }
        GUI.Label(new Rect(x0, Height - 64, 220, 24), "number: start", legendStyle);
        GUI.Label(new Rect(x0, Height - 36, 220, 24), "white square: finish", legendStyle);
    }

    /// <summary>Dark figures on a light colour, white ones on a dark one.</summary>
    GUIStyle NumberOn(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B < 0.5f ? lightNumberStyle! : numberStyle!;

    Vector2 Screen(Vector3 world)
    {
        var p = cam!.WorldToScreenPoint(new Vector3(world.X, 0, world.Z));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A straight line of the given thickness, laid as small squares a pixel apart.</summary>
    static void Line(Vector2 a, Vector2 b, float thickness, Color colour)
    {
        float length = Vector2.Distance(a, b);
        int n = Math.Max(1, (int)MathF.Ceiling(length));
        for (int i = 0; i <= n; i++)
        {
            var p = Vector2.Lerp(a, b, i / (float)n);
            GUI.DrawRect(new Rect(p.X - thickness / 2, p.Y - thickness / 2, thickness, thickness), colour);
        }
    }
}
