using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Furrowfield.Engine;

/// <summary>Builds scenes from scene files (or from code, for tests), binding fields by name.</summary>
internal sealed class SceneLoader
{
    readonly Runtime runtime;
    readonly Dictionary<string, SceneFileDef> parsed = new();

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
        var faults = new List<string>();
        var def = ParseFile(scene.Name + ".scene", faults);
        if (def == null)
        {
            throw new SceneLoadException([$"{scene.Name}.scene: no scene named '{scene.Name}' in {ScenesDir ?? "(no content folder)"}"]);
        }
        if (faults.Count == 0) BuildObjects(def, scene, faults);
        if (faults.Count > 0)
        {
            foreach (var root in scene.roots.ToArray()) Discard(root);
            scene.roots.Clear();
            throw new SceneLoadException(faults);
        }
    }

    static void Discard(SceneObject go)
    {
        go.life = ObjectLife.Gone;
        foreach (var c in go.Transform.children) Discard(c.SceneObject);
    }

    /// <summary>True when a scene of this name can be built: from code, from text, or from a file.</summary>
    public bool Exists(string name) =>
        runtime.Options.CodeScenes.ContainsKey(name) || runtime.Options.SceneTexts.ContainsKey(name) || FullPath(name + ".scene") != null;

    string? FullPath(string fileName)
    {
        var dir = ScenesDir;
        if (dir == null) return null;
        // Scene names come from scene data and code; keep them inside the scenes folder.
        var full = Path.GetFullPath(Path.Combine(dir, fileName));
        if (!full.StartsWith(Path.GetFullPath(dir) + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
            return null;
        return full;
    }

    readonly HashSet<string> reading = new();

    SceneFileDef? ParseFile(string fileName, List<string> faults)
    {
        if (parsed.TryGetValue(fileName, out var cached)) return cached;
        var full = FullPath(fileName);
        if (full == null) return null;
        if (!reading.Add(fileName))
        {
            faults.Add($"{fileName}: import cycle: this file is imported again while it is being read");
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

    /// <summary>Parses and instantiates scene text into the given scene (used by tests and the demo).</summary>
    public void BuildFromText(Scene scene, string fileName, string text)
    {
        var faults = new List<string>();
        var def = SceneParser.Parse(fileName, text, imp => ParseFile(imp, faults), faults);
        if (faults.Count == 0) BuildObjects(def, scene, faults);
        if (faults.Count > 0)
        {
            foreach (var root in scene.roots.ToArray()) Discard(root);
            scene.roots.Clear();
            throw new SceneLoadException(faults);
        }
    }

    // ------------------------------------------------------------ instantiate

    sealed class Pending
    {
        public required Component Component;
        public required ComponentDef Def;
        public required SceneObject Object;
    }

    void BuildObjects(SceneFileDef def, Scene scene, List<string> faults)
    {
        var pending = new List<Pending>();
        var keep = new List<SceneObject>();
        foreach (var o in def.Roots)
        {
            var go = Create(o, null, scene, pending, faults);
            if (o.Keep) keep.Add(go);
        }
        foreach (var p in pending)
            foreach (var f in p.Def.Fields)
                SetField(p, f, scene, faults);
        // The runtime moves kept roots out of the scene once the scene has come up in order.
        if (faults.Count == 0)
            scene.keepAfterLoad.AddRange(keep);
        SortByLine(faults);
    }

    /// <summary>Orders faults by file and line so they read top to bottom.</summary>
    static void SortByLine(List<string> faults)
    {
        static (string, int) Key(string f)
        {
            var parts = f.Split(':', 3);
            return (parts[0], parts.Length > 1 && int.TryParse(parts[1], out int n) ? n : 0);
        }
        var sorted = faults.Select((f, i) => (f, i)).OrderBy(x => Key(x.f).Item1, StringComparer.Ordinal)
            .ThenBy(x => Key(x.f).Item2).ThenBy(x => x.i).Select(x => x.f).ToList();
        faults.Clear();
        faults.AddRange(sorted);
    }

    SceneObject Create(ObjectDef o, SceneObject? parent, Scene scene, List<Pending> pending, List<string> faults)
    {
        var go = new SceneObject(o.Name, parent == null ? scene : null, false);
        if (parent != null)
        {
            go.Transform.SetParentForLoad(parent.Transform);
            go.Scene = scene;
        }
        string path = go.Path;
        if (o.Tag != null) go.Tag = o.Tag;
        if (o.Active.HasValue) go.SetActiveSelfSilently(o.Active.Value);
        if (o.Position != null)
        {
            if (TryVector(o.Position, 3, out var v)) go.Transform.LocalPosition = new Vector3(v[0], v[1], v[2]);
            else faults.Add($"{o.File}:{o.PositionLine}: {path}: position: expected three numbers, found '{o.Position}'");
        }
        if (o.Rotation != null)
        {
            if (TryVector(o.Rotation, 3, out var v)) go.Transform.LocalRotation = EulerMath.FromEuler(v[0], v[1], v[2]);
            else faults.Add($"{o.File}:{o.RotationLine}: {path}: rotation: expected three angles in degrees, found '{o.Rotation}'");
        }
        if (o.Scale != null)
        {
            if (TryVector(o.Scale, 3, out var v)) go.Transform.LocalScale = new Vector3(v[0], v[1], v[2]);
            else faults.Add($"{o.File}:{o.ScaleLine}: {path}: scale: expected three numbers, found '{o.Scale}'");
        }
        foreach (var c in o.Components)
        {
            var type = ComponentTypes.Find(c.TypeName);
            if (type == null)
            {
                faults.Add($"{c.File}:{c.Line}: {path}: {c.TypeName}: unknown component type");
                continue;
            }
            Component comp;
            if (type == typeof(Transform)) comp = go.Transform;
            else
            {
                try
                {
                    comp = (Component)Activator.CreateInstance(type)!;
                }
                catch (Exception e)
                {
                    faults.Add($"{c.File}:{c.Line}: {path}: {c.TypeName}: cannot be created: {(e.InnerException ?? e).Message}");
                    continue;
                }
                comp.Attach(go);
                go.components.Add(comp);
            }
            pending.Add(new Pending { Component = comp, Def = c, Object = go });
        }
        foreach (var child in o.Children) Create(child, go, scene, pending, faults);
        return go;
    }

    void SetField(Pending p, FieldDef f, Scene scene, List<string> faults)
    {
        string where = $"{f.File}:{f.Line}: {p.Object.Path}: {p.Def.TypeName}.{f.Name}";
        var member = FieldCache.Find(p.Component.GetType(), f.Name);
        if (member == null)
        {
            faults.Add($"{where}: unknown field");
            return;
        }
        var type = member.MemberType;
        if (type == typeof(UIEvent))
        {
            var ev = (UIEvent?)member.Get(p.Component);
            if (ev == null) { ev = new UIEvent(); member.Set(p.Component, ev); }
            if (!f.Append) { faults.Add($"{where}: bind an event with '+=', e.g. {f.Name} += @/Target Type.Method 3"); return; }
            var binding = ParseBinding(f.Value, p.Object, scene, out string? error);
            if (binding == null) faults.Add($"{where}: {error}");
            else ev.AddBinding(binding);
            return;
        }
        if (f.Append)
        {
            if (!TryElementType(type, out var elem)) { faults.Add($"{where}: '+=' adds to a list or array; this field is {Describe(type)}"); return; }
            if (!TryConvert(f.Value, elem, p.Object, scene, out var item, out string? err)) { faults.Add($"{where}: {err}"); return; }
            var current = member.Get(p.Component);
            Assign(member, p.Component, AppendItem(type, elem, current, item), where, faults);
            return;
        }
        if (!TryConvert(f.Value, type, p.Object, scene, out var value, out string? error2))
        {
            faults.Add($"{where}: {error2}");
            return;
        }
        Assign(member, p.Component, value, where, faults);
    }

    /// <summary>Sets the member; a property that refuses the value becomes a fault of that field.</summary>
    static void Assign(FieldMember member, Component target, object? value, string where, List<string> faults)
    {
        try { member.Set(target, value); }
        catch (TargetInvocationException e)
        {
            var inner = e.InnerException ?? e;
            faults.Add($"{where}: {inner.GetType().Name}: {inner.Message}");
        }
    }

    static object AppendItem(Type collection, Type elem, object? current, object? item)
    {
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elem))!;
        if (current is IEnumerable e) foreach (var x in e) list.Add(x);
        list.Add(item);
        if (!collection.IsArray) return list;
        var arr = Array.CreateInstance(elem, list.Count);
        list.CopyTo(arr, 0);
        return arr;
    }

    static bool TryElementType(Type t, out Type elem)
    {
        if (t.IsArray) { elem = t.GetElementType()!; return true; }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) { elem = t.GetGenericArguments()[0]; return true; }
        elem = typeof(object);
        return false;
    }

    // ------------------------------------------------------------ values

    bool TryConvert(string text, Type type, SceneObject holder, Scene scene, out object? value, out string? error)
    {
        text = text.Trim();
        value = null;
        error = null;
        var inv = CultureInfo.InvariantCulture;
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            if (text == "null") return true;
            type = underlying;
        }
        if (type == typeof(string))
        {
            if (text == "null") return true;
            value = SceneParser.Unquote(text);
            return true;
        }
        if (type == typeof(int))
        {
            if (int.TryParse(text, NumberStyles.Integer, inv, out int i)) { value = i; return true; }
            return Fail($"expected a whole number, found '{text}'", out error);
        }
        if (type == typeof(long))
        {
            if (long.TryParse(text, NumberStyles.Integer, inv, out long l)) { value = l; return true; }
            return Fail($"expected a whole number, found '{text}'", out error);
        }
        if (type == typeof(float))
        {
            if (float.TryParse(text, NumberStyles.Float, inv, out float fl)) { value = fl; return true; }
            return Fail($"expected a number, found '{text}'", out error);
        }
        if (type == typeof(double))
        {
            if (double.TryParse(text, NumberStyles.Float, inv, out double d)) { value = d; return true; }
            return Fail($"expected a number, found '{text}'", out error);
        }
        if (type == typeof(bool))
        {
            if (bool.TryParse(text, out bool b)) { value = b; return true; }
            return Fail($"expected true or false, found '{text}'", out error);
        }
        if (type.IsEnum)
        {
            if (Enum.TryParse(type, text, true, out var ev) && Enum.IsDefined(type, ev!)) { value = ev; return true; }
            return Fail($"expected one of {string.Join(", ", Enum.GetNames(type))}, found '{text}'", out error);
        }
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
        {
            int n = type == typeof(Vector2) ? 2 : type == typeof(Vector4) ? 4 : 3;
            if (!TryVector(text, n, out var v)) return Fail($"expected {n} numbers, found '{text}'", out error);
            value = n switch
            {
                2 => new Vector2(v[0], v[1]),
                4 => new Vector4(v[0], v[1], v[2], v[3]),
                _ => type == typeof(Quaternion) ? EulerMath.FromEuler(v[0], v[1], v[2]) : new Vector3(v[0], v[1], v[2]),
            };
            return true;
        }
        if (type == typeof(Color))
        {
            if (TryColor(text, out var c)) { value = c; return true; }
            return Fail($"expected a colour (#RRGGBB, #RRGGBBAA or 3-4 numbers from 0 to 1), found '{text}'", out error);
        }
        if (type == typeof(Rect))
        {
            if (TryVector(text, 4, out var v)) { value = new Rect(v[0], v[1], v[2], v[3]); return true; }
            return Fail($"expected x y width height, found '{text}'", out error);
        }
        if (SceneValueConverters.TryGet(type, out var convert))
        {
            if (text == "null") return true;
            return convert(text, path => Resolve(path, holder, scene), out value, out error) || Fail(error ?? $"not a {type.Name}: '{text}'", out error);
        }
        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type))
        {
            if (text == "null") return true;
            if (!text.StartsWith('@')) return Fail($"expected a reference '@/Path/To/Object', found '{text}'", out error);
            var target = Resolve(text[1..], holder, scene);
            if (target == null) return Fail($"reference to nothing: no object at {text[1..]}", out error);
            if (type == typeof(SceneObject)) { value = target; return true; }
            if (type == typeof(Transform)) { value = target.Transform; return true; }
            var comp = target.GetComponent(type);
            if (comp == null) return Fail($"{target.Path} has no {type.Name} component", out error);
            value = comp;
            return true;
        }
        if (TryElementType(type, out var elem))
        {
            if (text == "null") return true;
            if (!(text.StartsWith('[') && text.EndsWith(']'))) return Fail($"expected a list '[a, b, c]', found '{text}'", out error);
            var items = SceneParser.SplitTopLevel(text[1..^1]);
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elem))!;
            for (int i = 0; i < items.Count; i++)
            {
                if (!TryConvert(items[i], elem, holder, scene, out var item, out var itemErr))
                    return Fail($"item {i}: {itemErr}", out error);
                list.Add(item);
            }
            if (type.IsArray)
            {
                var arr = Array.CreateInstance(elem, list.Count);
                list.CopyTo(arr, 0);
                value = arr;
            }
            else value = list;
            return true;
        }
        if ((type.IsClass || type.IsValueType) && !type.IsPrimitive && type.GetConstructor(Type.EmptyTypes) != null || type.IsValueType && !type.IsPrimitive)
        {
            if (text == "null" && type.IsClass) return true;
            if (!(text.StartsWith('{') && text.EndsWith('}'))) return Fail($"expected '{{ Field = value, ... }}' for {type.Name}, found '{text}'", out error);
            var obj = Activator.CreateInstance(type)!;
            foreach (var part in SceneParser.SplitTopLevel(text[1..^1]))
            {
                if (part.Length == 0) continue;
                int eq = part.IndexOf('=');
                if (eq <= 0) return Fail($"expected 'Field = value' in {type.Name}, found '{part}'", out error);
                var name = part[..eq].Trim();
                var m = FieldCache.Find(type, name);
                if (m == null) return Fail($"{type.Name} has no field {name}", out error);
                if (!TryConvert(part[(eq + 1)..], m.MemberType, holder, scene, out var fv, out var ferr))
                    return Fail($"{type.Name}.{name}: {ferr}", out error);
                m.Set(obj, fv);
            }
            value = obj;
            return true;
        }
        return Fail($"fields of type {Describe(type)} cannot be set from a scene file", out error);
    }

    static bool Fail(string message, out string? error)
    {
        error = message;
        return false;
    }

    static string Describe(Type t) => t.IsArray ? t.GetElementType()!.Name + "[]" : t.Name;

    internal static bool TryVector(string text, int n, out float[] v)
    {
        text = text.Trim().TrimStart('(').TrimEnd(')');
        var parts = text.Split([' ', ',', '\t'], StringSplitOptions.RemoveEmptyEntries);
        v = new float[n];
        if (parts.Length != n) return false;
        for (int i = 0; i < n; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i])) return false;
        return true;
    }

    static bool TryColor(string text, out Color c)
    {
        if (text.StartsWith('#')) return Color.TryParseHex(text, out c);
        c = default;
        switch (text.ToLowerInvariant())
        {
            case "white": c = Color.White; return true;
            case "black": c = Color.Black; return true;
            case "red": c = Color.Red; return true;
            case "green": c = Color.Green; return true;
            case "blue": c = Color.Blue; return true;
            case "yellow": c = Color.Yellow; return true;
            case "gray": case "grey": c = Color.Gray; return true;
            case "clear": c = Color.Clear; return true;
        }
        if (TryVector(text, 4, out var v4)) { c = new Color(v4[0], v4[1], v4[2], v4[3]); return true; }
        if (TryVector(text, 3, out var v3)) { c = new Color(v3[0], v3[1], v3[2]); return true; }
        return false;
    }

    /// <summary>Resolves "/Root/Child" (this scene, then kept objects) or "./Child", "../Sibling" from the holder.</summary>
    SceneObject? Resolve(string path, SceneObject holder, Scene scene)
    {
        if (path.StartsWith('/'))
        {
            var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) return null;
            foreach (var list in new[] { scene.roots, runtime.KeptScene.roots })
                foreach (var root in list)
                {
                    if (root.Name != parts[0]) continue;
                    var t = root.Transform.Find(string.Join('/', parts.Skip(1)));
                    if (t != null) return t.SceneObject;
                }
            return null;
        }
        return holder.Transform.Find(path)?.SceneObject;
    }

    EventBinding? ParseBinding(string text, SceneObject holder, Scene scene, out string? error)
    {
        var words = SceneParser.Words(text);
        if (words.Count < 2 || !words[0].StartsWith('@'))
        {
            error = $"expected '@/Target [Type.]Method [argument]', found '{text}'";
            return null;
        }
        var target = Resolve(words[0][1..], holder, scene);
        if (target == null) { error = $"reference to nothing: no object at {words[0][1..]}"; return null; }
        string methodName = words[1];
        string? typeName = null;
        int dot = methodName.LastIndexOf('.');
        if (dot > 0) { typeName = methodName[..dot]; methodName = methodName[(dot + 1)..]; }
        bool hasArg = words.Count > 2;
        string argText = hasArg ? string.Join(' ', words.Skip(2)) : "";
        if (words.Count > 3 && !argText.StartsWith('"')) { error = $"an event takes at most one argument, found '{argText}'"; return null; }

        foreach (var comp in target.components)
        {
            if (typeName != null && comp.GetType().Name != typeName) continue;
            foreach (var m in comp.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public))
            {
                if (m.Name != methodName || m.ReturnType != typeof(void)) continue;
                var ps = m.GetParameters();
                if (!hasArg && ps.Length == 0) { error = null; return new EventBinding(target, comp, m, null, false); }
                if (hasArg && ps.Length == 1 && TryConvert(argText, ps[0].ParameterType, holder, scene, out var arg, out _)
                    && IsBindableArgument(ps[0].ParameterType))
                {
                    error = null;
                    return new EventBinding(target, comp, m, arg, true);
                }
            }
        }
        string shape = hasArg ? $"({argText})" : "()";
        error = $"no public method {(typeName != null ? typeName + "." : "")}{methodName}{shape} on {target.Path} that takes {(hasArg ? "that argument" : "no argument")}";
        return null;
    }

    static bool IsBindableArgument(Type t) =>
        t == typeof(int) || t == typeof(string) || t == typeof(float) || t == typeof(bool)
        || t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t);
}

