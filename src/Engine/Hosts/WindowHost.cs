using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using R = Raylib_cs;

namespace Furrowfield.Engine;

/// <summary>
/// The desktop host: a resizable raylib window (1280 x 720 unless told otherwise) that feeds the keyboard and
/// mouse into <see cref="Input"/>, runs a frame per displayed frame with the measured frame time, and draws the
/// 3D view, the canvases and the GUI pass. Everything raylib runs on the thread that called Run.
/// </summary>
public sealed class WindowHost : IHost
{
    public int Run(HostOptions options) => HostSession.Guard(() =>
    {
        if (!GameWindow.DisplayAvailable(out string why))
        {
            Log.Error($"window: {why}; run with --headless");
            return ExitCodes.BadInput;
        }
        RenderQuality.Apply(options.Quality);
        RenderQuality.FromCommandLine = options.QualityFromCommandLine;
        var session = HostSession.Create(options);
        GameWindow window;
        try { window = new GameWindow(session.Runtime, options.Width, options.Height, "Furrowfield", options.TargetFps, options.VSync); }
        catch (InvalidOperationException e)
        {
            Log.Error($"window: {e.Message}; run with --headless");
            return ExitCodes.BadInput;
        }
        using var _ = window;
        window.ScreenshotFolder = Path.Combine(options.DataDir, "screenshots");
        // A scripted run keeps to its script: another window taking the focus must not pause it.
        window.FollowsFocus = options.ScriptPath == null;
        Screen.FrameCapFromCommandLine = options.FpsFromCommandLine;
        Screen.VSyncFromCommandLine = options.VSyncFromCommandLine;
        Screen.WindowSizeFromCommandLine = options.WindowSizeFromCommandLine;
        session.Begin();
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds - 1.0 / 60.0;
        while (!window.CloseRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            double dt = now - last;
            last = now;
            if (!session.Step(dt)) break;
        }
        return session.ExitCode;
    });
}

/// <summary>
/// An open window attached to a runtime as its drawing system. Tests and the benchmark open one directly;
/// disposing it closes the window.
/// </summary>
public sealed class GameWindow : IDrawSystem, IScreenBackend, IDisposable
{
    readonly Runtime runtime;
    bool inFrame, disposed;
    string? pendingShot;
    (int w, int h, bool full)? pendingMode;
    Vector2 lastMouse = new(float.NaN, float.NaN);
    readonly bool[] lastButtons = new bool[3];
    readonly bool[] lastKeys = new bool[(int)KeyCode.Count];
    readonly bool[] queuedKeys = new bool[(int)KeyCode.Count];
    readonly bool[] lastPad = new bool[PadButtons.Length];
    bool padSeen, lastFocused = true, focusSeen;
    static readonly Dictionary<int, KeyCode> ByRaylibKey = BuildReverseMap();
    static readonly (KeyCode key, R.GamepadButton button)[] PadButtons =
    [
        (KeyCode.PadSouth, R.GamepadButton.RightFaceDown), (KeyCode.PadEast, R.GamepadButton.RightFaceRight),
        (KeyCode.PadWest, R.GamepadButton.RightFaceLeft), (KeyCode.PadNorth, R.GamepadButton.RightFaceUp),
        (KeyCode.PadLeftShoulder, R.GamepadButton.LeftTrigger1), (KeyCode.PadRightShoulder, R.GamepadButton.RightTrigger1),
        (KeyCode.PadStart, R.GamepadButton.MiddleRight), (KeyCode.PadSelect, R.GamepadButton.MiddleLeft),
        (KeyCode.PadUp, R.GamepadButton.LeftFaceUp), (KeyCode.PadDown, R.GamepadButton.LeftFaceDown),
        (KeyCode.PadLeft, R.GamepadButton.LeftFaceLeft), (KeyCode.PadRight, R.GamepadButton.LeftFaceRight),
    ];

    static readonly R.MouseButton[] Buttons = [R.MouseButton.Left, R.MouseButton.Right, R.MouseButton.Middle];
    static readonly (KeyCode key, R.KeyboardKey raylib)[] Keys = BuildKeyMap();

    /// <summary>Whether the window's keyboard focus is fed to <see cref="Input.WindowFocused"/> (the player's runs; not scripted ones).</summary>
    public bool FollowsFocus { get; set; }

