/*
 * Keeps one shared list of factories and runs them in registration order to add systems to a given
 * runtime.
 */
namespace Furrowfield.Engine;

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
        // Copied under the lock, so the factories themselves run outside it.
        lock (Factories) list = Factories.ToArray();
        foreach (var f in list) rt.Systems.Add(f(rt));
    }
}
