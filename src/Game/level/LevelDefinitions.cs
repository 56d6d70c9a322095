using System.Globalization;
using System.Text;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>The four kinds of level; the campaign lists them tow, pull, route, push, over and over.</summary>
public enum LevelKind { Tow, Pull, Route, Push }

/// <summary>The garage's two vehicles, by the model number "CarNo" stores.</summary>
public enum PlayerVehicle { Tractor = 0, Pickup = 1 }

/// <summary>
/// One level as content/levels.table gives it. <see cref="Line"/> is where its record starts, for faults.
/// <see cref="Pulls"/> is the coupled vehicle a pull level switches on; <see cref="Moves"/> the fleet model of the
/// vehicle it tows, pulls or pushes (null on a route level).
/// </summary>
public sealed record LevelDefinition(
    int Number, int Line, LevelKind Kind, string Job, float Torque, PlayerVehicle Drives, PlayerVehicle Garage,
    string? Pulls, string? Moves, (float Distance, float Height)? Camera, bool FinishView, int Clock, int Price,
    string Root, string Start, string Park);

/// <summary>
/// The campaign's levels, read from content/levels.table: one record per level. A record that is incomplete or
/// malformed, or one that names scenery the gameplay scene lacks, refuses the load with the file and line.
/// </summary>
public sealed class LevelDefinitions
{
    public const string FileName = "levels.table";

    readonly LevelDefinition[] levels;

    /// <summary>The file the definitions came from, as faults name it.</summary>
    public string File { get; }
    /// <summary>The scene that holds the levels' scenery, and the object every level root sits under.</summary>
    public string Scene { get; }
    public string Holder { get; }
    readonly int sceneLine;

    LevelDefinitions(string file, string scene, string holder, int sceneLine, LevelDefinition[] levels)
    {
        File = file;
        Scene = scene;
        Holder = holder;
        this.sceneLine = sceneLine;
        this.levels = levels;
    }

    public int Count => levels.Length;
    public IReadOnlyList<LevelDefinition> All => levels;

    /// <summary>The level of that number, or null outside the list.</summary>
    public LevelDefinition? At(int level) => (uint)level < (uint)levels.Length ? levels[level] : null;

    public LevelDefinition this[int level] => At(level) ?? throw new ArgumentOutOfRangeException(nameof(level), level, $"the campaign has levels 0 to {Count - 1}");

    // ---- per run ----

    sealed class Loaded { public LevelDefinitions? Definitions; }

    /// <summary>The running game's levels: those a test gave it, else the content folder's file.</summary>
    public static LevelDefinitions Current
    {
        get
        {
            var rt = Runtime.Current ?? throw new InvalidOperationException("no game is running");
            var slot = rt.Service<Loaded>();
            return slot.Definitions ??= Load(rt.Options.ContentRoot
                ?? throw new InvalidOperationException("the run has no content folder to read " + FileName + " from"));
        }
    }

    /// <summary>Gives a run its levels (a test's own campaign).</summary>
    public static void Use(Runtime runtime, LevelDefinitions definitions) => runtime.Service<Loaded>().Definitions = definitions;

    /// <summary>Reads content/levels.table; throws SceneLoadException on a fault in it.</summary>
    public static LevelDefinitions Load(string contentRoot)
    {
        var path = Path.Combine(contentRoot, FileName);
        if (!System.IO.File.Exists(path)) throw new SceneLoadException([new SceneFault(path, 0, null, null, "no level definitions")]);
        return Parse(path, System.IO.File.ReadAllText(path));
    }

    // ---- the load-time check ----

    /// <summary>Makes every scene load check the levels: the file itself, and the scenery in the scene that holds it.</summary>
    public static void CheckOnLoad() => SceneChecks.Add(CheckScene);

    static IEnumerable<SceneFault> CheckScene(Scene scene)
    {
        var rt = Runtime.Current;
        if (rt == null) return [];
        var slot = rt.Service<Loaded>();
        if (slot.Definitions == null)
        {
            // A run without a content folder (scenes given as text) has no campaign unless a test gave it one.
            if (rt.Options.ContentRoot == null) return [];
            try { slot.Definitions = Load(rt.Options.ContentRoot); }
            catch (SceneLoadException e) { return e.FaultRecords; }
        }
        return slot.Definitions.Check(scene);
    }