    /// <summary>True once the window's close button (or the OS) asked to close.</summary>
    public bool CloseRequested => R.Raylib.WindowShouldClose();

    /// <summary>Frames per second the window waits for (0: as fast as it can).</summary>
    public int TargetFps { set => R.Raylib.SetTargetFPS(value); }

    void IScreenBackend.SetFrameCap(int fps) => R.Raylib.SetTargetFPS(Math.Max(0, fps));

    void IScreenBackend.SetVSync(bool on)
    {
        if (on) R.Raylib.SetWindowState(R.ConfigFlags.VSyncHint);
        else R.Raylib.ClearWindowState(R.ConfigFlags.VSyncHint);
    }

    public GameWindow(Runtime runtime, int width = 1280, int height = 720, string title = "Furrowfield", int targetFps = 60, bool vsync = false)
    {
        if (!DisplayAvailable(out string why)) throw new InvalidOperationException($"no window can open: {why}");
        this.runtime = runtime;
        R.Raylib.SetTraceLogLevel(R.TraceLogLevel.Warning);
        R.Raylib.SetConfigFlags(vsync ? R.ConfigFlags.ResizableWindow | R.ConfigFlags.VSyncHint : R.ConfigFlags.ResizableWindow);
        R.Raylib.InitWindow(Math.Max(1, width), Math.Max(1, height), title);
        if (!R.Raylib.IsWindowReady()) throw new InvalidOperationException("the window did not open");
        R.Raylib.SetExitKey(R.KeyboardKey.Null);
        R.Raylib.SetTargetFPS(Math.Max(0, targetFps));
        if (runtime.Options.ContentRoot is { } content) SetIcon(Path.Combine(content, IconFile));
        runtime.Screen.FrameCap = Math.Max(0, targetFps);
        runtime.Screen.VSync = vsync;
        RaylibGpu.WindowOpened();
        // Where the pointer rests now is not news: only its moves are fed, so injected input is not overwritten.
        lastMouse = R.Raylib.GetMousePosition();
        Screen.Backend = this;
        Screen.ReportWindow(R.Raylib.GetScreenWidth(), R.Raylib.GetScreenHeight(), R.Raylib.IsWindowFullscreen());
        Application.HasWindow = true;
        runtime.ScreenshotHandler = TrySaveScreenshot;
        runtime.AddSystem(this);
    }

    /// <summary>The window's icon in the content folder (a PNG); a window without one keeps the desktop's default.</summary>
    public const string IconFile = "icon.png";

    static void SetIcon(string path)
    {
        if (!File.Exists(path)) return;
        var image = R.Raylib.LoadImage(path);
        if (image.Width <= 0 || image.Height <= 0)
        {
            Log.Warning($"window: the icon {path} could not be read");
            return;
        }
        // The window system takes the icon as 8-bit RGBA only, and a large one overflows an X request: 64 pixels is plenty.
        R.Raylib.ImageFormat(ref image, R.PixelFormat.UncompressedR8G8B8A8);
        if (image.Width > 64 || image.Height > 64) R.Raylib.ImageResize(ref image, 64, 64);
        R.Raylib.SetWindowIcon(image);
        R.Raylib.UnloadImage(image);
    }

    /// <summary>Where F12 saves a picture of the window (the data folder's screenshots/); null: F12 does nothing.</summary>
    public string? ScreenshotFolder { get; set; }

    /// <summary>A fresh name in the folder, from the local time: furrowfield-2027-01-04-18-40-12.png (then -2, -3 ...).</summary>
    internal static string NextShotName(string folder, DateTime now)
    {
        string stem = "furrowfield-" + now.ToString("yyyy-MM-dd-HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path) || Directory.Exists(path); n++) path = Path.Combine(folder, stem + "-" + n + ".png");
        return path;
    }

    void ScreenshotKey()
    {
        if (ScreenshotFolder == null || !runtime.Input.RawKeyPressed(KeyCode.F12)) return;
        string path = NextShotName(ScreenshotFolder, DateTime.Now);
        // The same checks as a script's screenshot: a PNG name, and no link or FIFO written through.
        var problem = TrySaveScreenshot(path);
        if (problem != null) Log.Error(problem);
        else Log.Info("screenshot saved to " + path);
    }

    /// <summary>Whether a window can open here; says why not otherwise (checked before raylib, which crashes without a display).</summary>
    public static bool DisplayAvailable(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            reason = "no display (DISPLAY is not set; under a virtual X server use xvfb-run)";
            return false;
        }
        try
        {
            if (heldDisplay != IntPtr.Zero) return true;
            // An X server resets when its last client leaves and refuses connections meanwhile, so a window opened
            // right after another closed can miss it: try for a moment, then keep this connection for the life of
            // the process so the server never resets under us.
            for (int attempt = 0; attempt < 20; attempt++)
            {
                heldDisplay = XOpenDisplay(IntPtr.Zero);
                if (heldDisplay != IntPtr.Zero) return true;
                Thread.Sleep(100);
            }
            reason = $"cannot connect to the X display '{Environment.GetEnvironmentVariable("DISPLAY")}'";
            return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "no X11 library (libX11) on this system";
            return false;
        }
    }

