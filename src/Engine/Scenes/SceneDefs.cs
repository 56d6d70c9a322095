namespace Furrowfield.Engine;

// What a scene file says, read but not yet built: objects, their components and fields, with file and line.

internal sealed class FieldDef
{
    public required string Name;
    public required bool Append;      // "+=" (event bindings, array items) rather than "="
    public required string Value;
    public required int Line;
    public required string File;
}

internal sealed class ComponentDef
{
    public required string TypeName;
    public required int Line;
    public required string File;
    public List<FieldDef> Fields = new();

    public ComponentDef Clone() => new() { TypeName = TypeName, Line = Line, File = File, Fields = new List<FieldDef>(Fields) };
}

internal sealed class ObjectDef
{
    public required string Name;
    public required int Line;
    public required string File;
    public string? Tag;
    public bool? Active;
    public bool Keep;
    public string? Position, Rotation, Scale;
    public int PositionLine, RotationLine, ScaleLine;
    public List<ComponentDef> Components = new();
    public List<ObjectDef> Children = new();
    /// <summary>Objects in this subtree, itself included, and the field lines they hold: what a copy of it costs.</summary>
    public long ObjectCount = 1, FieldCount;

    public ObjectDef Clone(string? newName = null)
    {
        var o = new ObjectDef
        {
            Name = newName ?? Name, Line = Line, File = File, Tag = Tag, Active = Active, Keep = Keep,
            Position = Position, Rotation = Rotation, Scale = Scale,
            PositionLine = PositionLine, RotationLine = RotationLine, ScaleLine = ScaleLine,
            ObjectCount = ObjectCount, FieldCount = FieldCount,
        };
        o.Components.Capacity = Components.Count;
        foreach (var c in Components) o.Components.Add(c.Clone());
        o.Children.Capacity = Children.Count;
        foreach (var c in Children) o.Children.Add(c.Clone());
        return o;
    }

    /// <summary>Sums the counts again from the children's (each already right) and this object's own fields.</summary>
    public void Recount()
    {
        long objects = 1, fields = 0;
        foreach (var c in Components) fields += c.Fields.Count;
        foreach (var c in Children) { objects += c.ObjectCount; fields += c.FieldCount; }
        ObjectCount = objects;
        FieldCount = fields;
    }

    /// <summary>Lays a template under this object: its settings first, then whatever this object says.</summary>
    public void MergeFrom(ObjectDef t)
    {
        Tag ??= t.Tag;
        Active ??= t.Active;
        Keep |= t.Keep;
        if (Position == null) { Position = t.Position; PositionLine = t.PositionLine; }
        if (Rotation == null) { Rotation = t.Rotation; RotationLine = t.RotationLine; }
        if (Scale == null) { Scale = t.Scale; ScaleLine = t.ScaleLine; }
        // The template's components and children come first, in its order, whether the object's own lines stand
        // before or after the use line; the object's own additions follow.
        // By name and by reference through tables, so laying a template of many parts under an object of many
        // parts costs their sum, not their product.
        var components = new List<ComponentDef>(t.Components.Count + Components.Count);
        var usedComponents = new HashSet<ComponentDef>(ReferenceEqualityComparer.Instance);
        Dictionary<string, ComponentDef>? componentByType = null;
        if (Components.Count > 0)
        {
            componentByType = new(StringComparer.Ordinal);
            foreach (var c in Components) componentByType.TryAdd(c.TypeName, c);
        }
        foreach (var c in t.Components)
        {
            if (componentByType == null || !componentByType.TryGetValue(c.TypeName, out var mine)) components.Add(c.Clone());
            else if (usedComponents.Add(mine)) { mine.Fields.InsertRange(0, c.Fields); components.Add(mine); }
            else mine.Fields.InsertRange(0, c.Fields);
        }
        foreach (var c in Components) if (!usedComponents.Contains(c)) components.Add(c);
        Components = components;
        var children = new List<ObjectDef>(t.Children.Count + Children.Count);
        var usedChildren = new HashSet<ObjectDef>(ReferenceEqualityComparer.Instance);
        Dictionary<string, ObjectDef>? childByName = null;
        if (Children.Count > 0)
        {
            childByName = new(StringComparer.Ordinal);
            foreach (var c in Children) childByName.TryAdd(c.Name, c);
        }
        foreach (var child in t.Children)
        {
            if (childByName == null || !childByName.TryGetValue(child.Name, out var mine)) children.Add(child.Clone());
            else { mine.MergeFrom(child); if (usedChildren.Add(mine)) children.Add(mine); }
        }
        foreach (var c in Children) if (!usedChildren.Contains(c)) children.Add(c);
        Children = children;
        Recount();
    }
}

internal sealed class SceneFileDef
{
    public required string File;
    public List<ObjectDef> Roots = new();
    public Dictionary<string, ObjectDef> Templates = new();
}

/// <summary>
/// Where an object sits ("/Level/Gate/Arm", or "template Name/Arm"), spelled out only when a fault needs it: building
/// the text for every object of a deep chain would cost the square of the chain's length.
/// </summary>
internal sealed class ScenePath
{
    readonly ScenePath? parent;
    readonly string name;
    string? text;

    ScenePath(ScenePath? parent, string name)
    {
        this.parent = parent;
        this.name = name;
    }

    public static ScenePath Of(string rootText) => new(null, rootText);

    public ScenePath Child(string childName) => new(this, childName);

    public string Text
    {
        get
        {
            if (text != null) return text;
            // Up to the nearest ancestor already spelled out, then down again: no recursion on a deep chain.
            var chain = new List<ScenePath>();
            for (var p = this; p != null && p.text == null; p = p.parent) chain.Add(p);
            for (int i = chain.Count - 1; i >= 0; i--)
            {
                var p = chain[i];
                p.text = p.parent == null ? p.name : p.parent.text + "/" + p.name;
            }
            return text!;
        }
    }

    public override string ToString() => Text;
}
