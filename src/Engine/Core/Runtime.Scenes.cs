namespace Furrowfield.Engine;

/// <summary>Scene loading, kept objects and lookup by path.</summary>
public sealed partial class Runtime
{
    string? pendingSceneName;
    int pendingSceneIndex = -1;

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
        loadEndedLastFrame = true;
    }

    bool loadEndedLastFrame;

    /// <summary>Replaces the active scene at once (kept objects stay). Throws SceneLoadException on bad content.</summary>
    public void LoadSceneNow(string name)
    {
        Current = this;
        int index = -1;
        for (int i = 0; i < BuildList.Count; i++) if (BuildList[i] == name) { index = i; break; }
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var s in Systems) s.SceneUnloading();
        DestroyAll(ActiveScene);
        var scene = new Scene(name, index);
        ActiveScene = scene;
        Loader.Build(scene);
        long built = System.Diagnostics.Stopwatch.GetTimestamp();
        var roots = scene.roots.ToArray();
        foreach (var root in roots)
        {
            GoLive(root);
            RefreshActivation(root);
        }
        // Roots the scene file marked "keep" came up in scene order with the rest; now they leave the scene.
        foreach (var root in scene.keepAfterLoad)
            if (!root.IsDestroyed && root.Scene == scene) Keep(root);
        scene.keepAfterLoad.Clear();
        foreach (var s in Systems) s.SceneLoaded();
        var total = System.Diagnostics.Stopwatch.GetElapsedTime(start);
        var making = System.Diagnostics.Stopwatch.GetElapsedTime(start, built);
        Log.Info($"scene loaded: {name} in {total.TotalMilliseconds:0} ms (read and made {making.TotalMilliseconds:0}, switched on {(total - making).TotalMilliseconds:0})");
    }

    void DestroyAll(Scene old)
    {
        // An OnDestroy may make new objects in the old scene; they go with it (a few rounds, in case those do too).
        for (int round = 0; round < 8 && old.roots.Count > 0; round++)
            foreach (var root in old.roots.ToArray()) DestroyNow(root);
        old.roots.Clear();
    }

    /// <summary>The end of the run: the active scene and the kept objects go, with their disable and destroy calls.</summary>
    void EndScenes()
    {
        foreach (var s in Systems) s.SceneUnloading();
        DestroyAll(ActiveScene);
        DestroyAll(KeptScene);
        // Objects made by those calls with no scene to go to, and destroys still queued, go now too.
        DestroyAll(ActiveScene);
        ApplyDestroys();
        pendingStart.Clear();
    }

    /// <summary>A built object and everything below it join the running world (a child may later become a root).</summary>
    static void GoLive(SceneObject go)
    {
        if (go.life == ObjectLife.Building) go.life = ObjectLife.Live;
        foreach (var child in go.Transform.children) GoLive(child.SceneObject);
    }

    internal int RunningSequences => Scheduler.Count;
}
