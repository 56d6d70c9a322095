/*
 * Builds the tree of named objects that a run works on, and answers lookups over it by name, path,
 * tag and component type. An object enters its scene's root list on construction, and its tree
 * position, parent and children come from its Transform. Changes of activity, component start-up
 * and destruction are handed to the thread's current Runtime, so without one those requests do
 * nothing beyond setting local state. The static searches walk the active scene's roots and then
 * the kept ones, relying on activeInTree to leave out switched-off branches.
 */
namespace Furrowfield.Engine;

/// <summary>A scene object: a name, a tag, an active flag, a transform and components.</summary>
public sealed class SceneObject
{
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public Scene? Scene { get; internal set; }

    internal readonly List<Component> components = new(4);
    /// <summary>
    /// This is the object's own switch, while activeInTree is what searches and component start-up
    /// read; the two can differ, so test ActiveInTree to know whether the object takes part.
    /// </summary>
    bool activeOwn = true;
    internal bool activeInTree;
    internal ObjectLife life;

    public SceneObject(string name) : this(name, Runtime.Current?.ActiveScene, true) { }

    /// <summary>
    /// With goLive false the object is only listed as a root; LoadSceneNow later walks the finished
    /// tree with GoLive and RefreshActivation, so nothing starts while the scene is half built.
    /// </summary>
    internal SceneObject(string name, Scene? scene, bool goLive)
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        // The transform goes in first, so a lookup for a type it also matches, such as Component,
        // returns it before any added component.
        components.Add(Transform);
        Scene = scene;
        if (scene != null) scene.roots.Add(this);
        if (goLive && scene != null)
        {
            life = ObjectLife.Live;
            Runtime.Current?.RefreshActivation(this);
        }
    }

    public bool Active => activeOwn;
    public bool ActiveInTree => activeInTree;
    /// <summary>
    /// An object waiting for its destroy does not count as destroyed yet.
    /// </summary>
    public bool IsDestroyed => life == ObjectLife.Gone;

    /// <summary>In the running world: live, or live and waiting for its destroy.</summary>
    internal bool IsLive => life is ObjectLife.Live or ObjectLife.Leaving;
    /// <summary>
    /// This is the live list, not a copy: adding a component inside a foreach over it makes the
    /// loop throw.
    /// </summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>Path from the scene root, e.g. "/Canvas/Panel/Button".</summary>
    public string Path
    {
        get
        {
            var parent = Transform.Parent;
            // Each level asks its parent first: Button under Panel under root Canvas gives
            // "/Canvas", then "/Canvas/Panel", then "/Canvas/Panel/Button". Nothing is cached, so
            // renames show at once and each read builds new strings.
            return parent == null ? "/" + Name : parent.SceneObject.Path + "/" + Name;
        }
    }

    public bool HasTag(string tag) => Tag == tag;

    public void Switch(bool value)
    {
        if (IsDestroyed || activeOwn == value) return;
        activeOwn = value;
        Runtime.Current?.RefreshActivation(this);
    }

    /// <summary>
    /// Sets the flag without a refresh, so activeInTree stays as it was until something calls
    /// RefreshActivation, as LoadSceneNow does for each root.
    /// </summary>
    internal void SetActiveSelfSilently(bool value) => activeOwn = value;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        // Transform is refused because the constructor already gave the object its one transform.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} cannot be added as a component", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        c.Attach(this);
        components.Add(c);
        // Attaching and listing come before this call, so code run by BringUp can already find the
        // new component. On an inactive object nothing is brought up here.
        if (activeInTree && c is Behaviour b) Runtime.Current?.BringUp(b);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        // Components come in the order they were added, and one marked removed may still be
        // listed, hence the check.
        foreach (var c in components)
            if (c is T t && !c.IsRemoved) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsRemoved) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsRemoved) list.Add(t);
        return list;
    }

    /// <summary>
    /// Searches depth first, the object itself before its children: if child B holds a match only
    /// in its own child C, C's still wins over one on B's next sibling.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInTree) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInTree) return;
        foreach (var c in components)
            if (c is T t && !c.IsRemoved) list.Add(t);
        foreach (var child in Transform.children)
            child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // The walk starts at this object, not its parent, and ignores whether objects are active.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first active object with this name in the loaded scenes.</summary>
    public static SceneObject? Find(string name)
    {
        var rt = Runtime.Current;
        if (rt == null) return null;
        // A slash anywhere selects the path search, which must start at a root: "Canvas/Panel"
        // works like "/Canvas/Panel", while a plain "Panel" is looked for at every depth.
        if (name.Contains('/')) return rt.FindByPath(name, activeOnly: true);
        return FirstActive(rt, name, byTag: false);
    }

    public static SceneObject? FindByTag(string tag)
    {
        var rt = Runtime.Current;
        return rt == null ? null : FirstActive(rt, tag, byTag: true);
    }

    // The scene's roots, then the kept ones; plain loops, so a lookup every frame allocates nothing.
    static SceneObject? FirstActive(Runtime rt, string text, bool byTag)
    {
        var roots = rt.ActiveScene.roots;
        for (int i = 0; i < roots.Count; i++)
            if (FirstIn(roots[i], text, byTag) is { } found) return found;
        roots = rt.KeptScene.roots;
        for (int i = 0; i < roots.Count; i++)
            if (FirstIn(roots[i], text, byTag) is { } found) return found;
        return null;
    }

    static SceneObject? FirstIn(SceneObject go, string text, bool byTag)
    {
        if (!go.activeInTree) return null;
        if ((byTag ? go.Tag : go.Name) == text) return go;
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++)
            if (FirstIn(children[i].SceneObject, text, byTag) is { } found) return found;
        return null;
    }

    /// <summary>Every active object with this tag, in scene order.</summary>
    public static SceneObject[] FindAllByTag(string tag)
    {
        var list = new List<SceneObject>();
        FindAllByTag(tag, list);
        return list.ToArray();
    }

    /// <summary>Every active object with this tag, in scene order, into a list the caller keeps (cleared first).</summary>
    public static void FindAllByTag(string tag, List<SceneObject> into)
    {
        // Cleared before the runtime check, so a reused list never keeps old results when there is
        // no runtime.
        into.Clear();
        var rt = Runtime.Current;
        if (rt == null) return;
        var roots = rt.ActiveScene.roots;
        for (int i = 0; i < roots.Count; i++) CollectTagged(roots[i], tag, into);
        roots = rt.KeptScene.roots;
        for (int i = 0; i < roots.Count; i++) CollectTagged(roots[i], tag, into);
    }

    static void CollectTagged(SceneObject go, string tag, List<SceneObject> list)
    {
        if (!go.activeInTree) return;
        // A match does not end the descent, so tagged objects below a tagged one are listed too,
        // after it.
        if (go.Tag == tag) list.Add(go);
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++) CollectTagged(children[i].SceneObject, tag, list);
    }

    /// <summary>Removes the object at the end of the frame.</summary>
    public static void Destroy(SceneObject? go)
    {
        if (go == null || go.IsDestroyed) return;
        // ApplyDestroys runs as the frame's last step before a scene load, so code later in the
        // same frame can still meet the object.
        Runtime.Current?.QueueDestroy(go);
    }

    public static void Destroy(Component? c)
    {
        if (c == null || c.IsRemoved) return;
        // An object cannot live without its transform, so destroying that destroys the whole
        // object.
        if (c is Transform) { Destroy(c.SceneObject); return; }
        Runtime.Current?.QueueDestroy(c);
    }

    /// <summary>Marks a root object to be kept when another scene loads.</summary>
    public static void KeepAcrossScenes(SceneObject go)
    {
        // Keeping works on whole trees: passing a child moves its root and everything below it.
        var root = go.Transform.Root.SceneObject;
        Runtime.Current?.Keep(root);
    }

    public override string ToString() => Path;
}

/// <summary>A loaded scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    public string Name { get; }
    public int BuildIndex { get; }
    internal readonly List<SceneObject> roots = new();
    /// <summary>Roots the scene file marked "keep": they leave the scene once it has come up.</summary>
    internal readonly List<SceneObject> keepAfterLoad = new();

    /// <summary>
    /// The index is -1 for a scene whose name is not in the build list, and for the kept scene.
    /// </summary>
    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }

    public IReadOnlyList<SceneObject> Roots => roots;
}
