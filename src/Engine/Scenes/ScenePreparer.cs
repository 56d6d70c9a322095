using System.Diagnostics;

namespace Furrowfield.Engine;

/// <summary>
/// Makes a scene's content before the scene loads, so its load and its first frame do not: reads the scene file
/// (kept for the load), generates the textures and named materials its fields give, takes the built-in shapes its
/// renderers draw and what component types register (a model's meshes), and with a window open puts all of them
/// on the GPU, draws each material once off screen, so its shaders are compiled and ready, and makes the atlases of
/// the fonts its text is drawn in. It works a few milliseconds each frame, so a loading screen keeps moving;
/// a load that comes first simply makes the rest itself, as it always did.
/// </summary>
public sealed class ScenePreparer : IEngineSystem
{
    /// <summary>What a component of a registered type will draw with, from its scene fields (by name, as written).</summary>
    public delegate IEnumerable<object?> ContentOf(Func<string, string?> field);

    static readonly Dictionary<Type, ContentOf> registered = new();

    /// <summary>Lets the preparer see what a component type draws (the game's models, say) before it exists.</summary>
    public static void ForComponent<T>(ContentOf content) where T : Component
    {
        lock (registered) registered[typeof(T)] = content;
    }

    readonly Runtime runtime;
    readonly Queue<Action> work = new();
    readonly HashSet<string> scenes = new();
    readonly HashSet<object> seen = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<(Type, string)> texts = new();
    readonly HashSet<Type> compiled = new();
    readonly HashSet<(Material, bool)> layouts = new();

    /// <summary>Milliseconds of work a frame.</summary>
    public double FrameBudgetMs { get; set; } = 6;

    /// <summary>Pieces of work still waiting.</summary>
    public int Pending => work.Count;

    internal ScenePreparer(Runtime runtime) => this.runtime = runtime;

    /// <summary>Queues a scene; each scene is prepared once a run.</summary>
    public void Prepare(string sceneName)
    {
        if (scenes.Add(sceneName)) work.Enqueue(() => Read(sceneName));
    }

    /// <summary>Whether the scene was asked for and everything waiting (its work and any asked for after it) is done.</summary>
    public bool IsPrepared(string sceneName) => scenes.Contains(sceneName) && work.Count == 0;

    /// <summary>Does all the waiting work now.</summary>
    public void Finish()
    {
        while (work.Count > 0) RunNext();
    }

    void IEngineSystem.Draw()
    {
        if (work.Count == 0) return;
        long start = Stopwatch.GetTimestamp();
        do RunNext();   // at least one piece a frame, however small the budget
        while (work.Count > 0 && Stopwatch.GetElapsedTime(start).TotalMilliseconds < FrameBudgetMs);
    }

    /// <summary>A piece that fails is left to the load, which makes it (or reports it) as it always did; the frame goes on.</summary>
    void RunNext()
    {
        try { work.Dequeue()(); }
        catch (Exception e) { Log.Warning($"preparing scenes ahead: {e.GetType().Name}: {e.Message}"); }
    }

    void Read(string sceneName)
    {
        var def = runtime.Loader.Read(sceneName);
        if (def != null)
        {
            // Shaders first: the first frame with anything 3D needs them whatever else it draws.
            work.Enqueue(Upload);
            // Text without a font of its own is drawn in the default one.
            Take(Font.Default);
            foreach (var root in def.Roots) Walk(root);
        }
    }

    static void Upload()
    {
        if (!RaylibGpu.Ready) return;
        Renderer3D.RehearseScene();
        Compile(typeof(Renderer3D));
    }

