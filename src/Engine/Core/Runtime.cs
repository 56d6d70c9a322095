using System.Diagnostics;

namespace Furrowfield.Engine;

/// <summary>Something the frame loop drives besides behaviours: input reading, physics, UI, drawing.</summary>
public interface IEngineSystem
{
    /// <summary>Stage 1: read the device (before key edges are computed).</summary>
    void ReadInput() { }
    /// <summary>Stage 1: after edges are known (UI pointer handling).</summary>
    void AfterInput() { }
    /// <summary>Stage 2: one physics step, after every behaviour's OnStep.</summary>
    void PhysicsStep(float dt) { }
    /// <summary>Stage 6: draw the 3D view, the UI and the GUI pass.</summary>
    void Draw() { }
    void SceneUnloading() { }
    void SceneLoaded() { }
}

public sealed class RuntimeOptions
{
    /// <summary>Folder that holds scenes/ (scene files and build.list).</summary>
    public string? ContentRoot { get; set; }
    /// <summary>Scene names by build index; read from scenes/build.list when null.</summary>
    public IReadOnlyList<string>? BuildList { get; set; }
    /// <summary>Scenes built in code by name (tests); used before scene files.</summary>
    public Dictionary<string, Action<Scene>> CodeScenes { get; } = new();
    /// <summary>Scene file text by scene name (tests); used before the content folder.</summary>
    public Dictionary<string, string> SceneTexts { get; } = new();
    /// <summary>Longest frame the clock accepts, so a stall does not run hundreds of physics steps.</summary>
    public double MaxFrameTime { get; set; } = 1.0 / 3.0;
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
}