    /// <summary>
    /// What is wrong between the levels and the scene that holds them: a root, start or parking point that is not
    /// there, a route without a checkpoint or a finish, a coupled vehicle missing, or a holder with more or fewer
    /// roots than there are levels. Other scenes have nothing to check.
    /// </summary>
    public IReadOnlyList<SceneFault> Check(Scene scene)
    {
        var faults = new List<SceneFault>();
        if (scene.Name != Scene) return faults;
        var holder = Find(scene, Holder);
        if (holder == null)
        {
            faults.Add(new SceneFault(File, sceneLine, Holder, null, $"scene {Scene} has no {Holder} to hold the levels"));
            return faults;
        }
        if (holder.Transform.ChildCount != Count)
            faults.Add(new SceneFault(File, sceneLine, Holder, null,
                $"{Count} levels, but {Holder} in scene {Scene} holds {holder.Transform.ChildCount} roots"));
        foreach (var l in levels)
        {
            string where = "level " + l.Number.ToString(CultureInfo.InvariantCulture);
            var root = Find(scene, l.Root);
            if (root == null) { faults.Add(new SceneFault(File, l.Line, where, "root", $"no {l.Root} in scene {Scene}")); continue; }
            if (Find(scene, l.Start) == null) faults.Add(new SceneFault(File, l.Line, where, "start", $"no {l.Start} in scene {Scene}"));
            if (Find(scene, l.Park) == null) faults.Add(new SceneFault(File, l.Line, where, "park", $"no {l.Park} in scene {Scene}"));
            if (l.Pulls != null && Find(scene, "/" + l.Pulls) == null) faults.Add(new SceneFault(File, l.Line, where, "pulls", $"no /{l.Pulls} in scene {Scene}"));
            var steps = root.Transform.Find("CheckPoints");
            if (steps == null || steps.ChildCount == 0) faults.Add(new SceneFault(File, l.Line, where, "root", $"{l.Root} has no checkpoint (children of CheckPoints)"));
            if (!HasFinish(root)) faults.Add(new SceneFault(File, l.Line, where, "root", $"{l.Root} has no finish (an EndPoint or CubeFinish volume)"));
        }
        return faults;
    }

    static bool HasFinish(SceneObject o)
    {
        if (o.HasTag("EndPoint") || o.HasTag("CubeFinish")) return true;
        foreach (var c in o.Transform.Children) if (HasFinish(c.SceneObject)) return true;
        return false;
    }

