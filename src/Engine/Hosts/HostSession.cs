namespace Furrowfield.Engine;

/// <summary>What a host needs to know to run the game.</summary>
public sealed class HostOptions
{
    public bool Headless { get; set; }
    public double FrameTime { get; set; } = 1.0 / 60.0;
    public int? MaxFrames { get; set; }
    public string? ScriptPath { get; set; }
    public string? StartScene { get; set; }
    public string DataDir { get; set; } = "";
    public string ContentRoot { get; set; } = "";
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>Frames per second the window is held to (0: as fast as it can draw).</summary>
    public int TargetFps { get; set; } = 60;
    /// <summary>Wait for the display's refresh before showing each frame.</summary>
    public bool VSync { get; set; }
    /// <summary>The frame cap, or vsync, came from the command line: it holds for the run over any saved setting.</summary>
    public bool FpsFromCommandLine { get; set; }
    public bool VSyncFromCommandLine { get; set; }
    public bool QualityFromCommandLine { get; set; }
    public bool WindowSizeFromCommandLine { get; set; }
    /// <summary>The drawing preset the window starts with (<see cref="RenderQuality"/>).</summary>
    public QualityLevel Quality { get; set; } = QualityLevel.High;
    /// <summary>Runs once the store is open, before the first scene loads (a replay sets up the run it plays).</summary>
    public Action<Runtime>? BeforeFirstScene { get; set; }
}

/// <summary>A host runs sessions: the window host draws them, the headless host only ticks them.</summary>
public interface IHost
{
    int Run(HostOptions options);
}

/// <summary>Exit codes of the game process.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    public const int ExpectationFailed = 1;
    public const int BadInput = 2;
    /// <summary>The game stopped on a fault of its own; the log file holds it.</summary>
    public const int Fault = 3;
}

/// <summary>
/// The last chance to write down a fault nothing else caught, before the process ends: the exception, its stack and
/// the exit code go to the log file (and the console), so a crash on a player's machine leaves more than a stderr trace.
/// </summary>
public static class LastChance
{
    static int installed;

    /// <summary>Faults of other threads end the process whatever is done; they are still written down first.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 1) return;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) Report(ex, OperatingSystem.IsWindows() ? unchecked((int)0xE0434352) : 134);
        };
    }

    /// <summary>Writes the fault to the log, one line for what it was, one per stack frame, one for the exit code.</summary>
    public static void Report(Exception e, int exitCode)
    {
        try
        {
            Log.Error($"unhandled exception: {e.GetType().FullName}: {e.Message}");
            foreach (var line in e.ToString().Split('\n'))
                if (line.TrimStart().StartsWith("at ", StringComparison.Ordinal) || line.Contains("--->", StringComparison.Ordinal))
                    Log.Error("  " + line.Trim());
            Log.Error($"the game ends with exit code {exitCode}");
        }
        catch (Exception)
        {
            // The log itself failed: the runtime's own report on stderr is all that is left.
        }
    }
}

/// <summary>One run of the game: the runtime, its first scene, the automation script and when to stop.</summary>
public sealed class HostSession
{
    public Runtime Runtime { get; }
    public HostOptions Options { get; }
    public ScriptRunner? Script { get; }
    public int ExitCode { get; private set; }
    int frames;
    Scene? lastScene;

    HostSession(HostOptions options, Runtime runtime, ScriptRunner? script)
    {
        Options = options;
        Runtime = runtime;
        Script = script;
    }

    /// <summary>Creates the runtime (nothing is loaded yet, so a host can add its systems first).</summary>
    public static HostSession Create(HostOptions options)
    {
        // The folder is claimed before the log opens: a second game must not write into the first one's log either.
        var folder = DataFolderLock.TryTake(options.DataDir, out string? inUse) ?? throw new DataFolderInUseException(inUse!);
        Runtime runtime;
        ScriptRunner? script;
        try
        {
            Log.OpenFile(options.DataDir);
            script = options.ScriptPath == null ? null : ScriptRunner.FromFile(options.ScriptPath);
            runtime = new Runtime(new RuntimeOptions
            {
                ContentRoot = options.ContentRoot,
                ScreenWidth = options.Width,
                ScreenHeight = options.Height,
                // Headless, the run keeps to its own clock so a script replays exactly; a window keeps to the wall clock.
                Repeatable = options.Headless,
            });
        }
        catch
        {
            folder.Dispose();
            throw;
        }
        runtime.DisposeWith(folder);
        runtime.Store.Open(options.DataDir);
        if (script != null) runtime.Systems.Insert(0, script);
        return new HostSession(options, runtime, script);
    }

