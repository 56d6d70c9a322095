namespace Furrowfield.Engine;

/// <summary>
/// Finds a scene by name (built in code, given as text, or a file in the content folder), reads it and has it
/// built; a scene with faults is thrown away whole and reported as a SceneLoadException.
/// </summary>
internal sealed class SceneLoader
{
    readonly Runtime runtime;
    readonly Dictionary<string, SceneFileDef> parsed = new();
    readonly HashSet<string> reading = new();

    public SceneLoader(Runtime runtime) => this.runtime = runtime;

    string? ScenesDir => runtime.Options.ContentRoot == null ? null : Path.Combine(runtime.Options.ContentRoot, "scenes");

    public void Build(Scene scene)
    {
        if (runtime.Options.CodeScenes.TryGetValue(scene.Name, out var build))
        {
            build(scene);
            return;
        }
        if (runtime.Options.SceneTexts.TryGetValue(scene.Name, out var text))
        {
            BuildFromText(scene, scene.Name + ".scene", text);
            return;
        }
        var faults = new List<SceneFault>();
        var def = ParseFile(scene.Name + ".scene", faults);
        if (def == null)
            throw new SceneLoadException([new SceneFault(scene.Name + ".scene", 0, null, null,
                $"no scene named '{scene.Name}' in {ScenesDir ?? "(no content folder)"}")]);
        BuildOrThrow(def, scene, faults);
    }

    /// <summary>Parses and instantiates scene text into the given scene (used by tests and the demo).</summary>
    public void BuildFromText(Scene scene, string fileName, string text)
    {
        var faults = new List<SceneFault>();
        var def = SceneParser.Parse(fileName, text, imp => ParseFile(imp, faults), faults);
        BuildOrThrow(def, scene, faults);
    }

    /// <summary>
    /// Reads a scene file ahead of its load, without building it (the parsed file is kept for the load);
    /// null for a scene made in code, a scene with faults (the load reports them) or no such scene.
    /// </summary>
    public SceneFileDef? Read(string name)
    {
        if (runtime.Options.CodeScenes.ContainsKey(name)) return null;
        var faults = new List<SceneFault>();
        var def = runtime.Options.SceneTexts.TryGetValue(name, out var text)
            ? SceneParser.Parse(name + ".scene", text, imp => ParseFile(imp, faults), faults)
            : ParseFile(name + ".scene", faults);
        return faults.Count == 0 ? def : null;
    }

    /// <summary>True when a scene of this name can be built: from code, from text, or from a file.</summary>
    public bool Exists(string name) =>
        runtime.Options.CodeScenes.ContainsKey(name) || runtime.Options.SceneTexts.ContainsKey(name) || FullPath(name + ".scene") != null;

    void BuildOrThrow(SceneFileDef def, Scene scene, List<SceneFault> faults)
    {
        if (faults.Count > 0) throw new SceneLoadException(faults);   // as the reader found them
        new SceneBuilder(runtime, scene, faults).Build(def);
        if (faults.Count == 0) SceneChecks.Run(scene, faults);
        if (faults.Count == 0) return;
        foreach (var root in scene.roots.ToArray()) Discard(root);
        scene.roots.Clear();
        // Top to bottom, file by file; faults of one line keep the order they were found in.
        throw new SceneLoadException(faults.OrderBy(f => f.File, StringComparer.Ordinal).ThenBy(f => f.Line).ToArray());
    }

    static void Discard(SceneObject go)
    {
        go.life = ObjectLife.Gone;
        foreach (var c in go.Transform.children) Discard(c.SceneObject);
    }

    string? FullPath(string fileName)
    {
        var dir = ScenesDir;
        if (dir == null || FileNames.Problem(fileName) != null) return null;
        // Scene names come from scene data and code; keep them inside the scenes folder.
        var full = Path.GetFullPath(Path.Combine(dir, fileName));
        if (!full.StartsWith(Path.GetFullPath(dir) + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
            return null;
        return full;
    }

    SceneFileDef? ParseFile(string fileName, List<SceneFault> faults)
    {
        if (parsed.TryGetValue(fileName, out var cached)) return cached;
        var full = FullPath(fileName);
        if (full == null) return null;
        if (!reading.Add(fileName))
        {
            faults.Add(new SceneFault(fileName, 0, null, null, "import cycle: this file is imported again while it is being read"));
            return null;
        }
        try
        {
            var def = SceneParser.Parse(fileName, File.ReadAllText(full), imp => ParseFile(imp, faults), faults);
            if (faults.Count == 0) parsed[fileName] = def;
            return def;
        }
        finally { reading.Remove(fileName); }
    }
}
