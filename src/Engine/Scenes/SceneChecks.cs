namespace Furrowfield.Engine;

/// <summary>
/// Checks a game adds on what a scene file built, run before anything in the scene is switched on: a fault they
/// return refuses the scene like a fault in the file itself (the run reports it and ends with the bad-content code).
/// </summary>
public static class SceneChecks
{
    static readonly List<Func<Scene, IEnumerable<SceneFault>>> checks = [];

    /// <summary>Adds a check once; adding the same one again does nothing.</summary>
    public static void Add(Func<Scene, IEnumerable<SceneFault>> check)
    {
        lock (checks) if (!checks.Contains(check)) checks.Add(check);
    }

    internal static void Run(Scene scene, List<SceneFault> faults)
    {
        Func<Scene, IEnumerable<SceneFault>>[] all;
        lock (checks) all = checks.ToArray();
        foreach (var check in all) faults.AddRange(check(scene));
    }
}