/// <summary>The running game: scene objects, the frame loop and its clock.</summary>
public sealed class Runtime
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

    readonly CallList updateList = new(0), fixedList = new(1), lateList = new(2), guiList = new(3);
    readonly List<Behaviour> pendingStart = new();
    readonly List<object> pendingDestroy = new();
    readonly Stopwatch realClock = Stopwatch.StartNew();
    string? pendingSceneName;
    int pendingSceneIndex = -1;
    double accumulator;
    bool inGuiPass;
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

    /// <summary>True while the GUI pass runs (immediate-mode drawing is allowed then).</summary>
    public bool InGuiPass => inGuiPass;

    static IReadOnlyList<string> ReadBuildList(string? contentRoot)
    {
        if (contentRoot == null) return [];
        var path = System.IO.Path.Combine(contentRoot, "scenes", "build.list");
        if (!File.Exists(path)) return [];
        return File.ReadAllLines(path).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToArray();
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame of the given unscaled length in seconds.</summary>
    public void Tick(double unscaledSeconds)
    {
        Current = this;
        // The cap keeps a stall from running a burst of physics steps; real time still counts the whole stall.
        double real = unscaledSeconds > 0 ? unscaledSeconds : 0;
        double dt = Math.Min(real, Options.MaxFrameTime);
        Time.FrameCount++;
        Time.UnscaledDeltaTime = (float)dt;
        Time.RealTime += real;
        float scale = Time.TimeScale;
        Time.FrameDelta = (float)(dt * scale);

        // 1. input
        foreach (var s in Systems) s.ReadInput();
        Input.EndOfInputRead((float)dt);
        foreach (var s in Systems) s.AfterInput();

        // 2. physics steps
        RunPendingStarts();
        accumulator += dt * scale;
        double step = Time.FixedDeltaTime;
        // Slack keeps a step from slipping to the next frame through float error in the sum.
        while (accumulator + 1e-9 >= step)
        {
            accumulator -= step;
            if (accumulator < 0) accumulator = 0;
            Time.InFixedStep = true;
            try
            {
                CallAll(fixedList, 1);
                foreach (var s in Systems) s.PhysicsStep(Time.FixedDeltaTime);
            }
            finally { Time.InFixedStep = false; }
        }
        Time.GameTime += dt * scale;

        // 3. per-frame calls
        RunPendingStarts();
        CallAll(updateList, 0);

        // 4. timed sequences
        Scheduler.ResumeTimed();

        // 5. late per-frame calls
        RunPendingStarts();
        CallAll(lateList, 2);

        // 6. drawing (the GUI pass runs inside the draw system, or here when there is none)
        bool drawn = false;
        foreach (var s in Systems)
        {
            if (s is IDrawSystem) drawn = true;
            s.Draw();
        }
        if (!drawn) RunGuiPass();

        // 7. end of frame
        Scheduler.ResumeEndOfFrame();
        ApplyDestroys();
        ApplySceneLoad();
    }

    /// <summary>Calls every behaviour's OnGuiPass; the draw system calls this after drawing the UI.</summary>
    public void RunGuiPass()
    {
        inGuiPass = true;
        try { CallAll(guiList, 3); }
        finally { inGuiPass = false; }
    }

    void CallAll(CallList list, int kind)
    {
        list.Iterating = true;
        int pass = ++list.Pass;
        var items = list.Items;
        int before = items.Count;
        for (int i = 0; i < items.Count; i++)
        {
            list.Cursor = i;
            var b = items[i];
            if (b == null || !b.started) continue;
            // Switched off and on again after its call in this pass, it sits again at the end: one call a pass.
            if (i >= before && b.lastPass[kind] == pass) continue;
            try
            {
                switch (kind)
                {
                    case 0: b.Update(); break;
                    case 1: b.OnStep(); break;
                    case 2: b.OnLateFrame(); break;
                    default: b.OnGuiPass(); break;
                }
            }
            catch (Exception e)
            {
                ReportFault(b, kind switch { 0 => "Update", 1 => "OnStep", 2 => "OnLateFrame", _ => "OnGuiPass" }, e);
            }
        }
        list.Iterating = false;
        list.Compact();
    }

    void RunPendingStarts()
    {
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            b.startQueued = false;
            if (b.started || !b.isEnabledLive) continue;
            b.started = true;
            SafeCall(b, "Start", b.Start);
        }
        pendingStart.Clear();
    }

    /// <summary>Logs a fault in a behaviour call as one error line; the frame goes on.</summary>
    internal static void ReportFault(Behaviour b, string call, Exception e)
    {
        string where = b.IsDestroyed && b.SceneObject == null ? b.GetType().Name : b.ToString();
        Log.Error($"{where}: {call}: {e.GetType().Name}: {e.Message}");
    }

    internal void SafeCall(Behaviour b, string call, Action action)
    {
        try { action(); }
        catch (Exception e) { ReportFault(b, call, e); }
    }

    // ---------------------------------------------------------------- activation

    /// <summary>A new live root or child: bring up its behaviours if it is active.</summary>
    internal void Activate(SceneObject go) => RefreshActivation(go);

    /// <summary>Recomputes the in-hierarchy state of go and its descendants, calling enable/disable as needed.</summary>
    internal void RefreshActivation(SceneObject go)
    {
        var parent = go.Transform.Parent;
        bool parentActive = parent == null ? go.live && !go.destroyed : parent.SceneObject.activeInTree;
        Propagate(go, parentActive);
    }

    void Propagate(SceneObject go, bool parentActive)
    {
        if (go.Transform.Parent == null && !go.live) parentActive = false;
        bool now = parentActive && go.Active && !go.destroyed;
        if (now != go.activeInTree)
        {
            go.activeInTree = now;
            if (now) OnBecameActive(go);
            else OnBecameInactive(go);
        }
        // Read the state again: a behaviour may have switched its own object off in its creation or enable call.
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            Propagate(child.SceneObject, go.activeInTree);
            // A child that moved itself out (or elsewhere) in its own calls must not make us skip a sibling.
            if (i >= children.Count || children[i] != child)
            {
                int at = children.IndexOf(child);
                i = at < 0 ? i - 1 : at;
            }
        }
    }

    void OnBecameActive(SceneObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && !b.removed)
            {
                BringUp(b);
                if (!go.activeInTree) return; // a behaviour deactivated its own object
            }
        }
    }

    void OnBecameInactive(SceneObject go)
    {
        Scheduler.StopAllOn(go);
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.isEnabledLive) DisableBehaviour(b);
    }

    /// <summary>Creation and enable calls for a behaviour whose object is active.</summary>
    internal void BringUp(Behaviour b)
    {
        b.traits ??= BehaviourTraits.Of(b.GetType());
        if (!b.awoken)
        {
            b.awoken = true;
            SafeCall(b, "OnCreate", b.OnCreate);
            if (!b.SceneObject.activeInTree || b.removed) return;
        }
        if (b.Enabled && !b.isEnabledLive) EnableBehaviour(b);
    }

    internal void EnableBehaviour(Behaviour b)
    {
        if (b.isEnabledLive) return;
        b.traits ??= BehaviourTraits.Of(b.GetType());
        if (!b.awoken) { BringUp(b); return; }
        b.isEnabledLive = true;
        var t = b.traits;
        if (t.Update) updateList.Add(b);
        if (t.OnStep) fixedList.Add(b);
        if (t.OnLateFrame) lateList.Add(b);
        if (t.OnGuiPass) guiList.Add(b);
        SafeCall(b, "OnEnable", b.OnEnable);
        if (!b.started && !b.startQueued && b.isEnabledLive)
        {
            b.startQueued = true;
            pendingStart.Add(b);
        }
    }

    internal void DisableBehaviour(Behaviour b)
    {
        if (!b.isEnabledLive) return;
        b.isEnabledLive = false;
        updateList.Remove(b);
        fixedList.Remove(b);
        lateList.Remove(b);
        guiList.Remove(b);
        SafeCall(b, "OnDisable", b.OnDisable);
    }

    // ---------------------------------------------------------------- destroy

    internal void QueueDestroy(object target)
    {
        if (target is SceneObject go)
        {
            if (go.destroyPending) return;
            go.destroyPending = true;
        }
        pendingDestroy.Add(target);
    }

    void ApplyDestroys()
    {
        for (int i = 0; i < pendingDestroy.Count; i++)
        {
            switch (pendingDestroy[i])
            {
                case SceneObject go: DestroyNow(go); break;
                case Component c: RemoveComponentNow(c); break;
            }
        }
        pendingDestroy.Clear();
    }

    internal void DestroyNow(SceneObject go)
    {
        if (go.destroyed) return;
        // Disable first (the physics world drops bodies silently), then the destroy calls, children first.
        go.destroyed = true;
        RefreshActivation(go);
        CallDestroy(go);
        var parent = go.Transform.Parent;
        if (parent != null) parent.children.Remove(go.Transform);
        else
        {
            go.Scene?.roots.Remove(go);
            KeptScene.roots.Remove(go);
        }
    }

    void CallDestroy(SceneObject go)
    {
        go.destroyed = true;
        foreach (var child in go.Transform.children.ToArray()) CallDestroy(child.SceneObject);
        // By index: an OnDestroy may add a component to its own object (it goes too, unawoken).
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Behaviour b && b.awoken && !b.removed) SafeCall(b, "OnDestroy", b.OnDestroy);
            c.removed = true;
        }
    }

    void RemoveComponentNow(Component c)
    {
        if (c.removed) return;
        if (c is Behaviour b)
        {
            Scheduler.StopAll(b);
            if (b.isEnabledLive) DisableBehaviour(b);
            if (b.awoken) SafeCall(b, "OnDestroy", b.OnDestroy);
        }
        c.removed = true;
        c.SceneObject.components.Remove(c);
    }

    // ---------------------------------------------------------------- scenes

    internal void Keep(SceneObject root)
    {
        if (KeptScene.roots.Contains(root)) return;
        root.Scene?.roots.Remove(root);
        root.Scene = KeptScene;
        KeptScene.roots.Add(root);
        SetSceneRecursive(root, KeptScene);
    }

    static void SetSceneRecursive(SceneObject go, Scene scene)
    {
        go.Scene = scene;
        foreach (var c in go.Transform.children) SetSceneRecursive(c.SceneObject, scene);
    }

    internal IEnumerable<SceneObject> AllRoots()
    {
        foreach (var r in ActiveScene.roots) yield return r;
        foreach (var r in KeptScene.roots) yield return r;
    }

    /// <summary>Finds an object by "/Root/Child" path in the active scene, then among kept objects.</summary>
    public SceneObject? FindByPath(string path, bool activeOnly = false)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var root in AllRoots())
        {
            if (root.Name != parts[0]) continue;
            var t = root.Transform;
            bool ok = true;
            for (int i = 1; i < parts.Length && ok; i++)
            {
                Transform? next = null;
                foreach (var c in t.children)
                    if (c.SceneObject.Name == parts[i]) { next = c; break; }
                if (next == null) ok = false; else t = next;
            }
            if (ok && (!activeOnly || t.SceneObject.ActiveInTree)) return t.SceneObject;
        }
        return null;
    }

    // A bad request is reported when it is made and leaves any earlier request of the frame standing.
    internal void RequestLoad(string name)
    {
        if (!Loader.Exists(name))
        {
            Log.Error($"scene load: no scene named '{name}'");
            return;
        }
        pendingSceneName = name;
        pendingSceneIndex = -1;
    }

    internal void RequestLoad(int index)
    {
        if (index < 0 || index >= BuildList.Count)
        {
            Log.Error($"scene load: no scene at build index {index} (the build list has {BuildList.Count})");
            return;
        }
        pendingSceneIndex = index;
        pendingSceneName = null;
    }

    void ApplySceneLoad()
    {
        if (pendingSceneName == null && pendingSceneIndex < 0) return;
        string? name = pendingSceneName;
        int index = pendingSceneIndex;
        pendingSceneName = null;
        pendingSceneIndex = -1;
        if (name == null)
        {
            if (index >= BuildList.Count)
            {
                Log.Error($"scene load: no scene at build index {index} (the build list has {BuildList.Count})");
                return;
            }
            name = BuildList[index];
        }
        LoadSceneNow(name);
    }

    /// <summary>Replaces the active scene at once (kept objects stay). Throws SceneLoadException on bad content.</summary>
    public void LoadSceneNow(string name)
    {
        Current = this;
        int index = -1;
        for (int i = 0; i < BuildList.Count; i++) if (BuildList[i] == name) { index = i; break; }
        foreach (var s in Systems) s.SceneUnloading();
        var old = ActiveScene;
        // An OnDestroy may make new objects in the old scene; they go with it (a few rounds, in case those do too).
        for (int round = 0; round < 8 && old.roots.Count > 0; round++)
            foreach (var root in old.roots.ToArray()) DestroyNow(root);
        old.roots.Clear();
        var scene = new Scene(name, index);
        ActiveScene = scene;
        Loader.Build(scene);
        var roots = scene.roots.ToArray();
        foreach (var root in roots)
        {
            root.live = true;
            RefreshActivation(root);
        }
        // Roots the scene file marked "keep" came up in scene order with the rest; now they leave the scene.
        foreach (var root in roots)
            if (root.keep && !root.destroyed && root.Scene == scene) Keep(root);
        foreach (var s in Systems) s.SceneLoaded();
        Scenes.RaiseLoaded(scene);
        Log.Info($"scene loaded: {name}");
    }

    /// <summary>Marks all objects of a built-but-not-started scene live (used by the loader for new roots).</summary>
    internal void GoLive(SceneObject root)
    {
        root.live = true;
        RefreshActivation(root);
    }

    internal int RunningSequences => Scheduler.Count;
}

