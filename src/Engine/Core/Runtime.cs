using System.Collections.Concurrent;

namespace Furrowfield.Engine;

/// <summary>
/// The running game: scene objects, the frame loop and everything a run owns (its clock, input, screen, drawing
/// and UI state, save store and the services the game looks up). A runtime runs on one thread; the facades
/// (<see cref="Time"/>, <see cref="Input"/>, <see cref="Screen"/>, ...) read the runtime current on the calling
/// thread, so two runs on two threads do not meet. Dispose it when the run is over.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    [ThreadStatic] static Runtime? current;

    /// <summary>The runtime running on this thread (the one made or ticked last here), or null.</summary>
    public static Runtime? Current
    {
        get => current;
        private set
        {
            current = value;
            // The clock is read most of all (every frame call reads frame time): it has its own slot.
            FrameClock.current = value?.Clock;
        }
    }

    public FrameClock Clock { get; } = new();
    public InputState Input { get; } = new();
    public ScreenState Screen { get; } = new();
    public RenderState Render { get; } = new();
    public GuiState Gui { get; } = new();
    public ApplicationState App { get; } = new();
    public SaveStoreState Store { get; } = new();
    public UISystem UI { get; }
    public AudioSystem Audio { get; }

    readonly Dictionary<Type, object> services = new();
    readonly ConcurrentQueue<Action> posted = new();
    readonly List<IOutsideService> outside = new();
    bool disposed;

    public RuntimeOptions Options { get; }
    public List<IEngineSystem> Systems { get; } = new();
    public PhysicsWorld Physics { get; }
    public Scene ActiveScene { get; private set; }
    internal Scene KeptScene { get; } = new("KeepAcrossScenes", -1);
    internal Scheduler Scheduler { get; }
    public IReadOnlyList<string> BuildList { get; }

    /// <summary>Set by the window host; the automation script calls it for screenshot FILE. Null when it worked, else what went wrong.</summary>
    public Func<string, string?>? ScreenshotHandler { get; set; }

    /// <summary>True once something asked the game to quit.</summary>
    public bool QuitRequested { get; set; }

    /// <summary>The exit code a quit asked for (<see cref="Application.Quit(int)"/>), if it named one.</summary>
    public int? QuitCode { get; set; }

    internal SceneLoader Loader { get; }

    public Runtime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        Current = this;
        Screen.Width = Options.ScreenWidth;
        Screen.Height = Options.ScreenHeight;
        Scheduler = new Scheduler(Clock);
        ActiveScene = new Scene("", -1);
        BuildList = Options.BuildList ?? ReadBuildList(Options.ContentRoot);
        Loader = new SceneLoader(this);
        Physics = new PhysicsWorld();
        Systems.Add(Physics);
        UI = new UISystem();
        Systems.Add(UI);
        Audio = new AudioSystem();
        Systems.Add(Audio);
        Preparer = new ScenePreparer(this);
        Systems.Add(Preparer);
    }

    /// <summary>Makes the content of scenes to come while the current one runs (a loading screen).</summary>
    public ScenePreparer Preparer { get; }

    /// <summary>
    /// This run's one instance of a service the game looks up (the ad network, the ad overlay, the driving
    /// controls), made on first use. A service that is <see cref="IDisposable"/> is disposed with the run.
    /// </summary>
    public T Service<T>() where T : class, new()
    {
        if (!services.TryGetValue(typeof(T), out var s))
        {
            services[typeof(T)] = s = new T();
            if (s is IOutsideService o) outside.Add(o);
        }
        return (T)s;
    }

    /// <summary>This run's instance of a service, or null if nothing made one yet.</summary>
    public T? FindService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>
    /// Runs work on this runtime's thread at the start of its next frame (see the frame contract). Safe from any
    /// thread: outside callbacks (the ad providers') come in this way. Work posted during the drain runs next frame.
    /// </summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        posted.Enqueue(work);
    }

    /// <summary>Work posted and not yet run.</summary>
    public int PostedCount => posted.Count;

    void RunPosted()
    {
        // Only what was there when the drain began: work that posts more work does not starve the frame.
        for (int n = posted.Count; n > 0 && posted.TryDequeue(out var work); n--)
        {
            try { work(); }
            catch (Exception e) { Log.Error($"posted work: {e.GetType().Name}: {e.Message}"); }
        }
    }

    /// <summary>
    /// Ends the run: every scene object goes as in a scene load (kept ones too), so each behaviour's life ends with
    /// its disable and destroy calls; then services are disposed, the store file is closed, and this thread has no
    /// current runtime.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        var before = current;
        Current = this;
        EndScenes();
        foreach (var s in services.Values) if (s is IDisposable d) d.Dispose();
        services.Clear();
        outside.Clear();
        Store.Close();
        foreach (var thing in owned) thing.Dispose();
        owned.Clear();
        while (posted.TryDequeue(out _)) { }
        // Disposed from a thread that runs another runtime, that one stays current there.
        Current = before == this ? null : before;
    }

    public void AddSystem(IEngineSystem system) => Systems.Add(system);

    readonly List<IDisposable> owned = new();

    /// <summary>Something the host holds for as long as this run lives (the data folder's claim); disposed last.</summary>
    public void DisposeWith(IDisposable thing) => owned.Add(thing);

    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        foreach (var s in Systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Lines of build.list that name no possible scene file (a host refuses to start on them).</summary>
    public IReadOnlyList<SceneFault> BuildListFaults { get; private set; } = [];

    IReadOnlyList<string> ReadBuildList(string? contentRoot)
    {
        if (contentRoot == null) return [];
        var path = System.IO.Path.Combine(contentRoot, "scenes", "build.list");
        if (!File.Exists(path)) return [];
        var names = new List<string>();
        var faults = new List<SceneFault>();
        var lines = File.ReadAllLines(path);
        for (int i = 0; i < lines.Length; i++)
        {
            string name = lines[i].Trim();
            if (name.Length == 0 || name.StartsWith('#')) continue;
            if (FileNames.Problem(name) is { } problem) faults.Add(new SceneFault(path, i + 1, null, null, problem));
            else names.Add(name);
        }
        BuildListFaults = faults;
        return names;
    }
}