    void Walk(ObjectDef o)
    {
        foreach (var c in o.Components)
        {
            var type = ComponentTypes.Find(c.TypeName);
            if (type == null) continue;
            if (compiled.Add(type)) work.Enqueue(() => Compile(type));
            if (typeof(Collider).IsAssignableFrom(type) && compiled.Add(typeof(PhysicsWorld))) work.Enqueue(PhysicsWorld.Rehearse);
            ContentOf? content;
            lock (registered) registered.TryGetValue(type, out content);
            if (content != null)
            {
                var fields = c.Fields;
                work.Enqueue(() =>
                {
                    foreach (var item in content(name => fields.FindLast(f => f.Name == name)?.Value)) Take(item);
                });
            }
            foreach (var f in c.Fields)
            {
                var member = FieldCache.Find(type, f.Name);
                if (member == null) continue;
                var t = member.MemberType;
                var elem = t.IsArray ? t.GetElementType()! : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : t;
                if (elem != typeof(Texture2D) && elem != typeof(Material) && elem != typeof(MeshShape) && elem != typeof(Font)) continue;
                string text = f.Value.Trim();
                if (elem != t)
                {
                    if (!(text.StartsWith('[') && text.EndsWith(']'))) continue;
                    foreach (var item in SceneParser.SplitTopLevel(text[1..^1])) Convert(elem, item.Trim());
                }
                else Convert(elem, text);
            }
        }
        foreach (var child in o.Children) Walk(child);
    }

    /// <summary>
    /// Compiles a component type's own code ahead (its calls run for the first time in the scene's first frame,
    /// and compiling them then is most of what that frame costs), up to the engine's base types.
    /// </summary>
    internal static void Compile(Type type)
    {
        const System.Reflection.BindingFlags Own = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static |
            System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
        {
            if (t.ContainsGenericParameters) break;
            foreach (var m in t.GetMethods(Own))
            {
                if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() == null) continue;
                try { System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MethodHandle); }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or BadImageFormatException) { }
            }
            foreach (var c in t.GetConstructors(Own))
            {
                if (c.GetMethodBody() == null) continue;
                try { System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(c.MethodHandle); }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or BadImageFormatException) { }
            }
        }
    }

    /// <summary>Queues the making of one field value (each distinct text once).</summary>
    void Convert(Type type, string text)
    {
        if (text.Length == 0 || text == "null" || text.StartsWith('@') || !texts.Add((type, text))) return;
        if (type == typeof(MeshShape))
        {
            if (Enum.TryParse<MeshShape>(text, true, out var shape)) work.Enqueue(() => Take(MeshShapes.Shared(shape)));
            return;
        }
        work.Enqueue(() =>
        {
            if (SceneValueConverters.TryGet(type, out var convert) && convert(text, _ => null, out var value, out _)) Take(value);
        });
    }

    /// <summary>Puts what was made on the GPU (when there is a window) and follows a model or material to its parts.</summary>
    void Take(object? item)
    {
        if (item == null || !seen.Add(item)) return;
        switch (item)
        {
            case Texture2D t:
                work.Enqueue(() => { if (RaylibGpu.Ready) RaylibGpu.Texture(t); });
                break;
            case Mesh m:
                work.Enqueue(() => { if (RaylibGpu.Ready) RaylibGpu.Mesh(m, out _); });
                break;
            case Material mat:
                foreach (var t in mat.Textures) Take(t);
                work.Enqueue(() => Renderer3D.Rehearse(mat));
                break;
            case Model model:
                foreach (var part in model.Parts)
                {
                    Take(part.Mesh);
                    var mat = Material.Named(part.MaterialName);
                    Take(mat);
                    // Drawn once with a mesh of the part's own vertex layout: the GPU's code depends on it too.
                    if (layouts.Add((mat, part.Mesh.Colors != null))) work.Enqueue(() => Renderer3D.Rehearse(mat, part.Mesh));
                }
                // Its shadow: the opaque parts merged into one mesh, as the shadow pass first asks for it.
                ulong opaque = 0;
                for (int i = 0; i < model.Parts.Count && model.Parts.Count <= 64; i++)
                    if (!Material.Named(model.Parts[i].MaterialName).IsTransparent) opaque |= 1UL << i;
                if (opaque != 0) work.Enqueue(() =>
                {
                    var depth = model.DepthMesh(opaque);
                    if (RaylibGpu.Ready) RaylibGpu.Mesh(depth, out _);
                });
                break;
            case Font font:
                // Every atlas size: which ones text uses depends on the window's size.
                for (int tier = 0; tier < UIRenderer.TierCount; tier++)
                {
                    int t = tier;
                    work.Enqueue(() => UIRenderer.Rehearse(font, t));
                }
                break;
            case string materialName:
                Take(Material.Named(materialName));
                break;
        }
    }
}
