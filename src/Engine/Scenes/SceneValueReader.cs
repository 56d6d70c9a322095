/*
 * Converts the text of one scene field at a time into an object of the field's type, reporting
 * failure as a message and not by an exception of its own. TryConvert tries the converter table
 * first, then enums, '@' references, lists and brace objects, and calls itself for list items and
 * members. References go through Resolve and Walk, which look names up in indexes that the reader
 * fills on demand and keeps. An instance therefore belongs to one scene, and should be used once
 * the scene's objects stand in their places, since later changes to the tree do not reach indexes
 * already made.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Furrowfield.Engine;

/// <summary>
/// Turns the text of a scene field into a value of the field's type. Plain values (numbers, text, vectors,
/// colours, rectangles, and what other engine parts register: textures, materials, fonts, sounds) come from
/// the one table in SceneValueConverters; enums, references, lists and '{ Field = value }' objects are read
/// here by their kind.
/// </summary>
internal sealed class SceneValueReader
{
    readonly Runtime runtime;
    readonly Scene scene;
    // The object whose field is being read: relative paths start from it.
    SceneObject holder = null!;
    /// <summary>
    /// Made once and handed to every converter call; it reads the holder field when invoked, so
    /// TryConvert must set that field before it converts anything.
    /// </summary>
    readonly Func<string, SceneObject?> resolveFromHolder;

    /// <summary>
    /// Scene text uses '.' for decimals whatever the machine's regional settings are.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Runs once, before the first reader is created, so the basic types are in the table by the
    /// time TryConvert looks there.
    /// </summary>
    static SceneValueReader()
    {
        SceneValueConverters.Register(typeof(string), (string text, Func<string, SceneObject?> _, out object? value, out string? error) =>
        {
            value = SceneParser.Unquote(text);
            error = null;
            return true;
        });
        // A fraction or a number beyond the type's range fails like any other bad text:
        // '3000000000' is refused here but fits a long.
        SceneValueConverters.Register(typeof(int), (string text, Func<string, SceneObject?> _, out object? value, out string? error) =>
            Result(int.TryParse(text, NumberStyles.Integer, Inv, out int i), i, $"expected a whole number, found '{text}'", out value, out error));
        SceneValueConverters.Register(typeof(long), (string text, Func<string, SceneObject?> _, out object? value, out string? error) =>
            Result(long.TryParse(text, NumberStyles.Integer, Inv, out long l), l, $"expected a whole number, found '{text}'", out value, out error));
        // A number too large for a float, such as '1e39', parses as infinity and counts as success
        // at this point; the finite check in SceneValueLimits is what refuses it.
        SceneValueConverters.Register(typeof(float), (string text, Func<string, SceneObject?> _, out object? value, out string? error) =>
            Result(float.TryParse(text, NumberStyles.Float, Inv, out float f), f, $"expected a number, found '{text}'", out value, out error));
        SceneValueConverters.Register(typeof(double), (string text, Func<string, SceneObject?> _, out object? value, out string? error) =>
            Result(double.TryParse(text, NumberStyles.Float, Inv, out double d), d, $"expected a number, found '{text}'", out value, out error));
        SceneValueConverters.Register(typeof(bool), (string text, Func<string, SceneObject?> _, out object? value, out string? error) =>
            Result(bool.TryParse(text, out bool b), b, $"expected true or false, found '{text}'", out value, out error));
        SceneValueConverters.Register(typeof(Vector2), (string text, Func<string, SceneObject?> _, out object? value, out string? error) =>
            Numbers(text, 2, v => new Vector2(v[0], v[1]), out value, out error));
        SceneValueConverters.Register(typeof(Vector3), (string text, Func<string, SceneObject?> _, out object? value, out string? error) =>
            Numbers(text, 3, v => new Vector3(v[0], v[1], v[2]), out value, out error));
        SceneValueConverters.Register(typeof(Vector4), (string text, Func<string, SceneObject?> _, out object? value, out string? error) =>
            Numbers(text, 4, v => new Vector4(v[0], v[1], v[2], v[3]), out value, out error));
        // A rotation is written as three angles in degrees.
        SceneValueConverters.Register(typeof(Quaternion), (string text, Func<string, SceneObject?> _, out object? value, out string? error) =>
            Numbers(text, 3, v => EulerMath.FromEuler(v[0], v[1], v[2]), out value, out error));
        SceneValueConverters.Register(typeof(Color), (string text, Func<string, SceneObject?> _, out object? value, out string? error) =>
            Result(TryColor(text, out var c), c, $"expected a colour (#RRGGBB, #RRGGBBAA or 3-4 numbers from 0 to 1), found '{text}'", out value, out error));
        SceneValueConverters.Register(typeof(Rect), (string text, Func<string, SceneObject?> _, out object? value, out string? error) =>
        {
            bool ok = TryVector(text, 4, out var v);
            return Result(ok, ok ? new Rect(v[0], v[1], v[2], v[3]) : default, $"expected x y width height, found '{text}'", out value, out error);
        });
    }

    /// <summary>
    /// Gives a parse result the form converters return: the value on success with no error, or the
    /// message with a null value. The failure text is built by the caller beforehand, on success
    /// too.
    /// </summary>
    static bool Result<T>(bool ok, T parsed, string failure, out object? value, out string? error)
    {
        value = ok ? parsed : null;
        error = ok ? null : failure;
        return ok;
    }

    /// <summary>
    /// The make function runs only when exactly n numbers were read, so it may index v up to n - 1
    /// without checking.
    /// </summary>
    static bool Numbers<T>(string text, int n, Func<float[], T> make, out object? value, out string? error)
    {
        bool ok = TryVector(text, n, out var v);
        value = ok ? make(v) : null;
        error = ok ? null : $"expected {n} numbers, found '{text}'";
        return ok;
    }

    public SceneValueReader(Runtime runtime, Scene scene)
    {
        this.runtime = runtime;
        this.scene = scene;
        resolveFromHolder = path => Resolve(path, holder);
    }

    /// <summary>
    /// True with a null value is a valid result: it means that the text said 'null'. Callers must
    /// go by the returned flag and not by the value.
    /// </summary>
    public bool TryConvert(string text, Type type, SceneObject holder, out object? value, out string? error)
    {
        // Nested calls pass the same holder on, so the field stays right for resolveFromHolder
        // throughout a list or brace object.
        this.holder = holder;
        text = text.Trim();
        value = null;
        error = null;
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            // For an int? field 'null' ends here, while '5' goes on as a plain int and comes back
            // as a boxed int.
            if (text == "null") return true;
            type = underlying;
        }
        // The table comes before the tests by kind, so a registered struct such as Vector3 is read
        // as '1 2 3' and never reaches the brace form below.
        if (SceneValueConverters.TryGet(type, out var convert))
        {
            // The bare word gives null for a string field, while the same word in quotes is passed
            // on and becomes text. For value types the word goes to the converter, which judges it
            // like any other text.
            if (text == "null" && !type.IsValueType) return true;
            // Fail is reached only when the converter refused, and supplies a message if the
            // converter gave none.
            return convert(text, resolveFromHolder, out value, out error) || Fail(error ?? $"not a {type.Name}: '{text}'", out error);
        }
        if (type.IsEnum)
        {
            // Enum.TryParse also accepts any number in range, so IsDefined is needed to refuse one
            // that no member has. Names match in any letter case.
            if (Enum.TryParse(type, text, true, out var ev) && Enum.IsDefined(type, ev!)) { value = ev; return true; }
            return Fail($"expected one of {string.Join(", ", Enum.GetNames(type))}, found '{text}'", out error);
        }
        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type))
        {
            if (text == "null") return true;
            if (!text.StartsWith('@')) return Fail($"expected a reference '@/Path/To/Object', found '{text}'", out error);
            var target = Resolve(text[1..], holder);
            if (target == null) return Fail($"reference to nothing: no object at {text[1..]}", out error);
            if (type == typeof(SceneObject)) { value = target; return true; }
            // The transform is taken straight from the object; other component types are searched
            // for with GetComponent.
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
            // Items are gathered in a list of the exact element type even for an array field, so
            // that CopyTo below can fill the array directly.
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elem))!;
            for (int i = 0; i < items.Count; i++)
            {
                // The first bad item ends the whole list, and its index counts from 0: '[4, x]'
                // for an int list reports 'item 1: expected a whole number, found 'x''.
                if (!TryConvert(items[i], elem, holder, out var item, out var itemErr))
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
        // '&&' binds before '||': a class needs a public constructor without parameters, while a
        // struct that is not primitive passes with or without one.
        if ((type.IsClass || type.IsValueType) && !type.IsPrimitive && type.GetConstructor(Type.EmptyTypes) != null || type.IsValueType && !type.IsPrimitive)
        {
            if (text == "null" && type.IsClass) return true;
            if (!(text.StartsWith('{') && text.EndsWith('}'))) return Fail($"expected '{{ Field = value, ... }}' for {type.Name}, found '{text}'", out error);
            // Members the text does not name keep what the new instance starts with. Held as
            // object, a struct stays in one box, so each Set below adds to the same value.
            var obj = Activator.CreateInstance(type)!;
            foreach (var part in SceneParser.SplitTopLevel(text[1..^1]))
            {
                // Lets '{}' and a trailing comma through.
                if (part.Length == 0) continue;
                // The first '=' belongs to this object: in 'A = { B = 1 }' the name is A, and the
                // rest is left to the nested call.
                int eq = part.IndexOf('=');
                if (eq <= 0) return Fail($"expected 'Field = value' in {type.Name}, found '{part}'", out error);
                var name = part[..eq].Trim();
                var m = FieldCache.Find(type, name);
                if (m == null) return Fail($"{type.Name} has no field {name}", out error);
                if (!TryConvert(part[(eq + 1)..], m.MemberType, holder, out var fv, out var ferr))
                    return Fail($"{type.Name}.{name}: {ferr}", out error);
                // Members are checked one by one here because SceneValueLimits looks into numbers,
                // vectors and sequences but not into the members of an object like this.
                if (SceneValueLimits.Check(type, name, fv, part[(eq + 1)..].Trim()) is { } range)
                    return Fail($"{type.Name}.{name}: {range}", out error);
                m.Set(obj, fv);
            }
            value = obj;
            return true;
        }
        return Fail($"fields of type {Describe(type)} cannot be set from a scene file", out error);
    }

    // Roots and children by name, made on first use: the tree stands still while fields are set, and a scene of
    // thousands of objects with thousands of references must not look through every sibling for each one.
    Dictionary<string, List<SceneObject>>? rootsByName;
    readonly Dictionary<Transform, Dictionary<string, Transform>> childrenByName = new();

    /// <summary>Resolves "/Root/Child" (this scene, then kept objects) or "./Child", "../Sibling" from the holder.</summary>
    public SceneObject? Resolve(string path, SceneObject holder)
    {
        // Empty pieces are dropped, so a doubled or trailing slash changes nothing.
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        // A relative path with no pieces, or just '.', gives the holder itself; the absolute '/'
        // names nothing and gives null.
        if (!path.StartsWith('/')) return Walk(holder.Transform, parts, 0)?.SceneObject;
        if (parts.Length == 0) return null;
        if (rootsByName == null)
        {
            rootsByName = new Dictionary<string, List<SceneObject>>(StringComparer.Ordinal);
            // The scene's own roots are listed before the kept ones, so they are tried first when
            // names are equal.
            foreach (var list in new[] { scene.roots, runtime.KeptScene.roots })
                foreach (var root in list)
                {
                    if (!rootsByName.TryGetValue(root.Name, out var same)) rootsByName[root.Name] = same = new List<SceneObject>(1);
                    same.Add(root);
                }
        }
        if (!rootsByName.TryGetValue(parts[0], out var roots)) return null;
        // Roots may share a name, so each is tried until one holds the rest of the path: with two
        // roots 'Farm' of which only the second has a 'Barn', '/Farm/Barn' finds the second. Below
        // the root Walk does not go back to try a later sibling of the same name.
        foreach (var root in roots)
            if (Walk(root.Transform, parts, 1) is { } found) return found.SceneObject;
        return null;
    }

    /// <summary>As <see cref="Transform.Find"/>: ".." goes up, "." stays, a name takes the first child of that name.</summary>
    Transform? Walk(Transform from, string[] parts, int start)
    {
        var t = from;
        for (int i = start; i < parts.Length; i++)
        {
            string part = parts[i];
            // Going up from a root leaves t null, and the path then resolves to nothing.
            if (part == "..") t = t.Parent;
            else if (part != ".")
            {
                if (!childrenByName.TryGetValue(t, out var byName))
                {
                    byName = new Dictionary<string, Transform>(StringComparer.Ordinal);
                    // TryAdd keeps the first child of a name, in sibling order.
                    foreach (var c in t.children) byName.TryAdd(c.SceneObject.Name, c);
                    childrenByName[t] = byName;
                }
                t = byName.GetValueOrDefault(part);
            }
            if (t == null) return null;
        }
        return t;
    }

    /// <summary>
    /// Returns false in every case, so a caller can set the message and leave in one statement.
    /// </summary>
    static bool Fail(string message, out string? error)
    {
        error = message;
        return false;
    }

    internal static string Describe(Type t) => t.IsArray ? t.GetElementType()!.Name + "[]" : t.Name;

    /// <summary>
    /// Accepts arrays and List&lt;T&gt; itself, not interfaces or classes derived from it. When it
    /// returns false, elem is only a filler.
    /// </summary>
    internal static bool TryElementType(Type t, out Type elem)
    {
        if (t.IsArray) { elem = t.GetElementType()!; return true; }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) { elem = t.GetGenericArguments()[0]; return true; }
        elem = typeof(object);
        return false;
    }

    /// <summary>
    /// Spaces, commas and tabs separate alike and outer parentheses are dropped, so '(1, 2, 3)' and
    /// '1 2 3' read the same. The array has length n even on failure, but may then be partly
    /// filled, so use it only when the result is true.
    /// </summary>
    internal static bool TryVector(string text, int n, out float[] v)
    {
        text = text.Trim().TrimStart('(').TrimEnd(')');
        var parts = text.Split([' ', ',', '\t'], StringSplitOptions.RemoveEmptyEntries);
        v = new float[n];
        if (parts.Length != n) return false;
        for (int i = 0; i < n; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, Inv, out v[i])) return false;
        return true;
    }

    static bool TryColor(string text, out Color c)
    {
        // Text starting with '#' is settled by the hex parser alone; a bad one is not tried as a
        // name or as numbers.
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
        // TryVector demands the exact count, so three numbers fail here and are read by the next
        // line, which gives the constructor no alpha.
        if (TryVector(text, 4, out var v4)) { c = new Color(v4[0], v4[1], v4[2], v4[3]); return true; }
        if (TryVector(text, 3, out var v3)) { c = new Color(v3[0], v3[1], v3[2]); return true; }
        return false;
    }
}
