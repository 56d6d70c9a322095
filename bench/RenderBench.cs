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

    [GlobalSetup(Targets = [nameof(RaylibDirect), nameof(Engine), nameof(RaylibReplay)])]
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
        var frame = RaylibInterop.RecordNextFrame();
        runtime.Tick(1 / 60.0);
        replay = new FrameReplay(frame);
    }

    FrameReplay? replay;

    /// <summary>
    /// The engine's own 3D calls of one frame (its shadow map and sky included, which RaylibDirect leaves out),
    /// written down and made again straight through raylib, with the same UI calls as RaylibDirect.
    /// </summary>
    [Benchmark]
    public void RaylibReplay()
    {
        replay!.Draw(begin: true, end: false);
        foreach (var (rect, color, text, size) in ui)
        {
            if (text != null) R.Raylib.DrawTextEx(font, text, new Vector2(rect.X, rect.Y), size, 0, color);
            else R.Raylib.DrawRectangleRec(rect, color);
        }
        R.Raylib.EndDrawing();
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

/// <summary>
/// The gameplay frame in a window (1280 x 720, uncapped) at levels 2 and 14 and level 2 at night ("2n"), each at
/// a quality preset, with the autopilot driving 8 s into the level, its UI then taken down. Engine: a whole engine
/// frame (behaviours, physics step, shadow pass, lit pass, the window's swap). RaylibDirect: the raylib calls
/// of one such frame's 3-D view, written down by the renderer and made again straight through raylib, with the
/// same swap. ShadowPass: the recorded shadow pass alone, waited for. The level starts afresh (outside the
/// measured time) before the autopilot could finish it.
/// Needs a display: xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench -- --filter '*GameplayRenderBench*'
/// </summary>
[Config(typeof(FpsConfig))]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[InvocationCount(60)]
[MemoryDiagnoser]
public class GameplayRenderBench
{
    [Params("2", "14", "2n")]
    public string Level = "2";

    [Params("high", "low")]
    public string Quality = "high";

    Runtime runtime = null!;
    GameWindow? window;
    FrameReplay replay = null!;
    double levelStart;
    string dataDir = "";

    [GlobalSetup]
    public void Setup()
    {
        if (!GameWindow.DisplayAvailable(out var why)) throw new InvalidOperationException("GameplayRenderBench needs a display: " + why);
        Log.EchoToConsole = false;
        RenderQuality.Apply(Quality);
        ComponentTypes.RegisterAssembly(typeof(Furrowfield.Game.GameAssembly).Assembly);
        dataDir = Path.Combine(Path.GetTempPath(), "ff-renderbench-" + Guid.NewGuid().ToString("N"));
        var session = HostSession.Create(new HostOptions { ContentRoot = RenderBenchContent.Root(), DataDir = dataDir, StartScene = "Furrowfield" });
        runtime = session.Runtime;
        window = new GameWindow(runtime, 1280, 720, "GameplayRenderBench", targetFps: 0);
        SaveStore.SetInt(Furrowfield.Game.SaveKeys.NightMode, Level.EndsWith('n') ? Furrowfield.Game.SaveKeys.NightOn : Furrowfield.Game.SaveKeys.NightOff);
        session.Begin();
        StartLevel();
        var frame = RaylibInterop.RecordNextFrame();
        runtime.Tick(1 / 60.0);
        replay = new FrameReplay(frame);
        Console.WriteLine($"// level {Level} at {Quality}: {RenderRegistry.RendererCount} mesh renderers; one frame drew {replay.Counts}");
    }

    void StartLevel()
    {
        GameplayRun.LoadLevel(runtime, int.Parse(Level.TrimEnd('n')));
        levelStart = runtime.Clock.GameTime;
        while (runtime.Clock.GameTime - levelStart < 8) runtime.Tick(1 / 60.0);
        // The 3-D world only, as the replay draws it: the level's panels, clock and pedals are the UI's cost.
        foreach (var root in runtime.ActiveScene.Roots)
            if (root.GetComponent<Canvas>() != null || root.GetComponentInChildren<Canvas>(true) != null || root.Name == "DrivingControls") root.Switch(false);
    }

    /// <summary>Starts the level again before an iteration of engine frames could reach the autopilot's finish.</summary>
    [IterationSetup(Target = nameof(Engine))]
    public void BeforeEngineIteration()
    {
        if (Furrowfield.Game.GamePlay.Live == null || Furrowfield.Game.GamePlay.Run.IsOver)
            throw new InvalidOperationException("the level was over before measuring ended");
        if (runtime.Clock.GameTime - levelStart > 16) StartLevel();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        window?.Dispose();
        runtime.Dispose();
        RenderQuality.Apply(QualityLevel.High);
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>A whole engine frame of the gameplay scene.</summary>
    [Benchmark]
    public void Engine() => runtime.Tick(1 / 60.0);

    /// <summary>The recorded frame's calls made again straight through raylib: shadow map, sky, lit meshes, terrains.</summary>
    [Benchmark(Baseline = true)]
    public void RaylibDirect() => replay.Draw();

    /// <summary>The recorded shadow pass alone, waited for.</summary>
    [Benchmark]
    public void ShadowPass()
    {
        replay.DrawShadowPass(new R.Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, R.CameraProjection.Perspective));
        RaylibInterop.Finish();
    }
}

/// <summary>
/// Draws a frame the engine recorded (<see cref="RaylibInterop.RecordNextFrame"/>) again with raylib calls only:
/// the shadow map, the sky, the lit meshes and the terrains, in the engine's order and with its GPU meshes and
/// textures. The shaders still hold the frame's light in their uniforms.
/// </summary>
public sealed class FrameReplay
{
    readonly FrameRecording frame;
    R.Material lit, terrain, depth;
    // The surface last put into each shader, as the engine keeps it, so both make the same uniform calls.
    readonly Dictionary<uint, (Vector4 surface, float fade)> last = new();

    public FrameReplay(FrameRecording frame)
    {
        this.frame = frame;
        if (frame.Lit.Count == 0) throw new InvalidOperationException("the recorded frame drew nothing");
        var shadow = new R.Texture2D { Id = frame.ShadowTexture, Width = Math.Max(1, frame.ShadowSize), Height = Math.Max(1, frame.ShadowSize), Mipmaps = 1, Format = R.PixelFormat.UncompressedR8G8B8A8 };
        var movers = new R.Texture2D { Id = frame.MoverTexture, Width = Math.Max(1, frame.MoverSize), Height = Math.Max(1, frame.MoverSize), Mipmaps = 1, Format = R.PixelFormat.UncompressedR8G8B8A8 };
        lit = R.Raylib.LoadMaterialDefault();
        terrain = R.Raylib.LoadMaterialDefault();
        foreach (var m in new[] { lit, terrain })
        {
            RaylibInterop.SetMap(m, (int)R.MaterialMapIndex.Occlusion, shadow, R.Color.White);
            if (frame.Shadows) RaylibInterop.SetMap(m, (int)R.MaterialMapIndex.Emission, movers, R.Color.White);
        }
        depth = R.Raylib.LoadMaterialDefault();
        depth.Shader = frame.DepthShader;
        foreach (var d in frame.Lit) last[d.Shader.Id] = (new Vector4(-1), -1);
    }

    public string Counts => $"{frame.Lit.Count} meshes in {last.Count} shader variants, shadow maps drawn: {(frame.DepthPasses.Count == 0 ? "none" : string.Join(", ", frame.DepthPasses.Select(p => $"{p.Size} texels with {p.Draws.Count} casters")))}, {frame.Terrain.Count} terrains; shadows {(frame.Shadows ? "on" : "off")}";

    public void Draw(bool begin = true, bool end = true)
    {
        if (begin) R.Raylib.BeginDrawing();
        var camera = new R.Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, R.CameraProjection.Perspective);
        if (frame.Shadows) DrawShadowPass(camera);
        if (frame.Scaled is { } target) R.Raylib.BeginTextureMode(target);
        R.Raylib.ClearBackground(frame.Clear);
        R.Raylib.BeginMode3D(camera);
        R.Rlgl.SetMatrixProjection(frame.Projection);
        R.Rlgl.SetMatrixModelView(frame.View);
        R.Rlgl.SetCullFace(0);
        foreach (var key in last.Keys) last[key] = (new Vector4(-1), -1);
        foreach (var d in frame.Lit)
        {
            RaylibInterop.SetMap(lit, 0, d.Texture, d.Color);
            lit.Shader = d.Shader;
            var (surface, fade) = last[d.Shader.Id];
            if (d.Surface != surface) R.Raylib.SetShaderValue(d.Shader, d.SurfaceLoc, d.Surface, R.ShaderUniformDataType.Vec4);
            if (d.Fade != fade && d.FadeLoc >= 0) R.Raylib.SetShaderValue(d.Shader, d.FadeLoc, d.Fade, R.ShaderUniformDataType.Float);
            last[d.Shader.Id] = (d.Surface, d.FadeLoc >= 0 ? d.Fade : fade);
            R.Raylib.DrawMesh(d.Mesh, lit, d.World);
        }
        foreach (var t in frame.Terrain)
        {
            for (int i = 0; i < 4; i++) RaylibInterop.SetMap(terrain, i, t.Layers[i], i == 0 ? t.Color : R.Color.White);
            terrain.Shader = t.Shader;
            R.Raylib.SetShaderValue(t.Shader, t.TileXLoc, t.TileX, R.ShaderUniformDataType.Vec4);
            R.Raylib.SetShaderValue(t.Shader, t.TileZLoc, t.TileZ, R.ShaderUniformDataType.Vec4);
            R.Raylib.DrawMesh(t.Mesh, terrain, t.World);
        }
        if (frame.Sky)
        {
            // Behind what was drawn, as the engine does.
            R.Rlgl.DrawRenderBatchActive();
            R.Rlgl.SetMatrixProjection(Matrix4x4.Identity);
            R.Rlgl.SetMatrixModelView(Matrix4x4.Identity);
            R.Rlgl.DisableBackfaceCulling();
            R.Rlgl.DisableDepthMask();
            R.Raylib.BeginShaderMode(frame.SkyShader);
            RaylibInterop.SkyQuad();
            R.Raylib.EndShaderMode();
            R.Rlgl.DrawRenderBatchActive();
            R.Rlgl.EnableDepthMask();
            R.Rlgl.EnableBackfaceCulling();
        }
        R.Rlgl.SetCullFace(1);
        R.Raylib.EndMode3D();
        if (frame.Scaled is { } scaled)
        {
            R.Raylib.EndTextureMode();
            var tex = scaled.Texture;
            R.Raylib.DrawTexturePro(tex, new R.Rectangle(0, 0, tex.Width, -tex.Height),
                new R.Rectangle(0, 0, R.Raylib.GetRenderWidth(), R.Raylib.GetRenderHeight()), Vector2.Zero, 0f, R.Color.White);
        }
        if (end) R.Raylib.EndDrawing();
    }

    /// <summary>The recorded shadow maps, each cleared and its casters drawn, as the frame drew them.</summary>
    public void DrawShadowPass(R.Camera3D camera)
    {
        R.Rlgl.DrawRenderBatchActive();
        foreach (var p in frame.DepthPasses) DepthPass(p, camera);
    }

    void DepthPass(RecordedDepthPass pass, R.Camera3D camera)
    {
        R.Rlgl.EnableFramebuffer(pass.Framebuffer);
        R.Rlgl.Viewport(0, 0, pass.Size, pass.Size);
        R.Rlgl.ClearScreenBuffers();
        R.Raylib.BeginMode3D(camera);
        R.Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        R.Rlgl.SetMatrixModelView(pass.LightVP);
        R.Rlgl.DisableBackfaceCulling();
        foreach (var d in pass.Draws) R.Raylib.DrawMesh(d.Mesh, depth, d.World);
        R.Rlgl.EnableBackfaceCulling();
        R.Raylib.EndMode3D();
        R.Rlgl.DisableFramebuffer();
        R.Rlgl.Viewport(0, 0, R.Raylib.GetRenderWidth(), R.Raylib.GetRenderHeight());
    }
}

