using System.Reflection;

namespace Furrowfield.Engine;

/// <summary>
/// Component types by simple class name, for scene files: the engine's own, those of the assemblies the app
/// registers (the game's), and those of any other assembly already loaded (a test's own behaviours).
/// </summary>
public static class ComponentTypes
{
    static readonly Dictionary<string, Type?> Cache = new();
    static readonly List<Assembly> Registered = new();

    /// <summary>Makes an assembly's components known to scene files (the app does this for the game at start).</summary>
    public static void RegisterAssembly(Assembly a)
    {
        lock (Cache) { if (!Registered.Contains(a)) Registered.Add(a); Cache.Clear(); }
    }

    public static Type? Find(string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var t)) return t;
            t = null;
            foreach (var a in AppDomain.CurrentDomain.GetAssemblies().Concat(Registered).Distinct())
            {
                if (a.IsDynamic || !MayHoldComponents(a)) continue;
                if (Index(a).TryGetValue(name, out t)) break;
            }
            // A miss is not kept: an assembly registered or loaded later may still bring the type.
            if (t != null) Cache[name] = t;
            return t;
        }
    }

    static readonly Dictionary<Assembly, Dictionary<string, Type>> indexes = new();
    static readonly string EngineName = typeof(Component).Assembly.GetName().Name!;

    /// <summary>Only the engine and assemblies built against it can hold components: the system libraries are never searched.</summary>
    static bool MayHoldComponents(Assembly a) =>
        a == typeof(Component).Assembly || a.GetReferencedAssemblies().Any(r => r.Name == EngineName);

    /// <summary>An assembly's component types by simple name, the first of each name in the assembly's order, made once.</summary>
    static Dictionary<string, Type> Index(Assembly a)
    {
        if (indexes.TryGetValue(a, out var index)) return index;
        index = new Dictionary<string, Type>(StringComparer.Ordinal);
        Type[] types;
        try { types = a.GetTypes(); } catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x != null).ToArray()!; }
        foreach (var candidate in types)
            if (typeof(Component).IsAssignableFrom(candidate) && !candidate.IsAbstract) index.TryAdd(candidate.Name, candidate);
        return indexes[a] = index;
    }
}
