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
                if (a.IsDynamic) continue;
                Type[] types;
                try { types = a.GetTypes(); } catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x != null).ToArray()!; }
                foreach (var candidate in types)
                    if (candidate.Name == name && typeof(Component).IsAssignableFrom(candidate) && !candidate.IsAbstract) { t = candidate; break; }
                if (t != null) break;
            }
            // A miss is not kept: an assembly registered or loaded later may still bring the type.
            if (t != null) Cache[name] = t;
            return t;
        }
    }
}
