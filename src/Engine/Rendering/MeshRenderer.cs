namespace Furrowfield.Engine;

/// <summary>Holds an object's mesh: a built-in shape or one built in code. <see cref="Mesh"/> is the object's own copy.</summary>
public sealed class MeshFilter : Component
{
    Mesh? shared;
    bool own;

    /// <summary>Sets the mesh to a built-in shape (shared until someone asks for <see cref="Mesh"/>).</summary>
    public MeshShape Shape
    {
        get => shapeValue;
        set { shapeValue = value; shared = MeshShapes.Shared(value); own = false; }
    }
    MeshShape shapeValue;

    /// <summary>The mesh as shared with others (editing it changes every user).</summary>
    public Mesh? SharedMesh
    {
        get => shared;
        set { shared = value; own = false; }
    }

    /// <summary>The object's own mesh, copied from the shared one on first use, safe to edit.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (shared != null && !own) { shared = shared.Clone(); own = true; }
            return shared;
        }
        set { shared = value; own = value != null; }
    }
}

/// <summary>Draws the object's mesh (its <see cref="MeshFilter"/>, else <see cref="Shape"/>) with a material.</summary>
public sealed class MeshRenderer : Behaviour
{
    Material? shared;
    bool own;
    MeshFilter? filter;
    bool filterLooked;

    /// <summary>The shape drawn when the object has no MeshFilter.</summary>
    public MeshShape Shape { get; set; }

    /// <summary>Whether the renderer is drawn (a hidden renderer stays registered).</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Whether it throws a shadow from the sun.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>How it stood when the shadow pass last looked (whether its shadow can come from the cached map).</summary>
    internal ShadowCasterState ShadowState;

    /// <summary>The material as shared with other renderers.</summary>
    public Material SharedMaterial
    {
        get => shared ??= new Material(Name);
        set { shared = value; own = false; }
    }

    /// <summary>The renderer's own material, copied from the shared one on first use.</summary>
    public Material Material
    {
        get
        {
            if (!own) { shared = new Material(SharedMaterial); own = true; }
            return shared!;
        }
        set { shared = value; own = true; }
    }

    /// <summary>Scene files: use the game-wide material of this name (set it before Color and Texture).</summary>
    public string MaterialName
    {
        get => SharedMaterial.Name;
        set => SharedMaterial = Material.Named(value);
    }

    /// <summary>Scene files: the material's main colour.</summary>
    public Color Color
    {
        get => SharedMaterial.Color;
        set => SharedMaterial.Color = value;
    }

    /// <summary>Scene files: the material's main texture ("_MainTex").</summary>
    public Texture2D? Texture
    {
        get => SharedMaterial.MainTexture;
        set => SharedMaterial.MainTexture = value;
    }

    /// <summary>The mesh that will be drawn now.</summary>
    public Mesh? CurrentMesh
    {
        get
        {
            if (!filterLooked) { filter = GetComponent<MeshFilter>(); filterLooked = true; }
            if (filter != null && !filter.IsDestroyed) return filter.SharedMesh;
            return MeshShapes.Shared(Shape);
        }
    }

    protected internal override void OnEnable() { filterLooked = false; RenderRegistry.Renderers.Add(this); }
    protected internal override void OnDisable() => RenderRegistry.Remove(RenderRegistry.Renderers, this);
}