/// <summary>A list of behaviours for one kind of frame call; removal leaves a hole filled in later.</summary>
internal sealed class CallList
{
    readonly int slot;
    public readonly List<Behaviour?> Items = new(256);
    public bool Iterating;
    public int Pass, Cursor;
    bool dirty;

    public CallList(int slot) => this.slot = slot;

    public void Add(Behaviour b)
    {
        if (b.slots[slot] >= 0) return;
        b.slots[slot] = Items.Count;
        Items.Add(b);
    }

    public void Remove(Behaviour b)
    {
        int i = b.slots[slot];
        if (i < 0) return;
        if (Iterating && i <= Cursor) b.lastPass[slot] = Pass; // already called in this pass
        Items[i] = null;
        b.slots[slot] = -1;
        dirty = true;
        if (!Iterating) Compact();
    }

    public void Compact()
    {
        if (!dirty || Iterating) return;
        dirty = false;
        int w = 0;
        for (int r = 0; r < Items.Count; r++)
        {
            var b = Items[r];
            if (b == null) continue;
            b.slots[slot] = w;
            Items[w++] = b;
        }
        Items.RemoveRange(w, Items.Count - w);
    }
}

/// <summary>Marks a system that draws (and so runs the GUI pass itself).</summary>
public interface IDrawSystem : IEngineSystem { }

