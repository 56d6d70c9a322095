using System.Numerics;

namespace Furrowfield.Engine;

/// <summary>
/// How a surface looks: a main colour and textures and colours under property names. "_MainTex" is the main
/// texture, "_Color" the main colour; a sky material's "_Tint" is the sky colour. Renderers share a material by
/// reference, so changing it repaints every object that uses it.
/// </summary>
public sealed class Material
{
    readonly Dictionary<string, Texture2D?> textures = new();
    readonly Dictionary<string, Color> colors = new();
    readonly Dictionary<string, float> floats = new();

    public string Name { get; set; }

    public Material(string name = "Material")
    {
        Name = name;
        colors["_Color"] = Color.White;
    }

    /// <summary>A copy with its own property values (what a renderer's own material starts as).</summary>
    public Material(Material source)
    {
        Name = source.Name + " (Instance)";
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
    }

    /// <summary>The main colour ("_Color").</summary>
    public Color Color
    {
        get => colors["_Color"];
        set => colors["_Color"] = value;
    }

    /// <summary>The main texture ("_MainTex").</summary>
    public Texture2D? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public void SetTexture(string property, Texture2D? texture) => textures[property] = texture;
    public Texture2D? GetTexture(string property) => textures.TryGetValue(property, out var t) ? t : null;
    public bool HasTexture(string property) => textures.ContainsKey(property);

    /// <summary>Every texture the material holds (to make them ahead of drawing).</summary>
    internal IEnumerable<Texture2D> Textures
    {
        get { foreach (var t in textures.Values) if (t != null) yield return t; }
    }

    public void SetColor(string property, Color color) => colors[property] = color;
    /// <summary>The colour under a property name; white when never set.</summary>
    public Color GetColor(string property) => colors.TryGetValue(property, out var c) ? c : Color.White;
    public bool HasColor(string property) => colors.ContainsKey(property);

    public void SetFloat(string property, float value)
    {
        floats[property] = value;
        surfaceKnown = false;
    }

    public float GetFloat(string property) => floats.TryGetValue(property, out var f) ? f : 0f;

    Vector4 surface;
    float water;
    bool surfaceKnown;

    /// <summary>
    /// The surface values the lit shader reads, worked out once per change rather than looked up per draw:
    /// gloss, sky reflection, glow, world tile; and the water flag.
    /// </summary>
    internal Vector4 Surface(out float waterFlag)
    {
        if (!surfaceKnown)
        {
            surface = new Vector4(GetFloat("_Gloss"), GetFloat("_Reflect"), GetFloat("_Emission"), GetFloat("_WorldTile"));
            water = GetFloat("_Water");
            surfaceKnown = true;
        }
        waterFlag = water;
        return surface;
    }

    /// <summary>Whether the renderer draws it after the solid objects, blended.</summary>
    public bool IsTransparent => Color.A < 0.999f;

    // ------------------------------------------------------------ named materials of the running game

    /// <summary>The run's material with this name, made on first use (scene files share materials by name).</summary>
    public static Material Named(string name)
    {
        var named = RenderRegistry.S.NamedMaterials;
        if (!named.TryGetValue(name, out var m))
        {
            named[name] = m = new Material(name);
            MaterialLibrary.Dress(m);
        }
        return m;
    }

    public override string ToString() => $"Material {Name}";
}
