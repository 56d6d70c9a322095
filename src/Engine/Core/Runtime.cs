namespace Furrowfield.Engine;

/// <summary>The running game: scene objects, the frame loop and its clock.</summary>
public sealed partial class Runtime
{
    public static Runtime? Current { get; private set; }

    public RuntimeOptions Options { get; }
    public List<IEngineSystem> Systems { get; } = new();
    public PhysicsWorld Physics { get; }
    public Scene ActiveScene { get; private set; }
    internal Scene KeptScene { get; } = new("KeepAcrossScenes", -1);
    internal Scheduler Scheduler { get; }
    public IReadOnlyList<string> BuildList { get; }

    /// <summary>Set by the window host; the automation script calls it for screenshot FILE.</summary>
    public Action<string>? ScreenshotHandler { get; set; }

    /// <summary>True once something asked the game to quit.</summary>
    public bool QuitRequested { get; set; }

    internal SceneLoader Loader { get; }

    public Runtime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        Current = this;
        Time.Reset();
        Input.Reset();
        Screen.Width = Options.ScreenWidth;
        Screen.Height = Options.ScreenHeight;
        Scheduler = new Scheduler(this);
        ActiveScene = new Scene("", -1);
        BuildList = Options.BuildList ?? ReadBuildList(Options.ContentRoot);
        Loader = new SceneLoader(this);
        Physics = new PhysicsWorld();
        Systems.Add(Physics);
        SystemRegistry.AddDefaultSystems(this);
    }

    public void AddSystem(IEngineSystem system) => Systems.Add(system);

    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        foreach (var s in Systems) if (s is T t) return t;
        return null;
    }

    static IReadOnlyList<string> ReadBuildList(string? contentRoot)
    {
        if (contentRoot == null) return [];
        var path = System.IO.Path.Combine(contentRoot, "scenes", "build.list");
        if (!File.Exists(path)) return [];
        return File.ReadAllLines(path).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToArray();
    }
}