/// <summary>Systems every runtime gets (the UI system registers itself here).</summary>
public static class SystemRegistry
{
    static readonly List<Func<Runtime, IEngineSystem>> Factories = new();

    public static void RegisterDefault(Func<Runtime, IEngineSystem> factory)
    {
        lock (Factories) Factories.Add(factory);
    }

    internal static void AddDefaultSystems(Runtime rt)
    {
        Func<Runtime, IEngineSystem>[] list;
        lock (Factories) list = Factories.ToArray();
        foreach (var f in list) rt.Systems.Add(f(rt));
    }
}

/// <summary>Scene loading by name or build index, applied at the end of the frame.</summary>
public static class Scenes
{
    public static event Action<Scene>? Loaded;

    public static void Load(string name) => Runtime.Current?.RequestLoad(name);
    public static void Load(int buildIndex) => Runtime.Current?.RequestLoad(buildIndex);
    public static string ActiveSceneName => Runtime.Current?.ActiveScene.Name ?? "";
    public static int ActiveSceneBuildIndex => Runtime.Current?.ActiveScene.BuildIndex ?? -1;
    public static Scene? ActiveScene => Runtime.Current?.ActiveScene;

    internal static void RaiseLoaded(Scene scene) => Loaded?.Invoke(scene);
}