    /// <summary>The object at a path from the scene's roots, switched on or not.</summary>
    static SceneObject? Find(Scene scene, string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var root in scene.Roots)
        {
            if (root.Name != parts[0]) continue;
            var t = parts.Length == 1 ? root.Transform : root.Transform.Find(string.Join('/', parts, 1, parts.Length - 1));
            if (t != null) return t.SceneObject;
        }
        return null;
    }

    // ---- the file ----

    /// <summary>
    /// Reads the definitions: a "scene NAME HOLDER" line, then one "level N" record per level in order, each with
    /// its fields on the indented lines below. Throws SceneLoadException naming file and line of every fault.
    /// </summary>
    public static LevelDefinitions Parse(string file, string text)
    {
        var faults = new List<SceneFault>();
        string? scene = null, holder = null;
        int sceneLine = 0;
        var records = new List<(int Number, int Line, Dictionary<string, (string Value, int Line)> Fields)>();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            int lineNo = n + 1;
            var raw = lines[n].TrimEnd('\r');
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int space = line.IndexOf(' ');
            string key = space < 0 ? line : line[..space];
            string value = space < 0 ? "" : line[(space + 1)..].Trim();
            bool indented = raw.Length > 0 && char.IsWhiteSpace(raw[0]);
            if (!indented)
            {
                if (key == "scene")
                {
                    var parts = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length != 2) faults.Add(new SceneFault(file, lineNo, null, "scene", $"expected a scene name and a holder path, found '{value}'"));
                    else { scene = parts[0]; holder = parts[1]; sceneLine = lineNo; }
                }
                else if (key == "level")
                {
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int number))
                        faults.Add(new SceneFault(file, lineNo, null, "level", $"expected a level number, found '{value}'"));
                    else
                    {
                        if (number != records.Count)
                            faults.Add(new SceneFault(file, lineNo, null, "level", $"level {number} where level {records.Count} comes next"));
                        records.Add((number, lineNo, new Dictionary<string, (string, int)>()));
                    }
                }
                else faults.Add(new SceneFault(file, lineNo, null, key, "expected 'scene' or 'level'"));
                continue;
            }
            if (records.Count == 0) { faults.Add(new SceneFault(file, lineNo, null, key, "a field before the first level")); continue; }
            var fields = records[^1].Fields;
            if (!Known.Contains(key)) faults.Add(new SceneFault(file, lineNo, Where(records[^1].Number), key, "unknown field"));
            else if (fields.ContainsKey(key)) faults.Add(new SceneFault(file, lineNo, Where(records[^1].Number), key, "given twice"));
            else fields[key] = (value, lineNo);
        }
        if (scene == null) faults.Add(new SceneFault(file, 1, null, "scene", "no 'scene NAME HOLDER' line: which scene holds the levels"));
        if (records.Count == 0) faults.Add(new SceneFault(file, 1, null, "level", "no levels"));

        var levels = new List<LevelDefinition>();
        foreach (var (number, line, fields) in records)
        {
            var r = new RecordReader(file, number, line, fields, faults);
            var kind = r.Choice("kind", Kinds);
            var job = r.Text("job");
            var torque = r.Number("torque");
            var drives = r.Choice("drives", Vehicles);
            var garage = r.Choice("garage", Vehicles);
            var pulls = r.Optional("pulls");
            var moves = r.Optional("moves");
            var camera = r.Optional("camera") is { } cam ? r.Pair("camera", cam) : null;
            var finish = r.Choice("finish-view", YesNo);
            var clock = r.Whole("clock", signed: true);
            var price = r.Whole("price");
            var root = r.Path("root");
            var start = r.Path("start");
            var park = r.Path("park");
            if (kind == LevelKind.Pull && pulls == null) faults.Add(new SceneFault(file, line, Where(number), "pulls", "a pull level names the vehicle it couples"));
            if (kind != LevelKind.Pull && pulls != null) faults.Add(new SceneFault(file, fields["pulls"].Line, Where(number), "pulls", "only a pull level couples a vehicle"));
            if (holder != null && root != null && !root.StartsWith(holder.TrimEnd('/') + "/", StringComparison.Ordinal))
                faults.Add(new SceneFault(file, fields["root"].Line, Where(number), "root", $"{root} is not under {holder}"));
            levels.Add(new LevelDefinition(number, line, kind, job ?? "", torque, drives, garage, pulls, moves, camera,
                finish, clock, price, root ?? "", start ?? "", park ?? ""));
        }
        if (faults.Count > 0) throw new SceneLoadException(faults.OrderBy(f => f.Line).ToArray());
        return new LevelDefinitions(file, scene!, holder!, sceneLine, levels.ToArray());
    }

    static string Where(int number) => "level " + number.ToString(CultureInfo.InvariantCulture);

    static readonly HashSet<string> Known =
        ["kind", "job", "torque", "drives", "garage", "pulls", "moves", "camera", "finish-view", "clock", "price", "root", "start", "park"];
    static readonly Dictionary<string, LevelKind> Kinds = new()
    {
        ["tow"] = LevelKind.Tow, ["pull"] = LevelKind.Pull, ["route"] = LevelKind.Route, ["push"] = LevelKind.Push,
    };
    static readonly Dictionary<string, PlayerVehicle> Vehicles = new() { ["tractor"] = PlayerVehicle.Tractor, ["pickup"] = PlayerVehicle.Pickup };
    static readonly Dictionary<string, bool> YesNo = new() { ["yes"] = true, ["no"] = false };

    /// <summary>Reads one record's fields, adding a fault for each that is missing or malformed.</summary>
    sealed class RecordReader(string file, int number, int line, Dictionary<string, (string Value, int Line)> fields, List<SceneFault> faults)
    {
        void Fault(string field, int at, string message) => faults.Add(new SceneFault(file, at, Where(number), field, message));

        (string Value, int Line)? Get(string field)
        {
            if (fields.TryGetValue(field, out var v)) return v;
            Fault(field, line, "missing");
            return null;
        }

        public string? Optional(string field) => fields.TryGetValue(field, out var v) ? v.Value : null;

        public T Choice<T>(string field, Dictionary<string, T> choices)
        {
            if (Get(field) is not { } v) return default!;
            if (choices.TryGetValue(v.Value, out var c)) return c;
            Fault(field, v.Line, $"expected {string.Join(", ", choices.Keys)}, found '{v.Value}'");
            return default!;
        }

        public float Number(string field)
        {
            if (Get(field) is not { } v) return 0;
            if (float.TryParse(v.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) && f >= 0) return f;
            Fault(field, v.Line, $"expected a number of 0 or more, found '{v.Value}'");
            return 0;
        }

        public int Whole(string field, bool signed = false)
        {
            if (Get(field) is not { } v) return 0;
            if (int.TryParse(v.Value, signed ? NumberStyles.AllowLeadingSign : NumberStyles.None, CultureInfo.InvariantCulture, out var i)) return i;
            Fault(field, v.Line, signed ? $"expected a whole number, found '{v.Value}'" : $"expected a whole number of 0 or more, found '{v.Value}'");
            return 0;
        }

        public (float, float)? Pair(string field, string value)
        {
            var parts = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 2
                && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var a)
                && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var b))
                return (a, b);
            Fault(field, fields[field].Line, $"expected two numbers, found '{value}'");
            return null;
        }

        public string? Path(string field)
        {
            if (Get(field) is not { } v) return null;
            if (v.Value.StartsWith('/') && v.Value.Length > 1 && !v.Value.Contains(' ')) return v.Value;
            Fault(field, v.Line, $"expected a path from the scene's root, found '{v.Value}'");
            return null;
        }

        /// <summary>A text in double quotes; \n is a line break, \" a quote and \\ a backslash.</summary>
        public string? Text(string field)
        {
            if (Get(field) is not { } v) return null;
            var s = v.Value;
            if (s.Length < 2 || s[0] != '"' || s[^1] != '"') { Fault(field, v.Line, "expected a text in double quotes"); return null; }
            var sb = new StringBuilder();
            for (int i = 1; i < s.Length - 1; i++)
            {
                if (s[i] != '\\' || i + 1 >= s.Length - 1) { sb.Append(s[i]); continue; }
                char e = s[++i];
                sb.Append(e switch { 'n' => '\n', _ => e });
            }
            return sb.ToString();
        }
    }
}
