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

    public ObjectDef Clone(string? newName = null)
    {
        var o = new ObjectDef
        {
            Name = newName ?? Name, Line = Line, File = File, Tag = Tag, Active = Active, Keep = Keep,
            Position = Position, Rotation = Rotation, Scale = Scale,
            PositionLine = PositionLine, RotationLine = RotationLine, ScaleLine = ScaleLine,
        };
        foreach (var c in Components) o.Components.Add(c.Clone());
        foreach (var c in Children) o.Children.Add(c.Clone());
        return o;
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
        var components = new List<ComponentDef>();
        foreach (var c in t.Components)
        {
            var mine = Components.Find(x => x.TypeName == c.TypeName);
            if (mine == null) components.Add(c.Clone());
            else { mine.Fields.InsertRange(0, c.Fields); components.Add(mine); }
        }
        foreach (var c in Components) if (!components.Contains(c)) components.Add(c);
        Components = components;
        var children = new List<ObjectDef>();
        foreach (var child in t.Children)
        {
            var mine = Children.Find(x => x.Name == child.Name);
            if (mine == null) children.Add(child.Clone());
            else { mine.MergeFrom(child); children.Add(mine); }
        }
        foreach (var c in Children) if (!children.Contains(c)) children.Add(c);
        Children = children;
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
