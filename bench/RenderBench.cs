using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Furrowfield.Engine;
using R = Raylib_cs;

namespace Furrowfield.Bench;

/// <summary>
/// Frames per second at 1280 x 720 of 500 lit meshes and 30 UI widgets: a whole engine frame (input, UI pointer
/// pass, behaviours, drawing through the renderer) beside the same draw calls made straight to raylib, in one run.
/// Needs a display: xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench -- --filter '*RenderBench*'
/// </summary>
[Config(typeof(FpsConfig))]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class RenderBench
{
    public const int Meshes = 500;
    public const int Widgets = 30;

    Runtime runtime = null!;
    GameWindow? window;

    // The straight-to-raylib copy of the same picture.
    R.Shader shader;
    R.Material material;
    R.Mesh[] kinds = [];
    (int kind, Matrix4x4 world, R.Color color)[] draws = [];
    (R.Rectangle rect, R.Color color, string? text, float size)[] ui = [];
    R.Font font;
    int locLight, locColor, locAmbient, locView, locFog, locDensity;
    Matrix4x4 view, projection;
    Vector3 eye;

    static readonly MeshShape[] Shapes = [MeshShape.Box, MeshShape.Cylinder, MeshShape.Sphere, MeshShape.Capsule];

    /// <summary>The same scene with no window: what the engine's frame costs besides the draw calls.</summary>
    [GlobalSetup(Target = nameof(EngineWithoutDrawing))]
    public void SetupHeadless()
    {
        var options = new RuntimeOptions { ContentRoot = ContentRoot() };
        options.CodeScenes["Bench"] = BuildScene;
        runtime = new Runtime(options);
        runtime.LoadSceneNow("Bench");
        for (int i = 0; i < 5; i++) runtime.Tick(1 / 60.0);
    }

    [GlobalSetup(Targets = [nameof(RaylibDirect), nameof(Engine)])]
    public void Setup()
    {
        if (!GameWindow.DisplayAvailable(out var why)) throw new InvalidOperationException("RenderBench needs a display: " + why);
        var options = new RuntimeOptions { ContentRoot = ContentRoot() };
        options.CodeScenes["Bench"] = BuildScene;
        runtime = new Runtime(options);
        window = new GameWindow(runtime, 1280, 720, "RenderBench", targetFps: 0);
        runtime.LoadSceneNow("Bench");
        for (int i = 0; i < 5; i++) runtime.Tick(1 / 60.0);
        SetUpRaylibCopy();
    }

    void BuildScene(Scene _)
    {
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0, 18, -30);
        cam.Transform.Rotation = EulerMath.FromEuler(30, 0, 0);
        cam.AddComponent<Camera>();
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = EulerMath.FromEuler(50, 30, 0);
        sun.AddComponent<Light>();
        for (int i = 0; i < Meshes; i++)
        {
            var go = new SceneObject("M" + i);
            go.Transform.Position = new Vector3(i % 25 * 2f - 24f, (i / 250) * 2f, i / 25 % 10 * 2.5f);
            go.Transform.Rotation = EulerMath.FromEuler(0, i * 7 % 360, 0);
            var r = go.AddComponent<MeshRenderer>();
            r.Shape = Shapes[i % Shapes.Length];
            r.Color = new Color(0.3f + i % 7 * 0.1f, 0.4f, 0.9f - i % 5 * 0.1f);
        }
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < Widgets; i++)
        {
            var go = new SceneObject("W" + i);
            go.Transform.SetParent(canvas.Transform);
            var rt = go.AddComponent<UIRect>();
            rt.Anchor = new Vector2(0, 1);
            rt.Pivot = new Vector2(0, 1);
            rt.SizeDelta = new Vector2(180, 32);
            rt.AnchoredPosition = new Vector2(20 + i / 10 * 200, -20 - i % 10 * 40);
            switch (i % 3)
            {
                case 0: go.AddComponent<Text>().Value = "Label " + i; break;
                case 1: go.AddComponent<Button>().Color = new Color(0.2f, 0.4f, 0.8f); break;
                default: go.AddComponent<Slider>().Value = 0.5f; break;
            }
        }
    }

    void SetUpRaylibCopy()
    {
        shader = R.Raylib.LoadShaderFromMemory(RenderShaders.LitVertex, RenderShaders.LitFragment);
        locLight = R.Raylib.GetShaderLocation(shader, "lightDir");
        locColor = R.Raylib.GetShaderLocation(shader, "lightColor");
        locAmbient = R.Raylib.GetShaderLocation(shader, "ambient");
        locView = R.Raylib.GetShaderLocation(shader, "viewPos");
        locFog = R.Raylib.GetShaderLocation(shader, "fogColor");
        locDensity = R.Raylib.GetShaderLocation(shader, "fogDensity");
        material = R.Raylib.LoadMaterialDefault();
        material.Shader = shader;
        // The very vertex buffers the engine draws, so both sides draw the same triangles.
        kinds = new R.Mesh[Shapes.Length];
        for (int k = 0; k < Shapes.Length; k++)
            if (!RaylibInterop.GpuMesh(MeshShapes.Shared(Shapes[k])!, out kinds[k])) throw new InvalidOperationException("mesh upload failed");
        var list = new List<(int, Matrix4x4, R.Color)>();
        for (int i = 0; i < Meshes; i++)
        {
            var go = SceneObject.Find("M" + i)!;
            var c = go.GetComponent<MeshRenderer>()!.Color;
            list.Add((i % Shapes.Length, Matrix4x4.Transpose(go.Transform.LocalToWorldMatrix), new R.Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255)));
        }
        draws = list.ToArray();
        var cam = Camera.Active!;
        view = Matrix4x4.Transpose(cam.WorldToCameraMatrix);
        projection = Matrix4x4.Transpose(cam.ProjectionMatrix);
        eye = cam.Transform.Position;
        font = R.Raylib.LoadFontEx(Path.Combine(ContentRoot(), "fonts", "DejaVuSans.ttf"), 20, null, 0);
        var widgets = new List<(R.Rectangle, R.Color, string?, float)>();
        for (int i = 0; i < Widgets; i++)
        {
            var r = SceneObject.Find("W" + i)!.GetComponent<Graphic>()!.ScreenRect;
            var rect = new R.Rectangle(r.X, r.Y, r.Width, r.Height);
            widgets.Add(i % 3 == 0 ? (rect, R.Color.DarkGray, "Label " + i, 14f) : (rect, new R.Color(51, 102, 204, 255), null, 0f));
        }
        ui = widgets.ToArray();
    }

    /// <summary>The game's content folder: the benchmark runs from a build folder inside bench/, so look upwards.</summary>
    static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "src", "App", "content");
            if (Directory.Exists(c)) return c;
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    [GlobalCleanup]
    public void Cleanup() => window?.Dispose();

    /// <summary>The same frame drawn with raylib calls only.</summary>
    [Benchmark(Baseline = true)]
    public void RaylibDirect()
    {
        R.Raylib.BeginDrawing();
        R.Raylib.ClearBackground(new R.Color(157, 187, 228, 255));
        R.Raylib.DrawRectangleGradientV(0, 0, 1280, 361, new R.Color(115, 158, 217, 255), new R.Color(157, 187, 228, 255));
        R.Raylib.BeginMode3D(new R.Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, R.CameraProjection.Perspective));
        R.Rlgl.SetMatrixProjection(projection);
        R.Rlgl.SetMatrixModelView(view);
        R.Rlgl.SetCullFace(0);
        R.Raylib.SetShaderValue(shader, locLight, Vector3.Normalize(new Vector3(0.38f, -0.77f, 0.5f)), R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(shader, locColor, new Vector3(1f, 0.96f, 0.88f), R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(shader, locAmbient, new Vector3(0.4f, 0.4f, 0.45f), R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(shader, locView, eye, R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(shader, locFog, new Vector3(0.5f, 0.5f, 0.5f), R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(shader, locDensity, 0f, R.ShaderUniformDataType.Float);
        foreach (var (kind, world, color) in draws)
        {
            RaylibInterop.SetDiffuseColor(material, color);
            R.Raylib.DrawMesh(kinds[kind], material, world);
        }
        R.Rlgl.SetCullFace(1);
        R.Raylib.EndMode3D();
        foreach (var (rect, color, text, size) in ui)
        {
            if (text != null) R.Raylib.DrawTextEx(font, text, new Vector2(rect.X, rect.Y), size, 0, color);
            else R.Raylib.DrawRectangleRec(rect, color);
        }
        R.Raylib.EndDrawing();
    }

    /// <summary>A whole engine frame: input, UI pointer pass, behaviours, 3D, canvases and the GUI pass.</summary>
    [Benchmark]
    public void Engine() => runtime.Tick(1 / 60.0);

    /// <summary>The engine frame headless: input, UI layout and pointer pass, behaviours, no drawing.</summary>
    [Benchmark]
    public void EngineWithoutDrawing() => runtime.Tick(1 / 60.0);
}

/// <summary>Adds a frames-per-second column (one frame per benchmark call).</summary>
public sealed class FpsConfig : ManualConfig
{
    public FpsConfig() => AddColumn(new FpsColumn());

    sealed class FpsColumn : IColumn
    {
        public string Id => "FPS";
        public string ColumnName => "FPS";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Frames per second (1 / mean time per frame)";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var report = summary[benchmarkCase];
            var mean = report?.ResultStatistics?.Mean;
            return mean is > 0 ? (1e9 / mean.Value).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) : "-";
        }
    }
}