/// <summary>Public fields and settable properties of a type, by name, found once per type.</summary>
internal sealed class FieldMember
{
    public required Type MemberType;
    public required Func<object, object?> Get;
    public required Action<object, object?> Set;
}

internal static class FieldCache
{
    static readonly Dictionary<Type, Dictionary<string, FieldMember>> Cache = new();

    public static FieldMember? Find(Type type, string name)
    {
        Dictionary<string, FieldMember> members;
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out members!))
            {
                members = new Dictionary<string, FieldMember>(StringComparer.Ordinal);
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
                {
                    if (f.IsInitOnly) continue;
                    var fi = f;
                    members[f.Name] = new FieldMember { MemberType = f.FieldType, Get = fi.GetValue, Set = fi.SetValue };
                }
                foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
                {
                    if (!p.CanWrite || p.SetMethod == null || !p.SetMethod.IsPublic || p.GetIndexParameters().Length > 0 || members.ContainsKey(p.Name)) continue;
                    var pi = p;
                    members[p.Name] = new FieldMember { MemberType = p.PropertyType, Get = o => pi.CanRead ? pi.GetValue(o) : null, Set = pi.SetValue };
                }
                Cache[type] = members;
            }
        }
        return members.TryGetValue(name, out var m) ? m : null;
    }
}

/// <summary>Component types by simple class name, from the engine and game assemblies.</summary>
public static class ComponentTypes
{
    static readonly Dictionary<string, Type?> Cache = new();
    static readonly List<Assembly> Extra = new();
    static bool gameLoadTried;

    public static void RegisterAssembly(Assembly a)
    {
        lock (Cache) { if (!Extra.Contains(a)) Extra.Add(a); Cache.Clear(); }
    }

    public static Type? Find(string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var t)) return t;
            if (!gameLoadTried)
            {
                gameLoadTried = true;
                try { Assembly.Load("Furrowfield.Game"); } catch (Exception) { /* no game assembly beside the engine */ }
            }
            t = null;
            foreach (var a in AppDomain.CurrentDomain.GetAssemblies().Concat(Extra).Distinct())
            {
                if (a.IsDynamic) continue;
                Type[] types;
                try { types = a.GetTypes(); } catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x != null).ToArray()!; }
                foreach (var candidate in types)
                    if (candidate.Name == name && typeof(Component).IsAssignableFrom(candidate) && !candidate.IsAbstract) { t = candidate; break; }
                if (t != null) break;
            }
            Cache[name] = t;
            return t;
        }
    }
}
