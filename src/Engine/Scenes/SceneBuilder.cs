/*
 * Turns a parsed scene definition into live objects in two passes. Create first walks the object
 * tree, making objects and components and queuing each component in the pending list; only then
 * does SetField convert and assign the field values, when every object a reference may name
 * exists. Faults go into the list shared with the caller and do not stop the build, so one load
 * can report many. The caller must check that list afterwards and discard the half-built scene if
 * it is not empty.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Furrowfield.Engine;

/// <summary>
/// Makes the objects and components a scene file describes, then sets their fields (so references can point
/// anywhere in the scene); every value or binding that does not fit becomes a fault of its field.
/// </summary>
internal sealed class SceneBuilder
{
    readonly Scene scene;
    readonly List<SceneFault> faults;
    readonly SceneValueReader values;
    readonly SceneEventBinder events;
    /// <summary>
    /// Filled by Create in tree order, an object's components before those of its children. Build
    /// does not empty it, so a builder serves a single Build call.
    /// </summary>
    readonly List<Pending> pending = new();

    sealed class Pending
    {
        public required Component Component;
        public required ComponentDef Def;
        public required SceneObject Object;
        public required ScenePath Path;
    }

    public SceneBuilder(Runtime runtime, Scene scene, List<SceneFault> faults)
    {
        this.scene = scene;
        this.faults = faults;
        values = new SceneValueReader(runtime, scene);
        events = new SceneEventBinder(values);
    }

    public void Build(SceneFileDef def)
    {
        var keep = new List<SceneObject>();
        foreach (var o in def.Roots)
        {
            var go = Create(o, null, null);
            if (o.Keep) keep.Add(go);
        }
        // Fields are set in the order they stand in the definition. ObjectDef.MergeFrom puts a
        // template's fields before the object's own, so with "Speed = 2" in the template and
        // "Speed = 5" on the object, 5 is set last and stays, while '+=' items land after the
        // template's.
        foreach (var p in pending)
            foreach (var f in p.Def.Fields)
                SetField(p, f);
        // The runtime moves kept roots out of the scene once the scene has come up in order.
        if (faults.Count == 0)
            scene.keepAfterLoad.AddRange(keep);
    }

    // The path is carried down and spelled out only for a fault: asking each object for its own walks the whole chain above it.
    SceneObject Create(ObjectDef o, SceneObject? parent, ScenePath? parentPath)
    {
        var go = new SceneObject(o.Name, parent == null ? scene : null, false);
        if (parent != null)
        {
            go.Transform.SetParentForLoad(parent.Transform);
            go.Scene = scene;
        }
        var path = parentPath == null ? ScenePath.Of("/" + o.Name) : parentPath.Child(o.Name);
        if (o.Tag != null) go.Tag = o.Tag;
        if (o.Active.HasValue) go.SetActiveSelfSilently(o.Active.Value);
        // Position, rotation and scale each pass the same steps: three numbers must parse, then
        // lie within limits, and only then is the transform touched. A value that fails leaves the
        // transform as it was, and the rest of the object is still built.
        if (o.Position != null)
        {
            if (!SceneValueReader.TryVector(o.Position, 3, out var v)) faults.Add(new(o.File, o.PositionLine, path.Text, "position", $"expected three numbers, found '{o.Position}'"));
            else if (SceneValueLimits.CheckPosition(new Vector3(v[0], v[1], v[2]), o.Position) is { } range) faults.Add(new(o.File, o.PositionLine, path.Text, "position", range));
            else go.Transform.LocalPosition = new Vector3(v[0], v[1], v[2]);
        }
        if (o.Rotation != null)
        {
            if (!SceneValueReader.TryVector(o.Rotation, 3, out var v)) faults.Add(new(o.File, o.RotationLine, path.Text, "rotation", $"expected three angles in degrees, found '{o.Rotation}'"));
            else if (SceneValueLimits.CheckRotation(new Vector3(v[0], v[1], v[2]), o.Rotation) is { } range) faults.Add(new(o.File, o.RotationLine, path.Text, "rotation", range));
            else go.Transform.LocalRotation = EulerMath.FromEuler(v[0], v[1], v[2]);
        }
        if (o.Scale != null)
        {
            if (!SceneValueReader.TryVector(o.Scale, 3, out var v)) faults.Add(new(o.File, o.ScaleLine, path.Text, "scale", $"expected three numbers, found '{o.Scale}'"));
            else if (SceneValueLimits.CheckScale(new Vector3(v[0], v[1], v[2]), o.Scale) is { } range) faults.Add(new(o.File, o.ScaleLine, path.Text, "scale", range));
            else go.Transform.LocalScale = new Vector3(v[0], v[1], v[2]);
        }
        foreach (var c in o.Components)
        {
            var type = ComponentTypes.Find(c.TypeName);
            // An unknown type is not queued, so its fields cause no further faults.
            if (type == null)
            {
                faults.Add(new(c.File, c.Line, path.Text, c.TypeName, "unknown component type"));
                continue;
            }
            Component comp;
            // The object already has its transform, so a Transform entry only sets fields on that
            // one instead of adding a second.
            if (type == typeof(Transform)) comp = go.Transform;
            else
            {
                try
                {
                    comp = (Component)Activator.CreateInstance(type)!;
                }
                catch (Exception e)
                {
                    // Activator wraps an exception thrown by the constructor, so the inner one
                    // holds the real message; a type without a public parameterless constructor
                    // fails with no inner exception, and then the outer message is used.
                    faults.Add(new(c.File, c.Line, path.Text, c.TypeName, $"cannot be created: {(e.InnerException ?? e).Message}"));
                    continue;
                }
                comp.Attach(go);
                // This order is the one SceneEventBinder searches, so it decides which component
                // an event binding without a type name reaches.
                go.components.Add(comp);
            }
            pending.Add(new Pending { Component = comp, Def = c, Object = go, Path = path });
        }
        // Recurses one level for each level of nesting in the scene.
        foreach (var child in o.Children) Create(child, go, path);
        return go;
    }

    /// <summary>
    /// Takes one of three routes: a UIEvent gets a binding, '+=' on a list or array gets one more
    /// item, and anything else is converted and assigned whole. Each failed check records a fault
    /// and returns before the value is assigned.
    /// </summary>
    void SetField(Pending p, FieldDef f)
    {
        SceneFault Where(string message) => new(f.File, f.Line, p.Path.Text, $"{p.Def.TypeName}.{f.Name}", message);
        var member = FieldCache.Find(p.Component.GetType(), f.Name);
        if (member == null)
        {
            faults.Add(Where("unknown field"));
            return;
        }
        var type = member.MemberType;
        if (type == typeof(UIEvent))
        {
            var ev = (UIEvent?)member.Get(p.Component);
            // Bindings add up on the event the component already holds, so several '+=' lines all
            // take effect; one is created only where the member reads as null.
            if (ev == null) { ev = new UIEvent(); member.Set(p.Component, ev); }
            if (!f.Append) { faults.Add(Where($"bind an event with '+=', e.g. {f.Name} += @/Target Type.Method 3")); return; }
            var binding = events.Bind(f.Value, p.Object, out string? error);
            if (binding == null) faults.Add(Where(error!));
            else ev.AddBinding(binding);
            return;
        }
        if (f.Append)
        {
            if (!SceneValueReader.TryElementType(type, out var elem))
            {
                faults.Add(Where($"'+=' adds to a list or array; this field is {SceneValueReader.Describe(type)}"));
                return;
            }
            if (!values.TryConvert(f.Value, elem, p.Object, out var item, out string? err)) { faults.Add(Where(err!)); return; }
            // Only the new item is checked here, not the collection it joins.
            if (SceneValueLimits.CheckItem(item, f.Value) is { } itemRange) { faults.Add(Where(itemRange)); return; }
            var current = member.Get(p.Component);
            Assign(member, p.Component, AppendItem(type, elem, current, item), Where);
            return;
        }
        if (!values.TryConvert(f.Value, type, p.Object, out var value, out string? error2))
        {
            faults.Add(Where(error2!));
            return;
        }
        if (SceneValueLimits.Check(p.Component.GetType(), f.Name, value, f.Value) is { } range)
        {
            faults.Add(Where(range));
            return;
        }
        Assign(member, p.Component, value, Where);
    }

    /// <summary>Sets the member; a property that refuses the value becomes a fault of that field.</summary>
    void Assign(FieldMember member, Component target, object? value, Func<string, SceneFault> where)
    {
        // Reflection wraps what a property setter throws in TargetInvocationException, so the
        // fault text is taken from the inner exception, giving for instance "ArgumentException:
        // too large".
        try { member.Set(target, value); }
        catch (TargetInvocationException e)
        {
            var inner = e.InnerException ?? e;
            faults.Add(where($"{inner.GetType().Name}: {inner.Message}"));
        }
    }

    /// <summary>
    /// Builds a new collection instead of changing the current one, so the member is assigned again
    /// and a property setter sees the complete value. With an int[] of 4 and 7 and the item 9, the
    /// list becomes 4, 7, 9 and is copied into a new array of length 3; a null current gives just
    /// the item.
    /// </summary>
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
}