/// <summary>
/// Culling: 4000 mesh renderers on a grid, half in front of the camera and half behind it, at 1280 x 720; the
/// engine frame with the sun's shadows on and off and culling on and off (renderers behind the camera draw no
/// pixels either way, so culling off costs only their draw calls).
/// </summary>
[Config(typeof(FpsConfig))]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class CullingRenderBench
{
    public const int Renderers = 4000;
    Runtime runtime = null!;
    GameWindow? window;

    [Params(true, false)]
    public bool Shadows;

    [Params(true, false)]
    public bool Culling = true;

    static readonly MeshShape[] Shapes = [MeshShape.Box, MeshShape.Cylinder, MeshShape.Sphere, MeshShape.Capsule];

    [GlobalSetup]
    public void Setup()
    {
        if (!GameWindow.DisplayAvailable(out var why)) throw new InvalidOperationException("CullingRenderBench needs a display: " + why);
        RenderSettings.Shadows = Shadows;
        RenderSettings.Culling = Culling;
        var options = new RuntimeOptions { ContentRoot = RenderBenchContent.Root() };
        options.CodeScenes["Culling"] = _ =>
        {
            var cam = new SceneObject("Camera");
            cam.Transform.Position = new Vector3(0, 6, 0);
            cam.Transform.Rotation = EulerMath.FromEuler(12, 0, 0);
            cam.AddComponent<Camera>();
            var sun = new SceneObject("Sun");
            sun.Transform.Rotation = EulerMath.FromEuler(50, 30, 0);
            sun.AddComponent<Light>();
            for (int i = 0; i < Renderers; i++)
            {
                // 40 across, 50 deep on each side: in front from z = 8 on, behind from z = -8 back.
                int k = i % (Renderers / 2);
                float side = i < Renderers / 2 ? 1f : -1f;
                var go = new SceneObject("R" + i);
                go.Transform.Position = new Vector3(k % 40 * 2f - 39f, 0.5f, side * (8f + k / 40 * 2f));
                var r = go.AddComponent<MeshRenderer>();
                r.Shape = Shapes[i % Shapes.Length];
                r.Color = new Color(0.3f + i % 7 * 0.1f, 0.5f, 0.8f - i % 5 * 0.1f);
            }
        };
        runtime = new Runtime(options);
        window = new GameWindow(runtime, 1280, 720, "CullingRenderBench", targetFps: 0);
        runtime.LoadSceneNow("Culling");
        for (int i = 0; i < 5; i++) runtime.Tick(1 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        window?.Dispose();
        RenderSettings.Culling = true;
    }

    [Benchmark]
    public void Engine() => runtime.Tick(1 / 60.0);
}

static class RenderBenchContent
{
    /// <summary>The game's content folder: the benchmark runs from a build folder inside bench/, so look upwards.</summary>
    public static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "src", "App", "content");
            if (Directory.Exists(c)) return c;
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