    /// <summary>Loads the first scene: the named one, or build index 0.</summary>
    public void Begin()
    {
        if (Runtime.BuildListFaults.Count > 0) throw new SceneLoadException(Runtime.BuildListFaults);
        string? first = Options.StartScene;
        if (first == null)
        {
            if (Runtime.BuildList.Count == 0)
                throw new SceneLoadException([new SceneFault(Path.Combine(Options.ContentRoot, "scenes", "build.list"), 0, null, null, "the build list is empty or missing")]);
            first = Runtime.BuildList[0];
        }
        Script?.ApplyLeadingStoreWrites();
        Options.BeforeFirstScene?.Invoke(Runtime);
        if (Options.StartScene != null) StartIn(Runtime, first);
        else
        {
            Log.Info($"starting in scene {first}");
            Runtime.LoadSceneNow(first);
        }
    }

    /// <summary>Starts a run in the named scene as --scene does: what the build's first scene keeps comes up first.</summary>
    public static void StartIn(Runtime runtime, string scene)
    {
        if (runtime.BuildList.Count > 0 && runtime.BuildList[0] != scene) BringUpBootKeepers(runtime);
        Log.Info($"starting in scene {scene}");
        runtime.LoadSceneNow(scene);
    }

    /// <summary>
    /// A run that starts in a later scene first brings up what the first scene of the build keeps for the whole run
    /// (the ad service), so the later scene finds it as it does when reached through the chain. The first scene's
    /// own timed work (its wait before moving on) is cancelled: the run goes straight to the named scene.
    /// </summary>
    static void BringUpBootKeepers(Runtime runtime)
    {
        var boot = runtime.BuildList[0];
        Log.Info($"bringing up what {boot} keeps");
        runtime.LoadSceneNow(boot);
        foreach (var root in runtime.KeptScene.Roots)
            foreach (var b in root.GetComponentsInChildren<Behaviour>(true))
                b.StopAllSequences();
    }

    /// <summary>Runs one frame; false once the run is over (quit, frame limit or the script ended).</summary>
    public bool Step(double frameSeconds)
    {
        var scene = Runtime.ActiveScene;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Runtime.Tick(frameSeconds);
        frames++;
        if (scene != lastScene)
        {
            // The first frame of each scene, and of the run from the process start: what loading and start-up cost.
            var took = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (lastScene == null)
                Log.Info($"first frame of the run drawn {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after the process started");
            Log.Info($"first frame of {scene.Name}: {took:0} ms");
            lastScene = scene;
        }
        if (Script != null && Script.Failed) { ExitCode = ExitCodes.ExpectationFailed; return false; }
        if (Runtime.QuitRequested)
        {
            if (Runtime.QuitCode is int code) ExitCode = code;
            return false;
        }
        if (Script != null && Script.Finished) return false;
        if (Options.MaxFrames.HasValue && frames >= Options.MaxFrames.Value) return false;
        return true;
    }

    /// <summary>Runs a host loop body with the error handling every host shares.</summary>
    public static int Guard(Func<int> body)
    {
        LastChance.Install();
        try
        {
            return body();
        }
        catch (SceneLoadException e)
        {
            foreach (var fault in e.Faults) Log.Error(fault);
            Log.Error("the scene did not start");
            return ExitCodes.BadInput;
        }
        catch (ScriptException e)
        {
            Log.Error(e.Message);
            return ExitCodes.BadInput;
        }
        catch (DataFolderInUseException e)
        {
            Log.Error(e.Message);
            return ExitCodes.BadInput;
        }
        catch (UnsafeDataFileException e)
        {
            Log.Error(e.Message);
            return ExitCodes.BadInput;
        }
        catch (Exception e)
        {
            LastChance.Report(e, ExitCodes.Fault);
            return ExitCodes.Fault;
        }
        finally
        {
            // The way out must not fault in turn: a run that ends on a full disk still ends with its own code.
            try { Runtime.Current?.Dispose(); }
            catch (Exception e) { LastChance.Report(e, ExitCodes.Fault); }
            Log.CloseFile();
        }
    }
}

/// <summary>No window: a fixed frame time, as fast as the machine allows.</summary>
public sealed class HeadlessHost : IHost
{
    public int Run(HostOptions options) => HostSession.Guard(() =>
    {
        var session = HostSession.Create(options);
        session.Begin();
        while (session.Step(options.FrameTime)) { }
        return session.ExitCode;
    });
}
