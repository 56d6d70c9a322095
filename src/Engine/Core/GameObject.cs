/*
 * Holds one node of the scene tree: its switches, its components and the searches over itself, its
 * ancestors and its descendants. Construction attaches a Transform, joins the scene's root list
 * and, when asked to go live, hands the object to the runtime. The object's own switch is
 * activeSelf, while searches go by activeInHierarchy, which SetActive leaves to the runtime to
 * recompute. Destroying only queues the target with the runtime. Without a current runtime,
 * switching changes just the flag and the static searches find nothing.
 */
namespace Furrowfield.Engine;

/// <summary>A scene object: a name, a tag, an active flag, a transform and components.</summary>
public sealed class GameObject
{
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public Scene? Scene { get; internal set; }

    /// <summary>
    /// The constructor puts the Transform in first, and later components follow in the order they
    /// were added, which is the order lookups test them.
    /// </summary>
    internal readonly List<Component> components = new(4);
    bool activeSelf = true;
    /// <summary>
    /// Starts false although activeSelf starts true, so searches limited to active objects pass
    /// this one by until it is activated.
    /// </summary>
    internal bool activeInHierarchy;
    internal bool live;          // part of the running world (false while a scene file is being built)
    internal bool destroyed;
    internal bool destroyPending;
    internal bool keep;          // outlives scene loads

    public GameObject(string name) : this(name, Runtime.Current?.ActiveScene, true) { }

    /// <summary>
    /// With a null scene the object joins no root list and is not activated, even if goLive is
    /// true. With goLive false it is listed in the scene but stays out of the running world.
    /// </summary>
    internal GameObject(string name, Scene? scene, bool goLive)
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        Scene = scene;
        if (scene != null) scene.roots.Add(this);
        if (goLive && scene != null)
        {
            live = true;
            Runtime.Current?.Activate(this);
        }
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    public bool IsDestroyed => destroyed;
    public IReadOnlyList<Component> Components => components;

    /// <summary>Path from the scene root, e.g. "/Canvas/Panel/Button".</summary>
    public string Path
    {
        // Climbs to the root by recursion on each read. Siblings with the same name give the same
        // path, so it is no unique key.
        get
        {
            var parent = Transform.Parent;
            return parent == null ? "/" + Name : parent.GameObject.Path + "/" + Name;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        // A destroyed object cannot be switched again, and setting the present value starts no
        // activation walk.
        if (destroyed || activeSelf == value) return;
        // Stored before the refresh, so that the recomputation sees the new value.
        activeSelf = value;
        Runtime.Current?.RefreshActivation(this);
    }

    /// <summary>
    /// Changes the flag with no enable or disable calls; activeInHierarchy stays as it was until a
    /// refresh or activation.
    /// </summary>
    internal void SetActiveSelfSilently(bool value) => activeSelf = value;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        // A second Transform is refused because the constructor already made the object's own. The
        // type also needs a public parameterless constructor, or CreateInstance throws.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} cannot be added as a component", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        // The link must exist before BringUp, since the behaviour's first calls may use its
        // object. On an inactive object the behaviour is only listed here, and BringUp is not
        // called.
        c.Attach(this);
        components.Add(c);
        if (activeInHierarchy && c is Behaviour b) Runtime.Current?.BringUp(b);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        // Returns the earliest added match; T may be an interface or base class. Components
        // already marked removed are skipped even if they are still in the list.
        foreach (var c in components)
            if (c is T t && !c.removed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.removed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.removed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch. Otherwise the order is depth
        // first: own components, then each child's subtree in turn.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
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
        // One list is passed down the recursion, so results come parent before child, in child
        // order.
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.removed) list.Add(t);
        foreach (var child in Transform.children)
            child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this object itself, not its parent, and pays no heed to whether the objects
        // are active.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first active object with this name in the loaded scenes.</summary>
    public static GameObject? Find(string name)
    {
        var rt = Runtime.Current;
        if (rt == null) return null;
        // A slash makes the text a path, so an object whose own name contains one is not matched
        // by the name search below.
        if (name.Contains('/')) return rt.FindByPath(name, activeOnly: true);
        foreach (var root in rt.AllRoots())
        {
            var found = FindIn(root, name);
            if (found != null) return found;
        }
        return null;
    }

    static GameObject? FindIn(GameObject go, string name)
    {
        // Nothing under an inactive object is visited. The object is tested before its children,
        // so of several with one name the shallowest on a branch is met first.
        if (!go.activeInHierarchy) return null;
        if (go.Name == name) return go;
        foreach (var child in go.Transform.children)
        {
            var found = FindIn(child.GameObject, name);
            if (found != null) return found;
        }
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        // Walks every active object before taking the first match, so it costs as much as asking
        // for them all.
        var all = FindGameObjectsWithTag(tag);
        return all.Length > 0 ? all[0] : null;
    }

    /// <summary>Every active object with this tag, in scene order.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var rt = Runtime.Current;
        if (rt == null) return [];
        var list = new List<GameObject>();
        foreach (var root in rt.AllRoots()) CollectTagged(root, tag, list);
        return list.ToArray();
    }

    static void CollectTagged(GameObject go, string tag, List<GameObject> list)
    {
        if (!go.activeInHierarchy) return;
        if (go.Tag == tag) list.Add(go);
        foreach (var child in go.Transform.children) CollectTagged(child.GameObject, tag, list);
    }

    /// <summary>Removes the object at the end of the frame.</summary>
    public static void Destroy(GameObject? go)
    {
        if (go == null || go.destroyed) return;
        Runtime.Current?.QueueDestroy(go);
    }

    public static void Destroy(Component? c)
    {
        if (c == null || c.removed) return;
        // An object cannot lose its Transform alone, so this asks for the whole object to go.
        if (c is Transform) { Destroy(c.GameObject); return; }
        Runtime.Current?.QueueDestroy(c);
    }

    /// <summary>Marks a root object to be kept when another scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        // Keeping works on whole trees: given /A/B/C, it is A that is marked and handed to the
        // runtime.
        var root = go.Transform.Root.GameObject;
        root.keep = true;
        Runtime.Current?.Keep(root);
    }

    public override string ToString() => Path;
}

/// <summary>A loaded scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    public string Name { get; }
    public int BuildIndex { get; }
    /// <summary>
    /// The GameObject constructor adds each object made with a scene here, as it has no parent yet.
    /// </summary>
    internal readonly List<GameObject> roots = new();

    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }

    public IReadOnlyList<GameObject> Roots => roots;
}