    static IntPtr heldDisplay;

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);

    // ------------------------------------------------------------ IScreenBackend

    Resolution IScreenBackend.DisplayResolution
    {
        get
        {
            int m = R.Raylib.GetCurrentMonitor();
            return new Resolution(R.Raylib.GetMonitorWidth(m), R.Raylib.GetMonitorHeight(m), R.Raylib.GetMonitorRefreshRate(m));
        }
    }

    void IScreenBackend.Apply(int width, int height, bool fullScreen) => pendingMode = (width, height, fullScreen);

    void ApplyMode()
    {
        if (pendingMode is not var (w, h, full)) return;
        pendingMode = null;
        bool isFull = R.Raylib.IsWindowFullscreen();
        if (full && !isFull) { R.Raylib.SetWindowSize(w, h); R.Raylib.ToggleFullscreen(); }
        else if (!full && isFull) { R.Raylib.ToggleFullscreen(); R.Raylib.SetWindowSize(w, h); }
        else R.Raylib.SetWindowSize(w, h);
    }

    // ------------------------------------------------------------ IEngineSystem

    public void ReadInput()
    {
        inFrame = true;
        ApplyMode();
        Screen.ReportWindow(R.Raylib.GetScreenWidth(), R.Raylib.GetScreenHeight(), R.Raylib.IsWindowFullscreen());
        // A window that never had the focus (a virtual X server without a window manager) is not one that lost it.
        bool focused = R.Raylib.IsWindowFocused();
        focusSeen |= focused;
        if (FollowsFocus && focusSeen && focused != lastFocused) { Input.SetWindowFocused(focused); lastFocused = focused; }
        // Only changes are fed, so input a script injects stays until the real device changes.
        var mp = R.Raylib.GetMousePosition();
        if (mp != lastMouse) { Input.SetMousePosition(mp); lastMouse = mp; }
        for (int b = 0; b < 3; b++)
        {
            bool down = R.Raylib.IsMouseButtonDown(Buttons[b]);
            bool pressed = R.Raylib.IsMouseButtonPressed(Buttons[b]);
            if (pressed && !down) { Input.SetMouseButtonState(b, true); Input.SetMouseButtonState(b, false); }
            else if (down != lastButtons[b]) Input.SetMouseButtonState(b, down);
            lastButtons[b] = down;
        }
        float wheel = R.Raylib.GetMouseWheelMove();
        if (wheel != 0) Input.AddScroll(wheel);
        // The window's key queue holds every press since the last frame, even one already released again:
        // a tap shorter than a frame shows there and nowhere else.
        Array.Clear(queuedKeys);
        for (int k = R.Raylib.GetKeyPressed(); k != 0; k = R.Raylib.GetKeyPressed())
            if (ByRaylibKey.TryGetValue(k, out var queued)) queuedKeys[(int)queued] = true;
        foreach (var (key, rk) in Keys)
        {
            bool down = R.Raylib.IsKeyDown(rk);
            bool pressed = R.Raylib.IsKeyPressed(rk) || queuedKeys[(int)key];
            if (pressed && !down) { Input.SetKeyState(key, true); Input.SetKeyState(key, false); }
            else if (down != lastKeys[(int)key]) Input.SetKeyState(key, down);
            lastKeys[(int)key] = down;
        }
        ReadGamepad();
    }

    /// <summary>
    /// The first gamepad, looked for every frame so one plugged in mid-game is taken up: the left stick steers, the
    /// right stick's sideways push is "RightStickX", the triggers are throttle and brake, the buttons are keys of
    /// their own. Unplugged, its axes and buttons let go.
    /// </summary>
    void ReadGamepad()
    {
        bool present = R.Raylib.IsGamepadAvailable(0);
        if (!present)
        {
            if (!padSeen) return;
            padSeen = false;
            Input.SetAxis("Steer", 0);
            Input.SetAxis("RightStickX", 0);
            Input.SetAxis("Throttle", 0);
            Input.SetAxis("Brake", 0);
            for (int i = 0; i < PadButtons.Length; i++)
                if (lastPad[i]) { Input.SetKeyState(PadButtons[i].key, false); lastPad[i] = false; }
            return;
        }
        if (!padSeen) Log.Info($"gamepad: {R.Raylib.GetGamepadName_(0)}");
        padSeen = true;
        if (runtime.Input.TakeRumble() is var (strength, seconds))
            R.Raylib.SetGamepadVibration(0, strength, strength, seconds);
        float steer = R.Raylib.GetGamepadAxisMovement(0, R.GamepadAxis.LeftX);
        Input.SetAxis("Steer", MathF.Abs(steer) < 0.12f ? 0 : steer);
        float right = R.Raylib.GetGamepadAxisMovement(0, R.GamepadAxis.RightX);
        Input.SetAxis("RightStickX", MathF.Abs(right) < 0.12f ? 0 : right);
        // Triggers rest at -1 and read 1 pulled fully.
        Input.SetAxis("Throttle", Trigger(R.Raylib.GetGamepadAxisMovement(0, R.GamepadAxis.RightTrigger)));
        Input.SetAxis("Brake", Trigger(R.Raylib.GetGamepadAxisMovement(0, R.GamepadAxis.LeftTrigger)));
        for (int i = 0; i < PadButtons.Length; i++)
        {
            bool down = R.Raylib.IsGamepadButtonDown(0, PadButtons[i].button);
            bool pressed = R.Raylib.IsGamepadButtonPressed(0, PadButtons[i].button);
            var key = PadButtons[i].key;
            if (pressed && !down) { Input.SetKeyState(key, true); Input.SetKeyState(key, false); }
            else if (down != lastPad[i]) Input.SetKeyState(key, down);
            lastPad[i] = down;
        }
    }

    static float Trigger(float raw)
    {
        float v = (raw + 1f) * 0.5f;
        return v < 0.05f ? 0 : Math.Clamp(v, 0f, 1f);
    }

    /// <summary>The new scene's terrains are built and put on the GPU with the load, not in its first frame.</summary>
    void IEngineSystem.SceneLoaded() => Renderer3D.SceneLoaded();

    public void Draw()
    {
        ScreenshotKey();
        R.Raylib.BeginDrawing();
        DrawScene(repaintOnly: false);
        if (pendingShot != null)
        {
            var problem = Capture(pendingShot);
            if (problem != null) Log.Error(problem);
            pendingShot = null;
        }
        R.Raylib.EndDrawing();
        inFrame = false;
    }

    void DrawScene(bool repaintOnly)
    {
        Renderer3D.Draw();
        UIRenderer.DrawCanvases();
        GUI.Drawing = true;
        GUI.RepaintOnly = repaintOnly;
        try { runtime.RunGuiPass(); }
        finally { GUI.Drawing = false; GUI.RepaintOnly = false; }
    }

    /// <summary>
    /// Saves the frame as a PNG: this frame's when called during one, else a fresh drawing of the current state.
    /// A place that cannot be written costs one error line, never the run.
    /// </summary>
    public void Screenshot(string path)
    {
        var problem = TrySaveScreenshot(path);
        if (problem != null) Log.Error(problem);
    }

    /// <summary>As <see cref="Screenshot"/>, but says what went wrong instead of logging it (null when it worked or is pending).</summary>
    internal string? TrySaveScreenshot(string path)
    {
        if (!PrepareShotPath(path, out string full, out string? problem)) return problem;
        if (inFrame) { pendingShot = full; return null; }
        R.Raylib.BeginDrawing();
        DrawScene(repaintOnly: true);
        problem = Capture(full);
        R.Raylib.EndDrawing();
        return problem;
    }

    /// <summary>
    /// Makes the folder and tries a file there before anything is drawn, so a bad place is known at once. The name
    /// must end in .png, and a link, FIFO or device in its place is refused: the picture replaces only a plain file.
    /// </summary>
    static bool PrepareShotPath(string path, out string full, out string? problem)
    {
        full = path;
        problem = null;
        try
        {
            full = Path.GetFullPath(path);
            if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                problem = $"screenshot: {Shorten(path)} does not end in .png";
                return false;
            }
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            DataFiles.RequireRegularOrMissing(full);
            string probe = TempBeside(full);
            using (DataFiles.OpenForWrite(probe)) { }
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"screenshot: could not write {Shorten(path)} ({e.Message})";
            return false;
        }
    }

    /// <summary>A hidden file beside the picture, ending in .png since the image writer goes by the ending.</summary>
    static string TempBeside(string full) =>
        Path.Combine(Path.GetDirectoryName(full) ?? ".", "." + Path.GetFileNameWithoutExtension(full) + "." + Guid.NewGuid().ToString("N")[..12] + ".png");

    /// <summary>A path of thousands of characters is shown by its ends.</summary>
    static string Shorten(string path) => path.Length <= 200 ? path : path[..100] + "..." + path[^60..];

    /// <summary>
    /// Writes the picture beside its place and moves it there once whole: a failed screenshot leaves no file, and a
    /// link put in the place meanwhile is replaced, not written through.
    /// </summary>
    static string? Capture(string full)
    {
        R.Rlgl.DrawRenderBatchActive();
        var img = R.Raylib.LoadImageFromScreen();
        string temp = TempBeside(full);
        try
        {
            if (!R.Raylib.ExportImage(img, temp)) return $"screenshot: could not write {Shorten(full)}";
            File.Move(temp, full, overwrite: true);
            Log.Info($"screenshot: {full}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"screenshot: could not write {Shorten(full)} ({e.Message})";
        }
        finally
        {
            R.Raylib.UnloadImage(img);
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Reads the pixels of the last frame drawn (RGBA, top row first) for tests.</summary>
    public static unsafe (int width, int height, byte[] rgba) ReadPixels()
    {
        var img = R.Raylib.LoadImageFromScreen();
        try
        {
            var bytes = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            return (img.Width, img.Height, bytes);
        }
        finally { R.Raylib.UnloadImage(img); }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        runtime.Systems.Remove(this);
        if (runtime.ScreenshotHandler == TrySaveScreenshot) runtime.ScreenshotHandler = null;
        Screen.Backend = null;
        Application.HasWindow = false;
        RaylibGpu.WindowClosed();
        R.Raylib.CloseWindow();
    }

    static Dictionary<int, KeyCode> BuildReverseMap()
    {
        var map = new Dictionary<int, KeyCode>();
        foreach (var (key, rk) in BuildKeyMap()) map[(int)rk] = key;
        return map;
    }

    static (KeyCode, R.KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(KeyCode, R.KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, R.KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, R.KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, R.KeyboardKey.F1 + i));
        list.AddRange([
            (KeyCode.Space, R.KeyboardKey.Space), (KeyCode.Enter, R.KeyboardKey.Enter), (KeyCode.Escape, R.KeyboardKey.Escape),
            (KeyCode.Tab, R.KeyboardKey.Tab), (KeyCode.Backspace, R.KeyboardKey.Backspace), (KeyCode.Delete, R.KeyboardKey.Delete),
            (KeyCode.UpArrow, R.KeyboardKey.Up), (KeyCode.DownArrow, R.KeyboardKey.Down),
            (KeyCode.LeftArrow, R.KeyboardKey.Left), (KeyCode.RightArrow, R.KeyboardKey.Right),
            (KeyCode.LeftShift, R.KeyboardKey.LeftShift), (KeyCode.RightShift, R.KeyboardKey.RightShift),
            (KeyCode.LeftControl, R.KeyboardKey.LeftControl), (KeyCode.RightControl, R.KeyboardKey.RightControl),
            (KeyCode.LeftAlt, R.KeyboardKey.LeftAlt), (KeyCode.RightAlt, R.KeyboardKey.RightAlt),
            (KeyCode.Comma, R.KeyboardKey.Comma), (KeyCode.Period, R.KeyboardKey.Period),
            (KeyCode.Minus, R.KeyboardKey.Minus), (KeyCode.Equals, R.KeyboardKey.Equal),
        ]);
        return list.ToArray();
    }
}
